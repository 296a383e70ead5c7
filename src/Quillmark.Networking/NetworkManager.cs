using System.Runtime.CompilerServices;
using Quillmark.Engine;
using Quillmark.Engine.Scenes;
using Quillmark.Networking.Messages;
using Quillmark.Networking.Transports;
using Quillmark.Transports;

namespace Quillmark.Networking;

/// <summary>
/// Starts and stops hosting (a server with this machine's own client, the local connection) or a client,
/// spawns one player object per connection on every machine, carries the remote calls, and reports
/// connects and disconnects through overridable reactions, each called after the manager's own handling.
///
/// One manager per scene; <see cref="CurrentIn"/> reaches a runtime's last one created. It runs its
/// transport's updates from the runtime's early and late updates, so everything it reports happens on the
/// main thread.
///
/// Starting reports its result: <see cref="StartHost"/> and <see cref="StartClient()"/> return false, and
/// <see cref="OnStartFailed"/> tells why, when nothing could start (a host whose port is taken is not
/// hosting). A client whose connection cannot be made (an unknown host name, nobody listening) has started:
/// its failure follows as <see cref="OnClientError"/>, then <see cref="OnDisconnectedFromServer"/>.
/// Player objects are created in join order on every machine: on a joining client the objects of the
/// players already there come first, then its own.
/// </summary>
public class NetworkManager : Component
{
    private readonly SortedDictionary<uint, NetworkedComponent> _objects = new();
    private readonly Dictionary<int, NetworkConnection> _connections = new();
    private readonly Queue<byte[]> _toServer = new();
    private readonly Queue<byte[]> _toLocalClient = new();
    private readonly NetworkWriter _writer = new();
    private readonly NetworkReader _reader = new();
    private NetworkConnection? _localConnection;
    private Transport? _listenedTo;
    private IDisposable? _earlyUpdate;
    private RateLimitedWarning? _droppedMessages;
    private IDisposable? _lateUpdate;
    private uint _lastNetId;
    private int _maxConnections = int.MaxValue;

    private static readonly ConditionalWeakTable<Runtime, NetworkManager> CurrentByRuntime = new();

    public NetworkManager() => _reader.Objects = id => _objects.GetValueOrDefault(id);

    /// <summary>The manager of a runtime's current scene: the last one created there, none once that one is destroyed.</summary>
    public static NetworkManager? CurrentIn(Runtime runtime) => CurrentByRuntime.TryGetValue(runtime, out var manager) ? manager : null;

    /// <summary>The active transport; when unset, the one of the <see cref="TransportComponent"/> on the manager's
    /// own object. A transport set here directly keeps the clock and log it has.</summary>
    public Transport? Transport { get; set; }

    /// <summary>The address a client connects to.</summary>
    public string NetworkAddress { get; set; } = "localhost";

    /// <summary>Makes a player object: a new scene object, outside the scene and without a parent, with a
    /// <see cref="NetworkedComponent"/> on it. The manager gives it its identity and adds it to the scene.</summary>
    public Func<SceneObject>? PlayerObjectFactory { get; set; }

    /// <summary>The most connections the server keeps at once, the host's own included; one more is refused at
    /// once, with no player object and no reaction. No limit unless set.</summary>
    public int MaxConnections
    {
        get => _maxConnections;
        set => _maxConnections = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A server keeps at least its own connection.");
    }

    public bool IsServerActive { get; private set; }

    /// <summary>A client was started and has not stopped (it may still be connecting).</summary>
    public bool IsClientActive { get; private set; }

    public bool IsClientConnected { get; private set; }

    /// <summary>The number of connections that already have a player object (on the server; 0 elsewhere).</summary>
    public int PlayerCount => _connections.Values.Count(c => c.PlayerObject is not null);

    /// <summary>The networked objects of this machine by network id, in spawn order.</summary>
    public IReadOnlyDictionary<uint, NetworkedComponent> Objects => _objects;

    /// <summary>On the server: the connections, the local one included.</summary>
    public IReadOnlyCollection<NetworkConnection> Connections => _connections.Values;

    /// <summary>This machine's own player object, once it exists (on a host, the local connection's).</summary>
    public NetworkedComponent? LocalPlayer
    {
        get
        {
            foreach (var component in _objects.Values)
            {
                if (component.IsLocalPlayer)
                    return component;
            }
            return null;
        }
    }

