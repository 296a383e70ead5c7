/*
 * Shared helpers that let transport tests run on one machine without a runtime. Create builds a
 * transport and passes it through Loopback; once the server has started, Aim copies its port to
 * the client, and PumpUntil then drives the updates of both by hand. RecordingLog and ManualClock
 * stand in for a log and a clock, and both can be used from several threads.
 */
using System.Diagnostics;

namespace Quillmark.Transports.Tests;

public enum TransportKind { ReliableUdp, Tcp, WebSocket, InMemory }

/// <summary>Transports of each kind set for tests: loopback only, the server's port picked by the system.</summary>
public static class TestTransports
{
    /// <summary>
    /// The network matters only to the in-memory kind, whose two ends must be given the same
    /// instance to meet.
    /// </summary>
    public static Transport Create(TransportKind kind, InMemoryNetwork network) => Loopback(kind switch
    {
        TransportKind.ReliableUdp => new ReliableUdpTransport(),
        TransportKind.Tcp => new TcpTransport(),
        TransportKind.WebSocket => new WebSocketServerTransport(),
        _ => new InMemoryTransport(),
    }, network);

    public static Transport Loopback(Transport transport, InMemoryNetwork network)
    {
        switch (transport)
        {
            case StreamTransport stream:
                // Port 0 lets the system pick a free port, so tests don't collide; the number is
                // known only after the start.
                stream.Port = 0;
                stream.BindAddress = "127.0.0.1";
                break;
            case ReliableUdpTransport udp:
                udp.Port = 0;
                udp.BindAddress = "127.0.0.1";
                break;
            case InMemoryTransport memory:
                memory.Network = network;
                memory.Address = "127.0.0.1";
                break;
        }
        return transport;
    }

    /// <summary>Points a client transport at a started server.</summary>
    public static void Aim(Transport client, Transport server)
    {
        // Call this after ServerStart. A client without a port is left as it is, while a client
        // with one needs a server that has one too, or the cast throws.
        if (client is IPortTransport port)
            port.Port = ((IPortTransport)server).Port;
    }

    /// <summary>Runs standalone transports (no runtime) until the condition holds; fails after a wall-clock deadline.</summary>
    public static void PumpUntil(Func<bool> condition, params Transport[] transports)
    {
        var deadline = Stopwatch.StartNew();
        // The condition is checked before the first round, so one that already holds runs no
        // update. The loop spins without sleeping.
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(10), "The condition did not hold within 10 seconds.");
            foreach (var transport in transports)
            {
                // Updates run on the calling thread, which is where the thread check in
                // TransportTests expects the callbacks.
                transport.ServerEarlyUpdate();
                transport.ClientEarlyUpdate();
                transport.ServerLateUpdate();
                transport.ClientLateUpdate();
            }
        }
    }
}

/// <summary>Keeps every line a transport writes.</summary>
public sealed class RecordingLog : ITransportLog
{
    private readonly List<(TransportLogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(TransportLogLevel Level, string Message)> Lines
    {
        // Hands out a copy made under the lock, so a test can enumerate it while another thread is
        // still writing.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(TransportLogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(TransportLogLevel level, string message)
    {
        lock (_lines)
            _lines.Add((level, message));
    }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks unconverted: one
    /// second adds 10,000,000 and reads back as exactly one second.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
