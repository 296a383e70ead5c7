namespace Quillmark.Transports;

/// <summary>The servers that in-memory transports can reach, by address; one per test or per pair of runtimes.</summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<string, InMemoryTransport> _servers = new();

    internal bool TryListen(string address, InMemoryTransport server) => _servers.TryAdd(address, server);

    internal void StopListening(string address, InMemoryTransport server)
    {
        if (_servers.TryGetValue(address, out var current) && current == server)
            _servers.Remove(address);
    }

    internal InMemoryTransport? Find(string address) => _servers.GetValueOrDefault(address);
}

/// <summary>
/// A transport between runtimes of one process, for tests: no sockets, no threads. Every message, connect
/// and disconnect waits in the receiving side's inbox until that side's early update, so delivery follows
/// the frames of the runtimes that drive it. Both transports must be on the same <see cref="Network"/>.
/// </summary>
public sealed class InMemoryTransport : Transport
{
    private readonly Queue<Action> _clientInbox = new();
    private readonly Queue<Action> _serverInbox = new();
    private readonly Dictionary<int, Link> _connections = new();
    private Link? _client;
    private bool _clientOpen;
    private bool _serverActive;
    private int _lastConnectionId;

    public InMemoryNetwork? Network { get; set; }

    /// <summary>The address the server is reached at.</summary>
    public string Address { get; set; } = "localhost";

    public int MaxMessageSize { get; set; } = 16 * 1024;

    public override bool ClientConnected() => _clientOpen;

    public override void ClientConnect(string address)
    {
        if (_client is not null)
        {
            Log.Write(TransportLogLevel.Warning, $"{this}: the client is already connecting or connected.");
            return;
        }
        var server = RequireNetwork().Find(address);
        if (server is null)
        {
            _clientInbox.Enqueue(() =>
            {
                RaiseClientError(new IOException($"Nothing listens at '{address}' on this in-memory network."));
                RaiseClientDisconnected();
            });
            return;
        }
        var link = new Link(this, server, ++server._lastConnectionId);
        _client = link;
        server._serverInbox.Enqueue(() => server.Accept(link));
    }

    public override void ClientConnect(Uri uri) => ClientConnect(uri.Host);

    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (!_clientOpen || !Fits(segment))
            return;
        var link = _client!;
        var copy = segment.ToArray();
        link.Server._serverInbox.Enqueue(() => link.Server.ServerReceive(link, copy, channelId));
    }

    public override void ClientDisconnect()
    {
        if (_client is { } link)
            link.Server._serverInbox.Enqueue(() => link.Server.Drop(link));
        _client = null;
        _clientOpen = false;
    }

    public override Uri ServerUri() => new($"memory://{Address}");

    public override bool ServerActive() => _serverActive;

    public override void ServerStart()
    {
        if (!RequireNetwork().TryListen(Address, this))
            throw new InvalidOperationException($"Address '{Address}' is already in use on this in-memory network.");
        _serverActive = true;
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (!_connections.TryGetValue(connectionId, out var link) || !Fits(segment))
            return;
        var copy = segment.ToArray();
        link.Client._clientInbox.Enqueue(() => link.Client.ClientReceive(link, copy, channelId));
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var link))
            return;
        link.TurnedAway |= link.Arriving;
        _serverInbox.Enqueue(() => Drop(link));
        link.Client._clientInbox.Enqueue(() => link.Client.Ended(link));
    }

    public override string ServerGetClientAddress(int connectionId) =>
        _connections.TryGetValue(connectionId, out var link) ? link.Client.Address : "";

    public override void ServerStop()
    {
        if (!_serverActive)
            return;
        Network?.StopListening(Address, this);
        _serverActive = false;
        foreach (var link in _connections.Values)
            link.Client._clientInbox.Enqueue(() => link.Client.Ended(link));
        // What waits in the inbox stays: a connect still waiting is refused from there, the rest finds no connection.
        _connections.Clear();
    }

    public override int GetMaxPacketSize(int channelId = Channels.Reliable) => MaxMessageSize;

    public override void ClientEarlyUpdate() => Run(_clientInbox);

    public override void ServerEarlyUpdate() => Run(_serverInbox);

    public override void Shutdown()
    {
        ClientDisconnect();
        ServerStop();
    }

    private InMemoryNetwork RequireNetwork() =>
        Network ?? throw new InvalidOperationException($"{this} has no in-memory network set.");

    private bool Fits(ArraySegment<byte> segment)
    {
        if (segment.Count <= MaxMessageSize)
            return true;
        Log.Write(TransportLogLevel.Error, $"{this}: a message of {segment.Count} bytes is over the limit of {MaxMessageSize}; not sent.");
        return false;
    }

    private void Run(Queue<Action> inbox)
    {
        for (var count = inbox.Count; count > 0 && inbox.TryDequeue(out var delivery); count--)
        {
            try
            {
                delivery();
            }
            catch (Exception error)
            {
                Log.Write(TransportLogLevel.Error, $"A transport event failed: {error}");
            }
        }
    }

    private void Accept(Link link)
    {
        if (!_serverActive || link.Client._client != link)
        {
            link.Client._clientInbox.Enqueue(() => link.Client.Ended(link));
            return;
        }
        _connections.Add(link.Id, link);
        // The client hears that it is connected before anything the server sends as it hears of the client;
        // one the server turns away there and then never hears it (see ServerDisconnect).
        link.Client._clientInbox.Enqueue(() => link.Client.Opened(link));
        link.Arriving = true;
        RaiseServerConnected(link.Id);
        link.Arriving = false;
    }

    private void ClientReceive(Link link, byte[] message, int channelId)
    {
        if (_client == link)
            RaiseClientData(message, channelId);
    }

    private void ServerReceive(Link link, byte[] message, int channelId)
    {
        if (_connections.GetValueOrDefault(link.Id) == link)
            RaiseServerData(link.Id, message, channelId);
    }

    private void Opened(Link link)
    {
        if (_client != link || link.TurnedAway)
            return;
        _clientOpen = true;
        RaiseClientConnected();
    }

    private void Ended(Link link)
    {
        if (_client != link)
            return;
        _client = null;
        _clientOpen = false;
        RaiseClientDisconnected();
    }

    private void Drop(Link link)
    {
        if (_connections.GetValueOrDefault(link.Id) != link)
            return;
        _connections.Remove(link.Id);
        RaiseServerDisconnected(link.Id);
    }

    /// <summary>One client's connection to one server (compared by identity).</summary>
    private sealed class Link(InMemoryTransport client, InMemoryTransport server, int id)
    {
        public InMemoryTransport Client { get; } = client;
        public InMemoryTransport Server { get; } = server;
        public int Id { get; } = id;

        /// <summary>The server is hearing of this link now.</summary>
        public bool Arriving { get; set; }

        /// <summary>The server closed the link as it heard of it: the client never counts as connected.</summary>
        public bool TurnedAway { get; set; }
    }
}
