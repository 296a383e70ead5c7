using System.Diagnostics;

namespace Quillmark.Relay.Benchmarks;

/// <summary>
/// Rooms on the relay kept busy or idle by a few threads of their own: every room's joiner sends a payload
/// at <c>pace</c> (the host echoes it), or keeps <c>window</c> payloads in flight when the pace is zero, or,
/// with no pace, both players only send the game's heartbeat every 3 s.
/// </summary>
internal sealed class Load : IDisposable
{
    /// <summary>The size of a game message.</summary>
    public const int PayloadSize = 64;

    private static readonly TimeSpan HeartbeatPeriod = TimeSpan.FromSeconds(3);

    /// <summary>Runs as a process of rooms: prints "READY" once every room is set up, and ends when its
    /// standard input closes (the benchmark is done with it, or has died).</summary>
    public static void Serve(string kind, int relayPort, int rooms, TimeSpan? pace, int window)
    {
        var key = Quillmark.Relay.Server.RelayOptions.DevelopmentKey;
        using var load = new Load(Enumerable.Range(0, rooms).Select(_ => new RelayedPath(kind, relayPort, key)).ToArray(), pace, window);
        load.WaitUntilReady();
        Console.WriteLine("READY");
        while (Console.In.Read() >= 0)
        {
        }
    }

    /// <summary>A pace on the command line: "idle" (heartbeats only), or milliseconds between messages, 0 to flood.</summary>
    public static TimeSpan? ParsePace(string pace) => pace == "idle" ? null : TimeSpan.FromMilliseconds(double.Parse(pace, System.Globalization.CultureInfo.InvariantCulture));

    public static string FormatPace(TimeSpan? pace) => pace is { } busy ? busy.TotalMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "idle";

    private readonly RelayedPath[] _rooms;
    private readonly Thread[] _threads;
    private volatile bool _stop;

    private Load(RelayedPath[] rooms, TimeSpan? pace, int window)
    {
        _rooms = rooms;
        var groups = rooms.Chunk(Math.Max(1, rooms.Length / 4)).ToArray();
        _threads = groups.Select(group => new Thread(() => Run(group, pace, window)) { IsBackground = true }).ToArray();
        foreach (var thread in _threads)
            thread.Start();
    }

    private void WaitUntilReady()
    {
        var clock = Stopwatch.StartNew();
        while (!_rooms.All(r => r.IsReady))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"{_rooms.Count(r => !r.IsReady)} of {_rooms.Length} rooms were not set up within 60 s.");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var thread in _threads)
            thread.Join();
        foreach (var room in _rooms)
            room.Shutdown();
    }

    private void Run(RelayedPath[] group, TimeSpan? pace, int window)
    {
        var payload = new byte[PayloadSize];
        var sent = new long[group.Length];
        var due = new long[group.Length];
        // Spread over the period, so that the rooms do not all send at one moment.
        var period = pace ?? HeartbeatPeriod;
        for (var i = 0; i < group.Length; i++)
            due[i] = Stopwatch.GetTimestamp() + (long)(period.TotalSeconds * Stopwatch.Frequency * i / group.Length);
        while (!_stop)
        {
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < group.Length; i++)
            {
                var room = group[i];
                room.Pump();
                if (!room.IsReady)
                    continue;
                if (pace == TimeSpan.Zero)
                {
                    for (; sent[i] - room.Echoes < window; sent[i]++)
                        room.Send(payload);
                }
                else if (now >= due[i])
                {
                    due[i] = now + (long)(period.TotalSeconds * Stopwatch.Frequency);
                    if (pace is null)
                        room.Heartbeat();
                    else
                        room.Send(payload);
                }
            }
            // A game pumps its transport once a frame: idle rooms at a game's frame rate, game-paced ones four
            // times as often (the load must not take the processors the relay and the measured pair need);
            // flooding ones are pumped without pause.
            if (pace is null)
                Thread.Sleep(15);
            else if (pace > TimeSpan.Zero)
                Thread.Sleep(4);
        }
    }
}
