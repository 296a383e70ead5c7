using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>
/// Runs the relay's transport and state one step at a time, never two at once. A thread that brings work
/// (a socket's thread with a message, a request handler posting) takes the step itself when no step is under
/// way, so a message is forwarded on the thread that received it; otherwise it wakes the loop's own thread,
/// which sleeps until then (<see cref="Signal"/>) and takes the next step. Ten times a second that thread
/// also checks the time limits and publishes a snapshot.
/// </summary>
internal sealed class RelayLoop : IDisposable
{
    /// <summary>How often time limits are checked and the snapshot refreshed.</summary>
    private static readonly TimeSpan HousekeepingPeriod = TimeSpan.FromMilliseconds(100);

    private const int MaxPostedWork = 10_000;

    private readonly Transport _transport;
    private readonly RelayHub _hub;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<Action<RelayHub>> _posted = new();
    private readonly WorkSignal _signal;
    /// <summary>Held for the length of a step.</summary>
    private readonly Lock _stepping = new();
    private int _postedCount;
    private volatile bool _stopping;
    private RelaySnapshot _snapshot = RelaySnapshot.Empty;
    private long _lastHousekeeping;

    public RelayLoop(Transport transport, RelayHub hub, TimeProvider time, ILogger log)
    {
        _transport = transport;
        _hub = hub;
        _time = time;
        _log = log;
        _signal = new WorkSignal(TryStepHere);
        transport.ServerWork = _signal;
        transport.OnServerConnected += hub.OnConnected;
        transport.OnServerDisconnected += hub.OnDisconnected;
        transport.OnServerDataReceived += hub.OnData;
        transport.OnServerError += (id, error) => log.LogDebug("Connection {Id}: {Error}", id, error.Message);
        _thread = new Thread(Run) { Name = "Relay loop", IsBackground = true };
    }

    /// <summary>Wakes the loop; the transport sets it when its sockets have work.</summary>
    public WorkSignal Signal => _signal;

    /// <summary>The address this relay gives as <c>relayInfo</c>; set before <see cref="Start"/>.</summary>
    public RelayAddress Self { get; set; }

    /// <summary>Called on the loop's thread when a published snapshot's public rooms differ from the last one's;
    /// set before <see cref="Start"/>, and cheap, since it runs in a step.</summary>
    public Action? RoomsPublished { get; set; }

    /// <summary>The last snapshot the loop published.</summary>
    public RelaySnapshot Snapshot => Volatile.Read(ref _snapshot);

    /// <summary>When the loop last did its housekeeping, as a <see cref="Stopwatch"/> timestamp.</summary>
    public long LastHousekeeping => Interlocked.Read(ref _lastHousekeeping);

    /// <summary>Hands the transport, whose server has started, to the loop thread; from here on only that thread touches it.</summary>
    public void Start() => _thread.Start();

    /// <summary>Runs <paramref name="work"/> on the loop thread soon; false (and nothing runs) when the loop is too far behind.</summary>
    public bool Post(Action<RelayHub> work)
    {
        if (Interlocked.Increment(ref _postedCount) > MaxPostedWork)
        {
            Interlocked.Decrement(ref _postedCount);
            return false;
        }
        _posted.Enqueue(work);
        _signal.Set();
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _signal.Set();
        if (_thread.IsAlive)
            _thread.Join();
        _signal.Dispose();
    }

    private void Run()
    {
        while (!_stopping)
        {
            // A wait that times out means housekeeping is due: the event counts whole milliseconds on a clock
            // of its own and may end a little before the stopwatch says the period is over, and the loop must
            // not spin through that rest.
            var untilHousekeeping = HousekeepingPeriod - Stopwatch.GetElapsedTime(LastHousekeeping);
            var due = untilHousekeeping <= TimeSpan.Zero || !_signal.Wait(untilHousekeeping);
            lock (_stepping)
                Step(housekeeping: due);
        }
        lock (_stepping)
            _transport.Shutdown();
    }

    /// <summary>Takes a step on the calling thread unless one is under way (on this thread too: a step's own
    /// sockets may report work); false when it did not, and the loop's thread is to be woken instead.</summary>
    private bool TryStepHere()
    {
        if (_stopping || _stepping.IsHeldByCurrentThread || !_stepping.TryEnter())
            return false;
        try
        {
            if (_stopping)
                return false;
            Step(housekeeping: false);
            return true;
        }
        finally
        {
            _stepping.Exit();
        }
    }

    /// <summary>One pass: receive and handle, run posted work, housekeeping when asked for or due, send.</summary>
    private void Step(bool housekeeping)
    {
        _hub.BeginStep(_time.GetUtcNow());
        try
        {
            _transport.ServerEarlyUpdate();
            while (_posted.TryDequeue(out var work))
            {
                Interlocked.Decrement(ref _postedCount);
                work(_hub);
            }
            if (housekeeping || Stopwatch.GetElapsedTime(LastHousekeeping) >= HousekeepingPeriod)
            {
                _hub.Expire();
                if (_hub.TakeSnapshot(Self) is { } snapshot)
                {
                    // The hub makes a new room list only when a room changed.
                    var roomsChanged = !ReferenceEquals(snapshot.PublicRooms, _snapshot.PublicRooms);
                    Volatile.Write(ref _snapshot, snapshot);
                    if (roomsChanged)
                        RoomsPublished?.Invoke();
                }
                Interlocked.Exchange(ref _lastHousekeeping, Stopwatch.GetTimestamp());
            }
            _transport.ServerLateUpdate();
        }
        catch (Exception error)
        {
            _log.LogError(error, "A step of the relay loop failed.");
        }
    }
}