    /// <summary>Starts hosting: the server and this machine's own client. False when the server could not
    /// start (the reason goes to <see cref="OnStartFailed"/>), or a reaction stopped it again.</summary>
    public bool StartHost()
    {
        if (CannotStart() is { } reason || RequireTransport(out reason) is not { } transport)
            return StartFailed(reason);
        try
        {
            transport.ServerStart();
        }
        catch (Exception error)
        {
            transport.ServerStop();
            return StartFailed($"The server could not start: {error.Message}");
        }
        IsServerActive = true;
        IsClientActive = true;
        React(OnClientStarted);
        if (!IsServerActive)
            return false;
        _localConnection = new NetworkConnection(NetworkConnection.LocalId, "localhost");
        Accept(_localConnection);
        if (!IsClientActive)
            return false;
        IsClientConnected = true;
        React(OnConnectedToServer);
        return IsServerActive;
    }

    /// <summary>Starts a client towards <see cref="NetworkAddress"/>. True once it is connecting; whether the
    /// connection is made is reported later.</summary>
    public bool StartClient() => StartClient(transport => transport.ClientConnect(NetworkAddress));

    public bool StartClient(Uri uri) => StartClient(transport => transport.ClientConnect(uri));

    /// <summary>Stops hosting: the server and this machine's client. Nothing on a machine that does not host.</summary>
    public void StopHost()
    {
        if (!IsServerActive)
            return;
        IsServerActive = false;
        Transport?.ServerStop();
        _connections.Clear();
        _localConnection = null;
        _toServer.Clear();
        _toLocalClient.Clear();
        EndClient(lost: false);
    }

    /// <summary>Stops the client; on a host the server stops with it.</summary>
    public void StopClient()
    {
        if (IsServerActive)
        {
            StopHost();
            return;
        }
        if (!IsClientActive)
            return;
        Transport?.ClientDisconnect();
        EndClient(lost: false);
    }

    /// <summary>Stops whatever runs: hosting or the client.</summary>
    public void Shutdown() => StopClient();

    /// <summary>Server: a client connected. The player count does not include it yet; its player object follows.</summary>
    protected virtual void OnClientJoined(NetworkConnection connection) { }

    /// <summary>Server: a client's connection ended; its player object is gone.</summary>
    protected virtual void OnClientLeft(NetworkConnection connection) { }

    /// <summary>Hosting or a client could not start; nothing runs. The reason is also logged as an error.</summary>
    protected virtual void OnStartFailed(string reason) { }

    /// <summary>The client's transport reported an error: a connection that could not be made, or one that broke.
    /// When the connection is gone, <see cref="OnDisconnectedFromServer"/> follows.</summary>
    protected virtual void OnClientError(Exception error) { }

    /// <summary>A client started (also the host's own), before its connection is complete.</summary>
    protected virtual void OnClientStarted() { }

    /// <summary>The client's connection to the server is complete.</summary>
    protected virtual void OnConnectedToServer() { }

    /// <summary>The client's connection ended without the client asking: the server left, the network failed or
    /// the connection could not be made. <see cref="OnClientStopped"/> follows.</summary>
    protected virtual void OnDisconnectedFromServer() { }

    /// <summary>The client stopped, for whatever reason; its objects are gone.</summary>
    protected virtual void OnClientStopped() { }

    protected override void OnCreated()
    {
        Transport ??= Owner.GetComponent<TransportComponent>()?.Transport;
        CurrentByRuntime.AddOrUpdate(Runtime, this);
        _earlyUpdate = Runtime.AddEarlyUpdate(EarlyUpdate);
        _lateUpdate = Runtime.AddLateUpdate(LateUpdate);
    }

    protected override void OnDestroyed()
    {
        Shutdown();
        StopListening();
        _earlyUpdate?.Dispose();
        _lateUpdate?.Dispose();
        if (CurrentIn(Runtime) == this)
            CurrentByRuntime.Remove(Runtime);
    }

    protected override void OnApplicationQuit() => Shutdown();

