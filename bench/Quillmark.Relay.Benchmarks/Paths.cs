using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Benchmarks;

/// <summary>Where one round trip goes: out from the sending side, echoed back by the other. One thread pumps both ends.</summary>
internal interface IEchoPath
{
    /// <summary>Both ends are connected (and, through the relay, in one room).</summary>
    bool IsReady { get; }

    /// <summary>Round trips completed.</summary>
    long Echoes { get; }

    void Send(ReadOnlySpan<byte> payload);

    /// <summary>Both ends' heartbeat, the one-byte message a game sends every 3 s.</summary>
    void Heartbeat();

    void Pump();

    void Shutdown();
}

internal static class Transports
{
    public static readonly string[] Kinds = ["udp", "tcp", "websocket"];

    /// <summary>A transport of <paramref name="kind"/> on <paramref name="port"/>, whose server listens on <paramref name="address"/>;
    /// a UDP client pings as the game's link to the relay does.</summary>
    public static Transport New(string kind, int port, string address = RelayConstants.LOCALHOST) => kind switch
    {
        "tcp" => new TcpTransport { Port = (ushort)port, BindAddress = address, Log = TransportLog.Silent },
        "websocket" => new WebSocketServerTransport { Port = (ushort)port, BindAddress = address, Log = TransportLog.Silent },
        _ => new ReliableUdpTransport { Port = (ushort)port, BindAddress = address, Log = TransportLog.Silent, PingIntervalMs = RelayConstants.UDP_LINK_PING_INTERVAL_MS, ClientResendDelayMs = RelayConstants.UDP_LINK_RESEND_DELAY_MS },
    };
}

/// <summary>A client and an echo server of one transport, the client connecting to <c>connectPort</c>: the server's own port, or a forwarder's.</summary>
internal sealed class DirectPath : IEchoPath
{
    private readonly Transport _server;
    private readonly Transport _client;
    private bool _connected;

    /// <param name="connectPort">Given the echo server's port, where the client connects: that port, or a forwarder's.</param>
    /// <param name="address">Where the echo server listens; the client connects to <paramref name="connectTo"/>, or there too.</param>
    public DirectPath(string kind, Func<int, int> connectPort, string address = RelayConstants.LOCALHOST, int serverPort = 0, string? connectTo = null)
    {
        _server = Transports.New(kind, serverPort, address);
        // Every message but the heartbeat, which a relay does not answer either.
        _server.OnServerDataReceived += (id, message, channel) =>
        {
            if (message.Count > HeartbeatMessage.Bytes.Length)
                _server.ServerSend(id, message, channel);
        };
        _server.ServerStart();
        _client = Transports.New(kind, connectPort(((IPortTransport)_server).Port));
        _client.OnClientConnected += () => _connected = true;
        _client.OnClientDataReceived += (_, _) => Echoes++;
        _client.ClientConnect(connectTo ?? address);
    }

    public bool IsReady => _connected;

    public long Echoes { get; private set; }

    public void Send(ReadOnlySpan<byte> payload) => _client.ClientSend(payload.ToArray());

    public void Heartbeat() => _client.ClientSend(HeartbeatMessage.Bytes);

    public void Pump()
    {
        _client.ClientEarlyUpdate();
        _server.ServerEarlyUpdate();
        _server.ServerLateUpdate();
        _client.ClientLateUpdate();
    }

    public void Shutdown()
    {
        _client.Shutdown();
        _server.Shutdown();
    }
}

/// <summary>A room on the relay: the joiner sends, the host echoes each payload back to it.</summary>
internal sealed class RelayedPath : IEchoPath
{
    private readonly BenchClient _host;
    private readonly BenchClient _joiner;
    private int _stage;

    public RelayedPath(string kind, int relayPort, string key, string relayAddress = RelayConstants.LOCALHOST)
    {
        _host = new BenchClient(kind, relayAddress, relayPort, key);
        _joiner = new BenchClient(kind, relayAddress, relayPort, key);
        _host.OnPayload = payload => _host.SendPayload(payload, _host.PeerId);
    }

    public bool IsReady => _stage == 3;

    public long Echoes => _joiner.Received;

    public void Send(ReadOnlySpan<byte> payload) => _joiner.SendPayload(payload, RelayConstants.HOST_TARGET);

    /// <summary>Also walks the room through its set-up: authenticate both, host, join.</summary>
    public void Pump()
    {
        _host.Pump();
        _joiner.Pump();
        switch (_stage)
        {
            case 0 when _host.IsAuthenticated && _joiner.IsAuthenticated:
                _host.Send((Span<byte> b, ref int p) => RelayMessages.WriteCreateRoom(b, ref p, new CreateRoomMessage(2, "Bench", true, "", false, RelayConstants.NO_LOCAL_ADDRESS, false, 1)));
                _stage = 1;
                break;
            case 1 when _host.RoomId is { } roomId:
                _joiner.Send((Span<byte> b, ref int p) => RelayMessages.WriteJoinServer(b, ref p, roomId, false, RelayConstants.NO_LOCAL_ADDRESS));
                _stage = 2;
                break;
            case 2 when _host.PeerId != 0 && _joiner.PeerId != 0:
                _stage = 3;
                break;
        }
    }

    public void Heartbeat()
    {
        _host.Send(RelayMessages.WriteHeartbeat);
        _joiner.Send(RelayMessages.WriteHeartbeat);
    }

    public void Shutdown()
    {
        _host.Shutdown();
        _joiner.Shutdown();
    }
}

/// <summary>Two clients of a floor server (<see cref="Capacity.Floors"/>), standing for a room's two players: the first's
/// payloads are echoed back to it.</summary>
internal sealed class FloorPair : IEchoPath
{
    private readonly Transport _first;
    private readonly Transport _second;
    private int _connected;

    public FloorPair(string kind, string address, int port)
    {
        _first = Connect(kind, address, port);
        _second = Connect(kind, address, port);
        _first.OnClientDataReceived += (_, _) => Echoes++;
    }

    public bool IsReady => _connected == 2;

    public long Echoes { get; private set; }

    public void Send(ReadOnlySpan<byte> payload) => _first.ClientSend(payload.ToArray());

    public void Heartbeat()
    {
        _first.ClientSend(HeartbeatMessage.Bytes);
        _second.ClientSend(HeartbeatMessage.Bytes);
    }

    public void Pump()
    {
        foreach (var client in (Transport[])[_first, _second])
        {
            client.ClientEarlyUpdate();
            client.ClientLateUpdate();
        }
    }

    public void Shutdown()
    {
        _first.Shutdown();
        _second.Shutdown();
    }

    private Transport Connect(string kind, string address, int port)
    {
        var client = Transports.New(kind, port);
        client.OnClientConnected += () => _connected++;
        client.ClientConnect(address);
        return client;
    }
}

internal static class HeartbeatMessage
{
    /// <summary>The game's heartbeat to the relay, as it is on the wire.</summary>
    public static readonly byte[] Bytes = Make();

    private static byte[] Make()
    {
        var buffer = new byte[8];
        var length = 0;
        RelayMessages.WriteHeartbeat(buffer, ref length);
        return buffer[..length];
    }
}
