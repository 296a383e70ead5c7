using System.Net;
using System.Net.Sockets;

namespace Quillmark.Networking.Transports;

/// <summary>
/// A transport over connected stream sockets (TCP, WebSocket), where each connection is a
/// <see cref="MessageLink"/>. Socket work runs on the thread pool; the updates apply its events on the
/// calling thread: the early updates raise the callbacks, the late updates start the writes. Both
/// channels are carried reliably and in order, and received messages report channel 0.
/// Each server run and each client connection has its own event queue, so nothing of an ended one
/// reaches the next.
/// </summary>
public abstract class StreamTransport : Transport, IPortTransport
{
    private ServerRun? _server;
    private ClientRun? _client;
    private int _lastConnectionId;

    private static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(100);

    public ushort Port { get; set; } = 7777;

    /// <summary>The local address the server listens on: every interface by default.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>The largest message sent or received; larger ones are dropped and logged.</summary>
    public int MaxMessageSize { get; set; } = 16 * 1024;

    /// <summary>Bytes that may wait for one slow peer before its connection is closed.</summary>
    public int MaxPendingBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The URI scheme of <see cref="ServerUri"/>.</summary>
    protected abstract string Scheme { get; }

    public override bool ClientConnected() => _client?.Open == true;

    public override void ClientConnect(string address) =>
        ClientConnect(new UriBuilder(Scheme, address, Port).Uri);