    internal OutgoingCall? BeginCall(NetworkedComponent source, string name, Type? a, Type? b, Type? c)
    {
        var call = RemoteCalls.Find(source.GetType(), name);
        if (call is null || !call.Takes(a, b, c))
            throw new InvalidOperationException($"{source.GetType().Name} has no remote call {name} taking these arguments.");
        if (_objects.GetValueOrDefault(source.NetId) != source)
            Log.Warning($"{name} not sent: object {source.NetId} is not spawned.");
        else if (call.Kind == RemoteCallKind.Command && !IsClientConnected)
            Log.Warning($"Command {name} not sent: the client is not connected.");
        else if (call.Kind == RemoteCallKind.ClientCall && !IsServerActive)
            Log.Warning($"Client call {name} not sent: no server is running.");
        else
        {
            Protocol.WriteCallHeader(_writer, source.NetId, call.Id);
            return new OutgoingCall(this, call, _writer);
        }
        return null;
    }

    internal void FinishCall(RemoteCall call)
    {
        var message = _writer.ToArraySegment();
        if (call.Kind == RemoteCallKind.ClientCall)
        {
            foreach (var connection in _connections.Values)
                SendTo(connection, message);
        }
        else if (_localConnection is not null)
            _toServer.Enqueue(message.ToArray());
        else
            Transport!.ClientSend(message, Channels.Reliable);
    }

    /// <summary>An object was destroyed by other means than the manager.</summary>
    internal void Forget(NetworkedComponent component)
    {
        if (_objects.GetValueOrDefault(component.NetId) != component)
            return;
        _objects.Remove(component.NetId);
        if (component.OwnerConnection is { } owner && owner.PlayerObject == component)
            owner.PlayerObject = null;
    }

    private Engine.Log Log => Runtime.Log;

    private string? CannotStart() =>
        IsServerActive || IsClientActive ? "The network manager is already hosting or running a client." : null;

    /// <summary>The transport, listened to from now on; none when there is none, with the reason.</summary>
    private Transport? RequireTransport(out string reason)
    {
        reason = "The network manager has no transport.";
        if (Transport is null)
            return null;
        if (_listenedTo != Transport)
        {
            StopListening();
            Listen(Transport);
        }
        return Transport;
    }

    private bool StartFailed(string reason)
    {
        Log.Error(reason);
        React(() => OnStartFailed(reason));
        return false;
    }

    private bool StartClient(Action<Transport> connect)
    {
        if (CannotStart() is { } reason || RequireTransport(out reason) is not { } transport)
            return StartFailed(reason);
        IsClientActive = true;
        React(OnClientStarted);
        if (!IsClientActive)
            return false;
        try
        {
            connect(transport);
        }
        catch (Exception error)
        {
            transport.ClientDisconnect();
            ClientError(new IOException($"The client could not connect: {error.Message}", error));
            EndClient(lost: true);
            return false;
        }
        return IsClientActive;
    }

    private void Listen(Transport transport)
    {
        _listenedTo = transport;
        transport.OnServerConnected += ServerConnected;
        transport.OnServerDataReceived += ServerDataReceived;
        transport.OnServerDisconnected += ClientLeft;
        transport.OnServerError += ServerError;
        transport.OnClientConnected += ClientConnected;
        transport.OnClientDataReceived += ClientDataReceived;
        transport.OnClientDisconnected += ClientDisconnected;
        transport.OnClientError += ClientError;
    }

    private void StopListening()
    {
        if (_listenedTo is not { } transport)
            return;
        transport.OnServerConnected -= ServerConnected;
        transport.OnServerDataReceived -= ServerDataReceived;
        transport.OnServerDisconnected -= ClientLeft;
        transport.OnServerError -= ServerError;
        transport.OnClientConnected -= ClientConnected;
        transport.OnClientDataReceived -= ClientDataReceived;
        transport.OnClientDisconnected -= ClientDisconnected;
        transport.OnClientError -= ClientError;
        _listenedTo = null;
    }

    private void ServerConnected(int connectionId)
    {
        if (!IsServerActive)
            return;
        var transport = _listenedTo!;
        var address = transport.ServerGetClientAddress(connectionId);
        if (_connections.Count >= MaxConnections)
        {
            // Never added, so what the transport still reports of it (its data, its disconnect) finds no connection.
            Log.Info($"Refused connection {connectionId} ({address}): {MaxConnections} connections are the most this server keeps.");
            transport.ServerDisconnect(connectionId);
            return;
        }
        Accept(new NetworkConnection(connectionId, address));
    }

    private void ServerDataReceived(int connectionId, ArraySegment<byte> message, int channel)
    {
        if (IsServerActive && _connections.TryGetValue(connectionId, out var connection))
            ServerReceive(connection, message);
    }

