using System.Collections.Concurrent;
using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>A message from the relay, copied out of the transport's buffer.</summary>
internal readonly record struct Received(byte[] Message, int Channel)
{
    public OpCodes OpCode => (OpCodes)Message[0];
}

/// <summary>
/// A client of the relay that speaks the protocol byte by byte over a real loopback connection. Its own
/// thread runs the client transport; the test thread sends through a queue and reads what arrived.
/// </summary>
internal sealed class RawRelayClient : IDisposable
{
    private readonly Transport _transport;
    private readonly Thread _pump;
    private readonly ConcurrentQueue<(byte[] Message, int Channel)> _outbox = new();
    private readonly BlockingCollection<Received> _inbox = new();
    private volatile bool _stop;
    private volatile bool _frozen;
    private volatile bool _connected;
    private volatile bool _disconnected;

    public RawRelayClient(int port, string transport = "udp", int maxMessageSize = 64 * 1024, string address = RelayConstants.LOCALHOST)
    {
        _transport = transport switch
        {
            "tcp" => new TcpTransport { Port = (ushort)port, MaxMessageSize = maxMessageSize },
            "websocket" => new WebSocketTransport { Port = (ushort)port, MaxMessageSize = maxMessageSize },
            // Pinging as the game's link to the relay does.
            _ => new ReliableUdpTransport { Port = (ushort)port, MaxReliableMessageSize = maxMessageSize, PingIntervalMs = RelayConstants.UDP_LINK_PING_INTERVAL_MS, ClientResendDelayMs = RelayConstants.UDP_LINK_RESEND_DELAY_MS },
        };
        _transport.Log = TransportLog.Silent;
        _transport.OnClientConnected += () => _connected = true;
        _transport.OnClientDisconnected += () => _disconnected = true;
        _transport.OnClientDataReceived += (message, channel) => _inbox.Add(new Received(message.ToArray(), channel));
        _transport.ClientConnect(address);
        _pump = new Thread(Pump) { IsBackground = true, Name = "Raw relay client" };
        _pump.Start();
        // A relay that refuses the connection may end it before the client has seen it up.
        Wait.Until(() => _connected || _disconnected, "the connection to the relay");
    }

    /// <summary>The relay (or the transport) ended the connection.</summary>
    public bool WasDisconnected => _disconnected;

    /// <summary>The token of the relay's <c>RequestNATConnection</c>, once authenticated with NAT punch on.</summary>
    public string? NatToken { get; set; }

    /// <summary>This client's relay client id, once a join or a host's notice has told it.</summary>
    public int Id { get; set; }

    public void Send(byte[] message, int channel = Channels.Reliable) => _outbox.Enqueue((message, channel));

    /// <summary>The next message from the relay, within the deadline.</summary>
    public Received Next()
    {
        if (!_inbox.TryTake(out var received, Wait.Deadline))
            throw new TimeoutException($"No message from the relay within {Wait.Deadline.TotalSeconds} s.");
        return received;
    }

    /// <summary>The next message, which must have <paramref name="opCode"/>.</summary>
    public Received Expect(OpCodes opCode)
    {
        var received = Next();
        Assert.Equal(opCode, received.OpCode);
        return received;
    }

    /// <summary>Messages that have arrived and not been read, without waiting.</summary>
    public int Pending => _inbox.Count;

    /// <summary>Stops sending and receiving anything, the transport's own pings and acknowledgements too, as a machine
    /// that has vanished from the network; its socket stays open.</summary>
    public void Freeze() => _frozen = true;

    public void WaitUntilDisconnected(TimeSpan? within = null) => Wait.Until(() => _disconnected, "the relay to end the connection", within);

    public void Dispose()
    {
        _stop = true;
        _pump.Join();
        _transport.Shutdown();
    }

    private void Pump()
    {
        while (!_stop)
        {
            if (_frozen)
            {
                Thread.Sleep(1);
                continue;
            }
            _transport.ClientEarlyUpdate();
            var sent = false;
            while (_outbox.TryDequeue(out var item))
            {
                _transport.ClientSend(item.Message, item.Channel);
                sent = true;
            }
            _transport.ClientLateUpdate();
            if (!sent)
                Thread.Sleep(1);
        }
    }
}
