using System.Diagnostics;
using System.Globalization;

namespace Quillmark.Relay.Benchmarks;

/// <summary>
/// Rooms that load a server, kept busy or idle by a few threads of their own: rooms on the relay, or pairs of
/// links to a floor server. Every room sends both players' heartbeat every 3 s; at a pace, the joiner also sends a
/// payload that often (the host echoes it, a move each way); at pace zero it keeps <c>window</c> payloads in
/// flight instead, without heartbeats.
/// </summary>
internal sealed class Load : IDisposable
{
    /// <summary>The size of a game message.</summary>
    public const int PayloadSize = 64;

    /// <summary>How often a game sends its heartbeat to the relay, which keeps its link alive.</summary>
    public static readonly TimeSpan HeartbeatPeriod = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Runs as a process of rooms: prints "READY" once every room is set up, takes a new pace from a line
    /// "pace PACE" on its standard input, and ends when that input closes (the benchmark is done with it, or has died).
    /// </summary>
    /// <param name="target">"relay" for rooms on a relay, "floor" for pairs of links to a floor server.</param>
    public static void Serve(string target, string kind, string address, int port, int rooms, TimeSpan? pace, int window)
    {
        var key = Quillmark.Relay.Server.RelayOptions.DevelopmentKey;
        IEchoPath Room() => target == "floor" ? new FloorPair(kind, address, port) : new RelayedPath(kind, port, key, address);
        using var load = new Load(Enumerable.Range(0, rooms).Select(_ => Room()).ToArray(), pace, window);
        load.WaitUntilReady();
        Console.WriteLine("READY");
        while (Console.In.ReadLine() is { } line)
        {
            if (line.StartsWith("pace ", StringComparison.Ordinal))
                load._pace = new Pace(ParsePace(line["pace ".Length..]));
        }
    }

    /// <summary>A pace on the command line: "idle" (heartbeats only), or milliseconds between messages, 0 to flood.</summary>
    public static TimeSpan? ParsePace(string pace) => pace == "idle" ? null : TimeSpan.FromMilliseconds(double.Parse(pace, CultureInfo.InvariantCulture));

    public static string FormatPace(TimeSpan? pace) => pace is { } busy ? busy.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) : "idle";

    private readonly IEchoPath[] _rooms;
    private readonly Thread[] _threads;
    private readonly int _window;
    private volatile Pace _pace;
    private volatile bool _stop;

    private Load(IEchoPath[] rooms, TimeSpan? pace, int window)
    {
        _rooms = rooms;
        _window = window;
        _pace = new Pace(pace);
        var groups = rooms.Chunk(Math.Max(1, (rooms.Length + 3) / 4)).ToArray();
        _threads = groups.Select(group => new Thread(() => Run(group)) { IsBackground = true }).ToArray();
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

    private void Run(IEchoPath[] group)
    {
        var payload = new byte[PayloadSize];
        var sent = new long[group.Length];
        var heartbeatDue = Spread(group.Length, HeartbeatPeriod);
        var moveDue = Array.Empty<long>();
        Pace? pace = null;
        while (!_stop)
        {
            if (pace != _pace)
            {
                pace = _pace;
                moveDue = pace.Period is { } period && period > TimeSpan.Zero ? Spread(group.Length, period) : [];
            }
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < group.Length; i++)
            {
                var room = group[i];
                room.Pump();
                if (!room.IsReady)
                    continue;
                if (pace.Period == TimeSpan.Zero)
                {
                    for (; sent[i] - room.Echoes < _window; sent[i]++)
                        room.Send(payload);
                    continue;
                }
                if (now >= heartbeatDue[i])
                {
                    heartbeatDue[i] = now + Ticks(HeartbeatPeriod);
                    room.Heartbeat();
                }
                if (moveDue.Length > 0 && now >= moveDue[i])
                {
                    moveDue[i] = now + Ticks(pace.Period!.Value);
                    room.Send(payload);
                }
            }
            // A game pumps its transport once a frame; rooms at a quick pace are pumped four times as often (the load
            // must not take the processors the relay and the measured pair need); flooding ones without pause.
            if (pace.Period is not { } busy || busy >= TimeSpan.FromMilliseconds(100))
                Thread.Sleep(15);
            else if (busy > TimeSpan.Zero)
                Thread.Sleep(4);
        }
    }

    /// <summary>First due times spread over one period, so that the rooms do not all send at one moment.</summary>
    private static long[] Spread(int count, TimeSpan period)
    {
        var now = Stopwatch.GetTimestamp();
        return Enumerable.Range(0, count).Select(i => now + Ticks(period) * i / count).ToArray();
    }

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    /// <summary>The time between a room's payloads: none when idle, zero when flooding.</summary>
    private sealed record Pace(TimeSpan? Period);
}