    public override void ClientConnect(Uri uri)
    {
        if (_client is not null)
        {
            Log.Warning($"{this}: the client is already connecting or connected.");
            return;
        }
        if (uri.Port <= 0)
            uri = new UriBuilder(uri) { Port = Port }.Uri;
        var events = new LinkEvents();
        // Dual mode: the same socket reaches an IPv4 or an IPv6 server.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _client = new ClientRun(CreateLink(socket, uri, 0, Settings(events)), events);
        _client.Link.Start();
    }

    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (_client is { Open: true } client && Fits(segment))
            client.Link.Send(segment);
    }

    public override void ClientDisconnect()
    {
        _client?.Link.Close();
        _client?.Events.Clear();
        _client = null;
    }

    public override Uri ServerUri()
    {
        var host = BindAddress is "0.0.0.0" ? Dns.GetHostName() : BindAddress;
        return new UriBuilder(Scheme, host, Port).Uri;
    }

    public override bool ServerActive() => _server is not null;

    public override void ServerStart()
    {
        if (_server is not null)
        {
            Log.Warning($"{this}: the server is already running.");
            return;
        }
        var listener = new TcpListener(IPAddress.Parse(BindAddress), Port);
        listener.Start();
        Port = (ushort)((IPEndPoint)listener.LocalEndpoint).Port;
        _server = new ServerRun(listener, new LinkEvents());
        _ = AcceptAsync(_server);
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (_server?.Connections.GetValueOrDefault(connectionId) is { } link && Fits(segment))
            link.Send(segment);
    }

    public override void ServerDisconnect(int connectionId) => _server?.Connections.GetValueOrDefault(connectionId)?.Close();

    public override string ServerGetClientAddress(int connectionId) =>
        _server?.Connections.GetValueOrDefault(connectionId)?.RemoteAddress ?? "";

    public override void ServerStop()
    {
        if (_server is not { } server)
            return;
        _server = null;
        server.Stop();
    }

    public override int GetMaxPacketSize(int channelId = Channels.Reliable) => MaxMessageSize;

    public override void ClientEarlyUpdate() => _client?.Events.Drain(OnClientEvent, Log);

    public override void ServerEarlyUpdate() => _server?.Events.Drain(OnServerEvent, Log);

    public override void ClientLateUpdate() => _client?.Link.Flush();

    public override void ServerLateUpdate()
    {
        if (_server is null)
            return;
        foreach (var link in _server.Connections.Values)
            link.Flush();
    }

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
    }

    /// <summary>A link over a socket the listener accepted (<paramref name="connectTo"/> none), or over a new
    /// socket that connects to <paramref name="connectTo"/> (connection id 0).</summary>
    private protected abstract MessageLink CreateLink(Socket socket, Uri? connectTo, int connectionId, LinkSettings settings);

    private LinkSettings Settings(LinkEvents events) => new(events, MaxMessageSize, MaxPendingBytes);

    private bool Fits(ArraySegment<byte> segment)
    {
        if (segment.Count <= MaxMessageSize)
            return true;
        Log.Error($"{this}: a message of {segment.Count} bytes is over the limit of {MaxMessageSize}; not sent.");
        return false;
    }

    private async Task AcceptAsync(ServerRun server)
    {
        var settings = Settings(server.Events);
        while (true)
        {
            Socket socket;
            try
            {
                socket = await server.Listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception) when (_server != server)
            {
                return; // The server stopped.
            }
            catch (SocketException error)
            {
                // Out of file descriptors, or a peer gone before it was accepted: the listener still works.
                Log.Warning($"{this}: accepting a connection failed ({error.SocketErrorCode}); accepting again shortly.");
                await Task.Delay(AcceptRetryDelay).ConfigureAwait(false);
                continue;
            }
            catch (Exception error)
            {
                Log.Error($"{this}: the server stopped accepting connections: {error.Message}");
                return;
            }
            socket.NoDelay = true;
            var link = CreateLink(socket, null, Interlocked.Increment(ref _lastConnectionId), settings);
            if (server.Track(link))
                link.Start();
            else
                socket.Dispose();
        }
    }

    private void OnServerEvent(LinkEvent e)
    {
        // A callback may have stopped (and restarted) the server while this queue drains.
        if (_server is not { } server || e.Link.Events != server.Events)
            return;
        var connections = server.Connections;
        var link = e.Link;
        switch (e.Kind)
        {
            case LinkEventKind.Opened:
                connections.Add(link.Id, link);
                OnServerConnected?.Invoke(link.Id);
                break;
            case LinkEventKind.Message when connections.ContainsKey(link.Id):
                OnServerDataReceived?.Invoke(link.Id, new ArraySegment<byte>(e.Buffer!, 0, e.Length), Channels.Reliable);
                break;
            case LinkEventKind.Closed:
                server.Forget(link);
                if (connections.Remove(link.Id))
                {
                    if (e.Error is not null)
                        RaiseServerError(link.Id, e.Error);
                    OnServerDisconnected?.Invoke(link.Id);
                }
                else if (e.Error is not null)
                    Log.Warning($"{this}: a connection from {link.RemoteAddress} failed before it opened: {e.Error.Message}");
                break;
        }
    }

    private void OnClientEvent(LinkEvent e)
    {
        if (_client is not { } client || e.Link != client.Link)
            return;
        switch (e.Kind)
        {
            case LinkEventKind.Opened:
                client.Open = true;
                OnClientConnected?.Invoke();
                break;
            case LinkEventKind.Message:
                OnClientDataReceived?.Invoke(new ArraySegment<byte>(e.Buffer!, 0, e.Length), Channels.Reliable);
                break;
            case LinkEventKind.Closed:
                _client = null;
                if (e.Error is not null)
                    RaiseClientError(e.Error);
                OnClientDisconnected?.Invoke();
                break;
        }
    }

    /// <summary>One run of the server: its listener, its links, the events of its links.</summary>
    private sealed class ServerRun(TcpListener listener, LinkEvents events)
    {
        /// <summary>Every link accepted and not yet reported closed, opened or not (the accepting task adds them).</summary>
        private readonly HashSet<MessageLink> _links = new();
        private bool _stopped;

        public TcpListener Listener { get; } = listener;

        public LinkEvents Events { get; } = events;

        /// <summary>The links whose opening was reported, by connection id.</summary>
        public Dictionary<int, MessageLink> Connections { get; } = new();

        /// <summary>Keeps a link the listener accepted, so that stopping closes it; false once the run has stopped.</summary>
        public bool Track(MessageLink link)
        {
            lock (_links)
                return !_stopped && _links.Add(link);
        }

        public void Forget(MessageLink link)
        {
            lock (_links)
                _links.Remove(link);
        }

        /// <summary>Stops listening and closes every link, also those whose opening is still on its way.</summary>
        public void Stop()
        {
            MessageLink[] links;
            lock (_links)
            {
                _stopped = true;
                links = [.. _links];
            }
            Listener.Stop();
            foreach (var link in links)
                link.Close();
            Events.Clear();
        }
    }

    /// <summary>One connection of the client and its events.</summary>
    private sealed class ClientRun(MessageLink link, LinkEvents events)
    {
        public MessageLink Link { get; } = link;

        public LinkEvents Events { get; } = events;

        public bool Open { get; set; }
    }
}
