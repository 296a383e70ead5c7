using System.Net;
using System.Net.Sockets;

namespace Quillmark.Transports;

/// <summary>
/// A transport over connected stream sockets (TCP, WebSocket), where each connection is a
/// <see cref="MessageLink"/>. Socket work runs on the thread pool; the updates apply its events on the
/// calling thread: the early updates raise the events, the late updates start the writes. Both
/// channels are carried reliably and in order, and received messages report channel 0.
/// Each server run and each client connection has its own event queue, so nothing of an ended one
/// reaches the next.
/// </summary>
public abstract class StreamTransport : Transport, IPortTransport
{
    /// <summary>The most links a server late update writes to on its own thread.</summary>
    private const int WritesOnThisThread = 8;

    private ServerRun? _server;
    private ClientRun? _client;
    // Made once: an update runs every frame, or at every message on a relay, and should leave no garbage.
    private Action<LinkEvent>? _onServerEvent;
    private Action<LinkEvent>? _onClientEvent;
    private RateLimitedWarning? _droppedMessages;
    private int _lastConnectionId;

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
            Log.Write(TransportLogLevel.Warning, $"{this}: the client is already connecting or connected.");
            return;
        }
        if (uri.Port <= 0)
            uri = new UriBuilder(uri) { Port = Port }.Uri;
        var events = new LinkEvents();
        _client = new ClientRun(CreateClientLink(uri, Settings(events)), events);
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
            Log.Write(TransportLogLevel.Warning, $"{this}: the server is already running.");
            return;
        }
        var run = new ServerRun(new LinkEvents(ServerWork), () => Interlocked.Increment(ref _lastConnectionId));
        run.Listener = Listen(IPAddress.Parse(BindAddress), Port, run);
        Port = (ushort)run.Listener.Port;
        _server = run;
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (_server?.Connections.GetValueOrDefault(connectionId) is { } link && Fits(segment))
        {
            link.Send(segment);
            _server.Unflushed.Add(link);
        }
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

    public override void ClientEarlyUpdate() => _client?.Events.Drain(_onClientEvent ??= OnClientEvent, Log, DroppedMessages);

    public override void ServerEarlyUpdate() => _server?.Events.Drain(_onServerEvent ??= OnServerEvent, Log, DroppedMessages);

    public override void ClientLateUpdate() => _client?.Link.Flush();

    public override void ServerLateUpdate()
    {
        if (_server is null)
            return;
        // Only the links that were sent to: an idle connection costs the late update nothing. Many of them are
        // written from the thread pool, side by side, rather than one socket call after another here.
        var unflushed = _server.Unflushed;
        var inBackground = unflushed.Count > WritesOnThisThread;
        foreach (var link in unflushed)
            link.Flush(inBackground);
        unflushed.RemoveWhere(link => !link.HasPending);
    }

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
    }

    /// <summary>A client's link that connects to <paramref name="connectTo"/> (connection id 0).</summary>
    private protected abstract MessageLink CreateClientLink(Uri connectTo, LinkSettings settings);

    /// <summary>Starts taking connections on <paramref name="address"/> and <paramref name="port"/> for <paramref name="run"/>,
    /// which each new link is given to (<see cref="ServerRun.Accept"/>).</summary>
    private protected abstract ServerListener Listen(IPAddress address, int port, ServerRun run);

    private protected LinkSettings Settings(LinkEvents events) => new(events, MaxMessageSize, MaxPendingBytes, Resolver);

    /// <summary>Any peer can send frames too large or of the wrong kind; their warnings are rate-limited.</summary>
    private RateLimitedWarning DroppedMessages =>
        _droppedMessages ??= new RateLimitedWarning(line => Log.Write(TransportLogLevel.Warning, line), "Dropped a message", Clock);

    private bool Fits(ArraySegment<byte> segment)
    {
        if (segment.Count <= MaxMessageSize)
            return true;
        Log.Write(TransportLogLevel.Error, $"{this}: a message of {segment.Count} bytes is over the limit of {MaxMessageSize}; not sent.");
        return false;
    }

    private void OnServerEvent(LinkEvent e)
    {
        // A subscriber may have stopped (and restarted) the server while this queue drains.
        if (_server is not { } server || e.Link.Events != server.Events)
            return;
        var connections = server.Connections;
        var link = e.Link;
        switch (e.Kind)
        {
            case LinkEventKind.Opened:
                connections.Add(link.Id, link);
                RaiseServerConnected(link.Id);
                break;
            case LinkEventKind.Message when connections.ContainsKey(link.Id):
                RaiseServerData(link.Id, new ArraySegment<byte>(e.Buffer!, 0, e.Length), Channels.Reliable);
                break;
            case LinkEventKind.Closed:
                server.Forget(link);
                server.Unflushed.Remove(link);
                if (connections.Remove(link.Id))
                {
                    if (e.Error is not null)
                        RaiseServerError(link.Id, e.Error);
                    RaiseServerDisconnected(link.Id);
                }
                else if (e.Error is not null)
                    Log.Write(TransportLogLevel.Warning, $"{this}: a connection from {link.RemoteAddress} failed before it opened: {e.Error.Message}");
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
                RaiseClientConnected();
                break;
            case LinkEventKind.Message:
                RaiseClientData(new ArraySegment<byte>(e.Buffer!, 0, e.Length), Channels.Reliable);
                break;
            case LinkEventKind.Closed:
                _client = null;
                if (e.Error is not null)
                    RaiseClientError(e.Error);
                RaiseClientDisconnected();
                break;
        }
    }

    /// <summary>How a server takes connections: a TCP listener, or a web server that upgrades requests.</summary>
    private protected abstract class ServerListener
    {
        /// <summary>The port it listens on (the one the system picked when asked for port 0).</summary>
        public abstract int Port { get; }

        /// <summary>Stops taking connections; the links already taken are closed by the run.</summary>
        public abstract void Stop();
    }

    /// <summary>One run of the server: its listener, its links, the events of its links.</summary>
    /// <param name="nextConnectionId">Hands out connection ids, which stay unique across the transport's runs.</param>
    private protected sealed class ServerRun(LinkEvents events, Func<int> nextConnectionId)
    {
        /// <summary>Every link accepted and not yet reported closed, opened or not (the accepting task adds them).</summary>
        private readonly HashSet<MessageLink> _links = new();
        private bool _stopped;

        public ServerListener Listener { get; set; } = null!;

        public LinkEvents Events { get; } = events;

        public bool Stopped
        {
            get
            {
                lock (_links)
                    return _stopped;
            }
        }

        /// <summary>The id of the next connection of this run.</summary>
        public int NextConnectionId() => nextConnectionId();

        /// <summary>Takes and starts a link a listener made; false (and the link is not started) once the run has stopped.</summary>
        public bool Accept(MessageLink link)
        {
            if (!Track(link))
                return false;
            link.Start();
            return true;
        }

        /// <summary>The links whose opening was reported, by connection id.</summary>
        public Dictionary<int, MessageLink> Connections { get; } = new();

        /// <summary>Links with messages queued that no write has taken yet (a write still under way holds them back).</summary>
        public HashSet<MessageLink> Unflushed { get; } = new();

        /// <summary>Keeps a link the listener accepted, so that stopping closes it; false once the run has stopped.</summary>
        private bool Track(MessageLink link)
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
            // Links first: a web server's stop waits for the requests its links still hold.
            foreach (var link in links)
                link.Close();
            Listener.Stop();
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
