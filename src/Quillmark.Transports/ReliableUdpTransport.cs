using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quillmark.Transports;

/// <summary>
/// Messages over UDP through LiteNetLib: channel 0 is reliable and ordered, channel 1 unreliable. This is
/// the transport that NAT punch-through works with (plain UDP, any port). Both sides run LiteNetLib in its
/// manual mode, with no threads of their own: the early update receives and raises the events, the late
/// update sends, resends and keeps the connections alive. LiteNetLib's timing (resends, pings, the connect
/// attempts and <see cref="DisconnectTimeoutMs"/>) advances by the time <see cref="Transport.Clock"/> says
/// has passed between late updates; only its round-trip measurement reads a stopwatch of its own.
/// A client given a host name connects once the name is resolved, in the background.
///
/// A server given <see cref="Transport.ServerWork"/> runs LiteNetLib on its own threads instead: they
/// receive, resend and keep the connections alive in real time, queue every event for the next early
/// update (with a copy of its data) and set the signal; the late update sends what the updates queued at once.
/// Such a server may spread its peers over <see cref="ServerThreads"/> LiteNetLib managers on one port: the
/// kernel hands each client's datagrams to one of their sockets (SO_REUSEPORT), always the same one.
/// </summary>
public sealed class ReliableUdpTransport : Transport, IPortTransport
{
    private readonly Dictionary<int, NetPeer> _connections = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<ServerEvent> _serverEvents = new();
    private bool[] _serverSent = [];
    private readonly List<NetManager> _stopping = new();
    private bool _updating;
    private NetManager[]? _servers;
    private int _shards = 1;
    private NetManager? _client;
    private NetPeer? _serverPeer;
    private bool _clientOpen;
    private PendingConnect? _resolving;
    private long _serverUpdatedAt;
    private long _clientUpdatedAt;

    public ushort Port { get; set; } = 7777;

    /// <summary>The local address the server listens on: every interface by default.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>The key a client presents and a server asks for; peers with another key are refused.</summary>
    public string ConnectionKey { get; set; } = "Quillmark";

    /// <summary>The largest message on the reliable channel (LiteNetLib splits it into datagrams).</summary>
    public int MaxReliableMessageSize { get; set; } = 16 * 1024;

    /// <summary>Milliseconds on the transport's clock without a packet, after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Milliseconds between the pings each side sends to measure the round trip. Either side's pings
    /// keep a link alive, so a server with many peers may ping less often than its clients.</summary>
    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>Milliseconds a client waits for the server's acknowledgement of a reliable message, beyond twice the
    /// round trip, before it sends the message again. LiteNetLib's own is 25; a server that acknowledges only at its
    /// passes (<see cref="ServerUpdatePeriodMs"/>) is given that much more, or its clients resend what it has already.</summary>
    public float ClientResendDelayMs { get; set; } = 25;

    /// <summary>Milliseconds between the resend and keep-alive passes of a server on LiteNetLib's own threads
    /// (see <see cref="Transport.ServerWork"/>); each pass visits every peer. Sends are not held back by it.</summary>
    public int ServerUpdatePeriodMs { get; set; } = 15;

    /// <summary>How many LiteNetLib managers, each with a receiving and a sending thread, share the work of a
    /// server on LiteNetLib's own threads. A manually updated server always has one.</summary>
    public int ServerThreads { get; set; } = 1;

    public override bool ClientConnected() => _clientOpen;

    /// <summary>The port the client's socket is bound to once it has started connecting; 0 before.</summary>
    public int ClientLocalPort => _client?.LocalPort ?? 0;

    public override void ClientConnect(string address) => Connect(address, Port);