    private void ServerError(int connectionId, Exception error) => Log.Warning($"Connection {connectionId}: {error.Message}");

    private void ClientConnected()
    {
        if (!IsClientActive || IsServerActive)
            return;
        IsClientConnected = true;
        React(OnConnectedToServer);
    }

    private void ClientDataReceived(ArraySegment<byte> message, int channel)
    {
        if (IsClientActive && !IsServerActive)
            ClientReceive(message);
    }

    private void ClientDisconnected()
    {
        if (IsClientActive && !IsServerActive)
            EndClient(lost: true);
    }

    private void ClientError(Exception error)
    {
        if (!IsClientActive || IsServerActive)
            return;
        Log.Warning($"Client: {error.Message}");
        React(() => OnClientError(error));
    }

    private void EarlyUpdate()
    {
        _droppedMessages?.Flush();
        Transport?.ServerEarlyUpdate();
        Transport?.ClientEarlyUpdate();
        for (var count = _toServer.Count; count > 0 && _localConnection is { } local && _toServer.TryDequeue(out var message); count--)
            ServerReceive(local, message);
        for (var count = _toLocalClient.Count; count > 0 && _toLocalClient.TryDequeue(out var message); count--)
            ClientReceive(message);
    }

    private void LateUpdate()
    {
        Transport?.ServerLateUpdate();
        Transport?.ClientLateUpdate();
    }

    private void Accept(NetworkConnection connection)
    {
        if (!_connections.TryAdd(connection.ConnectionId, connection))
        {
            Log.Error($"The transport reported connection {connection.ConnectionId} twice.");
            return;
        }
        React(() => OnClientJoined(connection));
        if (!IsServerActive || _connections.GetValueOrDefault(connection.ConnectionId) != connection)
            return;
        if (!connection.IsLocal)
        {
            foreach (var existing in _objects.Values)
                SendSpawn(connection, existing);
        }
        SpawnPlayer(connection);
    }

    private void SpawnPlayer(NetworkConnection owner)
    {
        if (MakePlayerObject() is not { } player)
            return;
        player.Spawn(this, ++_lastNetId, owner, isServer: true, isClient: IsClientActive, isLocalPlayer: owner.IsLocal);
        owner.PlayerObject = player;
        _objects.Add(player.NetId, player);
        foreach (var connection in _connections.Values)
        {
            if (!connection.IsLocal)
                SendSpawn(connection, player);
        }
        Runtime.CurrentScene.Add(player.Owner);
    }

    private NetworkedComponent? MakePlayerObject()
    {
        if (PlayerObjectFactory is null)
            return null;
        var made = PlayerObjectFactory();
        if (made.GetComponent<NetworkedComponent>() is { } component && made.Runtime is null && made.Parent is null)
            return component;
        Log.Error("The player object factory must make a new parentless object, outside the scene, with a networked component.");
        made.Destroy();
        return null;
    }

    private void ClientLeft(int connectionId)
    {
        if (!IsServerActive || !_connections.Remove(connectionId, out var connection))
            return;
        if (connection.PlayerObject is { } player)
        {
            Drop(player);
            Protocol.WriteUnspawn(_writer, player.NetId);
            foreach (var other in _connections.Values)
            {
                if (!other.IsLocal)
                    SendTo(other, _writer.ToArraySegment());
            }
        }
        React(() => OnClientLeft(connection));
    }

    /// <summary>Ends this machine's client: its objects go (on a host, every object), then the reactions.</summary>
    private void EndClient(bool lost)
    {
        IsClientActive = false;
        IsClientConnected = false;
        foreach (var component in _objects.Values.ToArray())
            Drop(component);
        if (lost)
            React(OnDisconnectedFromServer);
        React(OnClientStopped);
    }

    private void Drop(NetworkedComponent component)
    {
        _objects.Remove(component.NetId);
        component.Unspawn();
        component.Owner.Destroy();
    }

    private void SendSpawn(NetworkConnection connection, NetworkedComponent component)
    {
        Protocol.WriteSpawn(_writer, component.NetId, owned: component.OwnerConnection == connection);
        SendTo(connection, _writer.ToArraySegment());
    }

    private void SendTo(NetworkConnection connection, ArraySegment<byte> message)
    {
        if (connection.IsLocal)
            _toLocalClient.Enqueue(message.ToArray());
        else
            Transport!.ServerSend(connection.ConnectionId, message, Channels.Reliable);
    }

    private void ServerReceive(NetworkConnection from, ArraySegment<byte> message)
    {
        _reader.Reset(message);
        try
        {
            var id = Protocol.ReadMessageId(_reader);
            if (id != Protocol.MessageId.Call)
                throw new MalformedMessageException($"{id} is not a message for a server");
            var (netId, call) = Protocol.ReadCallHeader(_reader);
            if (call.Kind != RemoteCallKind.Command)
                Dropped(LogLevel.Error, $"RPC {call.Name} called on server.");
            else if (Target(netId, call) is { } target)
            {
                if (call.RequiresOwner && target.OwnerConnection != from)
                    Dropped(LogLevel.Warning, $"Command {call.Name} refused: {from} does not own object {netId}.");
                else
                    Invoke(call, target, from);
            }
        }
        catch (MalformedMessageException error)
        {
            Dropped(LogLevel.Warning, $"Dropped a message from {from}: {error.Message}.");
        }
    }

    private void ClientReceive(ArraySegment<byte> message)
    {
        _reader.Reset(message);
        try
        {
            switch (Protocol.ReadMessageId(_reader))
            {
                case Protocol.MessageId.Spawn:
                    SpawnCopy(_reader.ReadUInt(), owned: _reader.ReadBool());
                    break;
                case Protocol.MessageId.Unspawn:
                    if (_objects.GetValueOrDefault(_reader.ReadUInt()) is { } gone)
                        Drop(gone);
                    break;
                default:
                    var (netId, call) = Protocol.ReadCallHeader(_reader);
                    if (call.Kind != RemoteCallKind.ClientCall)
                        Dropped(LogLevel.Error, $"Command {call.Name} called on client.");
                    else if (Target(netId, call) is { } target)
                        Invoke(call, target, sender: null);
                    break;
            }
        }
        catch (MalformedMessageException error)
        {
            Dropped(LogLevel.Warning, $"Dropped a message from the server: {error.Message}.");
        }
    }

    private void SpawnCopy(uint netId, bool owned)
    {
        if (netId == 0 || _objects.ContainsKey(netId))
            throw new MalformedMessageException($"object {netId} cannot be spawned twice");
        if (MakePlayerObject() is not { } copy)
            return;
        copy.Spawn(this, netId, owner: null, isServer: false, isClient: true, isLocalPlayer: owned);
        _objects.Add(netId, copy);
        Runtime.CurrentScene.Add(copy.Owner);
    }

    private NetworkedComponent? Target(uint netId, RemoteCall call)
    {
        if (_objects.GetValueOrDefault(netId) is { } target && call.ComponentType.IsInstanceOfType(target))
            return target;
        Dropped(LogLevel.Warning, $"{call.Name} dropped: there is no {call.ComponentType.Name} with network id {netId}.");
        return null;
    }

    /// <summary>Runs a call's handler; <paramref name="sender"/> is the connection a command came through.</summary>
    private void Invoke(RemoteCall call, NetworkedComponent target, NetworkConnection? sender)
    {
        try
        {
            call.Invoke(target, _reader, sender);
        }
        catch (MalformedMessageException)
        {
            throw;
        }
        catch (Exception error)
        {
            Log.Error($"{call.Name} failed: {error}");
        }
    }

    /// <summary>Logs a message that was not taken (malformed, or a call it may not make): a peer can send any
    /// number, so the first few are written in full and then their count.</summary>
    private void Dropped(LogLevel level, string message)
    {
        _droppedMessages ??= new RateLimitedWarning(Log.Warning, "Dropped a network message", new FrameClockTimeProvider(Runtime.Clock));
        if (_droppedMessages.Admit())
            Log.Write(level, message);
    }

    private void React(Action reaction)
    {
        try
        {
            reaction();
        }
        catch (Exception error)
        {
            Log.Error($"A network reaction of {GetType().Name} failed: {error}");
        }
    }
}

/// <summary>A remote call being written: its arguments go into <see cref="Arguments"/>, then <see cref="Send"/>.</summary>
internal readonly struct OutgoingCall(NetworkManager manager, RemoteCall call, NetworkWriter arguments)
{
    public NetworkWriter Arguments { get; } = arguments;

    public void Send() => manager.FinishCall(call);
}