    public override void ClientConnect(Uri uri) => Connect(uri.Host, uri.Port > 0 ? uri.Port : Port);

    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (_clientOpen && Fits(segment, channelId))
            _serverPeer!.Send(segment.AsSpan(), ChannelNumber(channelId), DeliveryFor(channelId));
    }

    public override void ClientDisconnect()
    {
        _resolving?.Cancel();
        _resolving = null;
        _serverPeer = null;
        _clientOpen = false;
        Stop(_client);
        _client = null;
    }

    public override Uri ServerUri()
    {
        var host = BindAddress is "0.0.0.0" ? Dns.GetHostName() : BindAddress;
        return new UriBuilder("udp", host, Port).Uri;
    }

    public override bool ServerActive() => _servers is not null;

    public override void ServerStart()
    {
        if (_servers is not null)
        {
            Log.Write(TransportLogLevel.Warning, $"{this}: the server is already running.");
            return;
        }
        var signal = ServerWork;
        var bind = IPAddress.Parse(BindAddress);
        // LiteNetLib always opens an IPv4 socket: an IPv6 address takes its IPv4 twin beside it, the same
        // loopback or the same "every interface".
        var (ipv4, ipv6) = bind.AddressFamily == AddressFamily.InterNetworkV6
            ? (bind.Equals(IPAddress.IPv6Loopback) ? IPAddress.Loopback : IPAddress.Any, bind)
            : (bind, IPAddress.IPv6None);
        _shards = signal is null ? 1 : Math.Max(1, ServerThreads);
        // Sockets that share their port would share it with a second such server too: a port already taken
        // must fail here, as it does for a single socket.
        if (_shards > 1 && Port != 0 && !IsFree(ipv4, Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        var servers = new NetManager[_shards];
        for (var shard = 0; shard < servers.Length; shard++)
        {
            var server = NewManager(signal is null ? new ServerListener(this) : new QueuingServerListener(this, signal, shard));
            server.UnsyncedEvents = signal is not null;
            server.UpdateTime = ServerUpdatePeriodMs;
            server.IPv6Enabled = ipv6 != IPAddress.IPv6None;
            server.ReuseAddress = servers.Length > 1;
            // LiteNetLib's own socket calls: fewer copies and allocations per datagram than .NET's.
            server.UseNativeSockets = signal is not null;
            var port = shard == 0 ? Port : servers[0].LocalPort;
            if (!(signal is null ? server.StartInManualMode(ipv4, ipv6, port) : server.Start(ipv4, ipv6, port)))
            {
                foreach (var started in servers.Take(shard))
                    started.Stop(sendDisconnectMessages: false);
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            servers[shard] = server;
        }
        Port = (ushort)servers[0].LocalPort;
        _servers = servers;
        _serverSent = new bool[servers.Length];
        _serverUpdatedAt = Clock.GetTimestamp();
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (_connections.TryGetValue(connectionId, out var peer) && Fits(segment, channelId))
        {
            peer.Send(segment.AsSpan(), ChannelNumber(channelId), DeliveryFor(channelId));
            _serverSent[ShardOf(connectionId)] = true;
        }
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (_connections.TryGetValue(connectionId, out var peer))
            peer.Disconnect();
    }

    public override string ServerGetClientAddress(int connectionId) =>
        _connections.TryGetValue(connectionId, out var peer) ? ((IPEndPoint)peer).ToString() : "";

    public override void ServerStop()
    {
        _connections.Clear();
        Stop(_servers ?? []);
        _servers = null;
        while (_serverEvents.TryDequeue(out var stale))
            stale.Return();
    }

    public override int GetMaxPacketSize(int channelId = Channels.Reliable) =>
        channelId == Channels.Reliable ? MaxReliableMessageSize : NetConstants.MaxUnreliableDataSize;

    public override void ClientEarlyUpdate()
    {
        if (_resolving is { Task.IsCompleted: true } resolved)
            FinishConnect(resolved);
        Step(_client, receive: true, 0);
    }

    public override void ServerEarlyUpdate()
    {
        if (_servers is [{ UnsyncedEvents: true }, ..] servers)
            DrainServerEvents(servers);
        else
            Step(_servers?[0], receive: true, 0);
    }

    public override void ClientLateUpdate() => Step(_client, receive: false, Elapsed(ref _clientUpdatedAt));

    public override void ServerLateUpdate()
    {
        if (_servers is not [{ UnsyncedEvents: true }, ..] servers)
        {
            Step(_servers?[0], receive: false, Elapsed(ref _serverUpdatedAt));
            return;
        }
        // LiteNetLib's own thread sends at its next update; this one it runs now rather than at its period's end.
        for (var shard = 0; shard < servers.Length; shard++)
        {
            if (_serverSent[shard])
                servers[shard].TriggerUpdate();
            _serverSent[shard] = false;
        }
    }

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
    }

    private static byte ChannelNumber(int channelId) => channelId == Channels.Unreliable ? (byte)1 : (byte)0;

    private static DeliveryMethod DeliveryFor(int channelId) =>
        channelId == Channels.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;

    /// <summary>The channel a message came on, told by how it was delivered: LiteNetLib reports no channel number for unreliable packets.</summary>
    private static int ChannelOf(DeliveryMethod method) =>
        method == DeliveryMethod.Unreliable ? Channels.Unreliable : Channels.Reliable;

    /// <summary>Our connection ids start at 1; LiteNetLib's peer ids at 0, in each manager of the server.</summary>
    private int ConnectionIdOf(NetPeer peer, int shard) => peer.Id * _shards + shard + 1;

    private int ShardOf(int connectionId) => (connectionId - 1) % _shards;

    private static bool IsFree(IPAddress address, int port)
    {
        using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private NetManager NewManager(INetEventListener listener) => new(listener)
    {
        ChannelsCount = 2,
        IPv6Enabled = false,
        AutoRecycle = true,
        DisconnectTimeout = DisconnectTimeoutMs,
        PingInterval = PingIntervalMs,
    };

    /// <summary>Receives (raising the events) or sends and keeps up the connections. Subscribers may stop a
    /// side; a stopped manager is shut only once its step is over.</summary>
    private void Step(NetManager? manager, bool receive, float elapsedMs)
    {
        if (manager is null)
            return;
        _updating = true;
        try
        {
            if (receive)
                manager.PollEvents();
            else
                manager.ManualUpdate(elapsedMs);
        }
        finally
        {
            _updating = false;
            StopNow(_stopping);
            _stopping.Clear();
        }
    }

    private void Stop(params NetManager?[] managers)
    {
        var stopping = managers.OfType<NetManager>().ToArray();
        if (_updating)
            _stopping.AddRange(stopping);
        else
            StopNow(stopping);
    }

    /// <summary>Stops managers side by side: each waits for its threads, its receiving one up to its polling time.</summary>
    private static void StopNow(IReadOnlyCollection<NetManager> managers)
    {
        if (managers.Count == 1)
            managers.First().Stop(sendDisconnectMessages: true);
        else if (managers.Count > 1)
            Parallel.ForEach(managers, new ParallelOptions { MaxDegreeOfParallelism = managers.Count }, manager => manager.Stop(sendDisconnectMessages: true));
    }

    /// <summary>Connects to a host by address at once, or by name once the name is resolved (IPv4).</summary>
    private void Connect(string host, int port)
    {
        if (_client is not null || _resolving is not null)
        {
            Log.Write(TransportLogLevel.Warning, $"{this}: the client is already connecting or connected.");
            return;
        }
        if (IPAddress.TryParse(host, out var address))
            Open(new IPEndPoint(address, port));
        else
            _resolving = new PendingConnect(Resolver, host, port);
    }

    /// <summary>The name of a pending connect is resolved: connect, or report the failure as an error and a disconnect.</summary>
    private void FinishConnect(PendingConnect resolved)
    {
        _resolving = null;
        if (resolved.Task.IsCompletedSuccessfully)
        {
            Open(new IPEndPoint(resolved.Task.Result, resolved.Port));
            return;
        }
        var error = resolved.Task.Exception?.GetBaseException() ?? new OperationCanceledException();
        RaiseClientError(new IOException($"Cannot connect to {resolved.Host}: {error.Message}", error));
        RaiseClientDisconnected();
    }

    private void Open(IPEndPoint server)
    {
        var client = NewManager(new ClientListener(this));
        client.IPv6Enabled = server.AddressFamily == AddressFamily.InterNetworkV6;
        client.StartInManualMode(IPAddress.Any, client.IPv6Enabled ? IPAddress.IPv6Any : IPAddress.IPv6None, 0);
        _client = client;
        _clientUpdatedAt = Clock.GetTimestamp();
        _serverPeer = client.Connect(server, ConnectionKey);
        if (_serverPeer is not null)
            _serverPeer.ResendFixedDelay = ClientResendDelayMs;
    }

    /// <summary>Milliseconds on the clock since <paramref name="since"/>, which moves on to now.</summary>
    private float Elapsed(ref long since)
    {
        var now = Clock.GetTimestamp();
        var elapsed = Clock.GetElapsedTime(since, now).TotalMilliseconds;
        since = now;
        return (float)elapsed;
    }

    private bool Fits(ArraySegment<byte> segment, int channelId)
    {
        var limit = GetMaxPacketSize(channelId);
        if (segment.Count <= limit)
            return true;
        Log.Write(TransportLogLevel.Error, $"{this}: a message of {segment.Count} bytes is over the limit of {limit} on channel {channelId}; not sent.");
        return false;
    }

    /// <summary>A host name being resolved for a connect.</summary>
    private sealed class PendingConnect
    {
        private readonly CancellationTokenSource _cancel = new();

        public PendingConnect(HostResolver resolver, string host, int port)
        {
            Host = host;
            Port = port;
            Task = resolver.ResolveAsync(host, _cancel.Token);
        }

        public string Host { get; }

        public int Port { get; }

        public Task<IPAddress> Task { get; }

        public void Cancel() => _cancel.Cancel();
    }

    private static ArraySegment<byte> Payload(NetPacketReader reader) => new(reader.RawData, reader.Position, reader.AvailableBytes);

    /// <summary>Raises the events LiteNetLib's threads queued, as many as were there when it began; a stop by a subscriber ends it.</summary>
    private void DrainServerEvents(NetManager[] servers)
    {
        for (var count = _serverEvents.Count; count > 0 && _servers == servers && _serverEvents.TryDequeue(out var e); count--)
        {
            try
            {
                switch (e.Kind)
                {
                    case ServerEventKind.Connected:
                        PeerConnected(e.ConnectionId, e.Peer);
                        break;
                    case ServerEventKind.Disconnected:
                        PeerDisconnected(e.ConnectionId, e.Disconnect);
                        break;
                    default:
                        PeerData(e.ConnectionId, new ArraySegment<byte>(e.Data!, 0, e.Length), ChannelOf(e.Method));
                        break;
                }
            }
            catch (Exception error)
            {
                Log.Write(TransportLogLevel.Error, $"{this}: a server event subscriber failed: {error}");
            }
            finally
            {
                e.Return();
            }
        }
    }

    private enum ServerEventKind { Connected, Disconnected, Received }

    /// <summary>A server event from LiteNetLib's threads; a received message's data is a copy rented from the shared pool.</summary>
    private readonly record struct ServerEvent(ServerEventKind Kind, NetPeer Peer, int ConnectionId, byte[]? Data = null, int Length = 0, DeliveryMethod Method = default, DisconnectInfo Disconnect = default)
    {
        public void Return()
        {
            if (Data is not null)
                System.Buffers.ArrayPool<byte>.Shared.Return(Data);
        }
    }

    /// <summary>LiteNetLib's server events, called on its own threads: queued for the early update, and the owner woken.</summary>
    private sealed class QueuingServerListener(ReliableUdpTransport transport, WorkSignal signal, int shard) : ListenerBase
    {
        public override void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(transport.ConnectionKey);

        public override void OnPeerConnected(NetPeer peer) => Queue(new ServerEvent(ServerEventKind.Connected, peer, transport.ConnectionIdOf(peer, shard)));

        public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) =>
            Queue(new ServerEvent(ServerEventKind.Disconnected, peer, transport.ConnectionIdOf(peer, shard), Disconnect: info));

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var length = reader.AvailableBytes;
            var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
            reader.RawData.AsSpan(reader.Position, length).CopyTo(copy);
            Queue(new ServerEvent(ServerEventKind.Received, peer, transport.ConnectionIdOf(peer, shard), copy, length, method));
        }

        private void Queue(ServerEvent e)
        {
            transport._serverEvents.Enqueue(e);
            signal.Set();
        }
    }

    private void PeerConnected(int connectionId, NetPeer peer)
    {
        _connections[connectionId] = peer;
        RaiseServerConnected(connectionId);
    }

    private void PeerDisconnected(int connectionId, DisconnectInfo info)
    {
        if (!_connections.Remove(connectionId))
            return;
        if (info.Reason is not (DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled))
            RaiseServerError(connectionId, new IOException($"Connection {connectionId} ended: {info.Reason}."));
        RaiseServerDisconnected(connectionId);
    }

    private void PeerData(int connectionId, ArraySegment<byte> payload, int channel)
    {
        if (_connections.ContainsKey(connectionId))
            RaiseServerData(connectionId, payload, channel);
    }

    /// <summary>LiteNetLib's events of a manually updated server, called from within our updates.</summary>
    private sealed class ServerListener(ReliableUdpTransport transport) : ListenerBase
    {
        public override void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(transport.ConnectionKey);

        public override void OnPeerConnected(NetPeer peer) => transport.PeerConnected(transport.ConnectionIdOf(peer, 0), peer);

        public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => transport.PeerDisconnected(transport.ConnectionIdOf(peer, 0), info);

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) =>
            transport.PeerData(transport.ConnectionIdOf(peer, 0), Payload(reader), ChannelOf(method));
    }

    /// <summary>LiteNetLib's events of the client side.</summary>
    private sealed class ClientListener(ReliableUdpTransport transport) : ListenerBase
    {
        public override void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public override void OnPeerConnected(NetPeer peer)
        {
            if (peer != transport._serverPeer)
                return;
            transport._clientOpen = true;
            transport.RaiseClientConnected();
        }

        public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (peer != transport._serverPeer)
                return;
            transport.ClientDisconnect();
            if (info.Reason is not DisconnectReason.RemoteConnectionClose)
                transport.RaiseClientError(new IOException($"The connection to the server ended: {info.Reason}."));
            transport.RaiseClientDisconnected();
        }

        public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer == transport._serverPeer)
                transport.RaiseClientData(Payload(reader), ChannelOf(method));
        }
    }

    /// <summary>The LiteNetLib events neither side uses.</summary>
    private abstract class ListenerBase : INetEventListener
    {
        public abstract void OnConnectionRequest(ConnectionRequest request);

        public abstract void OnPeerConnected(NetPeer peer);

        public abstract void OnPeerDisconnected(NetPeer peer, DisconnectInfo info);

        public abstract void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method);

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
