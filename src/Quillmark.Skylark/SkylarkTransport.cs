using System.Net;
using System.Net.Sockets;
using Quillmark.Engine.Platform;
using Quillmark.Relay.Protocol;
using Quillmark.Skylark.Direct;
using Quillmark.Transports;

namespace Quillmark.Skylark;

/// <summary>
/// The transport of online play. It keeps one link to a relay server through an inner message transport
/// (reliable UDP, TCP or WebSocket), answers the relay's authentication request, beats a heartbeat, and
/// frames every message of the match as relay data: hosting creates a room on the relay, a client whose
/// address is a room id joins that room. On a host the remote players are numbered with member ids that
/// the networking layer sees as connection ids.
///
/// Where the relay goes silent or the link breaks, the transport gives up within a time limit and tells
/// both the networking layer (the client or the players are gone) and its listeners
/// (<see cref="disconnectedFromRelay"/>), so nothing waits for ever.
///
/// The transport starts (and, with <see cref="connectOnAwake"/>, links to the relay) at its first client
/// update, by which time its owner has given it its clock and log; the inner transport shares both. Its
/// time limits and heartbeat follow <see cref="Transport.Clock"/>, checked at each client update.
/// </summary>
public partial class SkylarkTransport : Transport
{
    public const string LOCALHOST = RelayConstants.LOCALHOST;
    public const int NAT_PUNCH_ATTEMPTS = 3;
    public const string DevelopmentKey = "quillmark-dev-key";

    public const string StatusNotStarted = "Not Started.";
    public const string StatusWaitingForBalancer = "Waiting for SLB...";
    public const string StatusConnecting = "Connecting to relay...";
    public const string StatusAuthenticating = "Sent authentication to relay...";
    public const string StatusAuthenticated = "Authenticated! Good to go!";
    public const string StatusDisconnected = "Disconnected from relay.";

    /// <summary>A relay that lets this long pass between the start of a link and its acceptance counts as unreachable.</summary>
    public const float HandshakeLimitSeconds = 10f;

    /// <summary>A join the relay neither grants nor refuses within this time has failed.</summary>
    public const float JoinLimitSeconds = 10f;

    /// <summary>The longest a move to another relay (load balancer) may take, list, link and handshake included.</summary>
    public const float RelayChangeLimitSeconds = 15f;


    /// <summary>The inner transport that carries the relay protocol.</summary>
    public Transport? clientToServerTransport;

    public string? serverIP;
    public ushort serverPort = 7777;
    public ushort endpointServerPort = 8080;
    public float heartBeatInterval = 3f;
    public bool connectOnAwake = true;
    public string authenticationKey = DevelopmentKey;
    public bool useNATPunch;

    /// <summary>UDP port of the relay's punch endpoint, once the relay has named it.</summary>
    public int NATPunchtroughPort = -1;

    public bool useLoadBalancer;
    public ushort loadBalancerPort = 7070;

    /// <summary>One load balancer or several, as HOST[:PORT] separated by commas: asked in turn until one answers.</summary>
    public string? loadBalancerAddress;
    public SKLRegions region = SKLRegions.NorthAmerica;

    public string serverName = "My awesome server!";
    public string extraServerData = "Map 1";
    public int maxServerPlayers = 10;
    public bool isPublicServer = true;

    /// <summary>The last room list received, in the order the relay or load balancer sent it.</summary>
    public List<Room> relayServerList = new();

    public string serverStatus = StatusNotStarted;

    /// <summary>Id of the room this device hosts, once the relay has created it.</summary>
    public string serverId = "";

    /// <summary>Where the room lists and the load balancer are asked (the engine's HTTP port in a scene).</summary>
    public IHttpClient? Http { get; set; }

    /// <summary>The direct link beside the relay; without one every match runs relayed.</summary>
    public SKLDirectConnectModule? DirectConnectModule { get; set; }

    /// <summary>The link to the relay is up (before authentication).</summary>
    public event Action? connectedToRelay;

    /// <summary>The link to the relay was lost or could not be made.</summary>
    public event Action? disconnectedFromRelay;

    /// <summary>A new room list was stored in <see cref="relayServerList"/>.</summary>
    public event Action? serverListUpdated;

    /// <summary>A room list could not be had (no answer, an error status or an unreadable body).</summary>
    public event Action? serverListFailed;

    /// <summary>The relay let this device into the room it asked for; raised after the client-connected callback.</summary>
    public event Action? joinedRoom;

    /// <summary>A join was refused or came to nothing before it was granted; raised after the client-disconnected callback.</summary>
    public event Action? joinFailed;

    private SKLDirectConnectModule? _directConnectModule;
    private bool _started;
    private int _session;
    private readonly Deadline _heartbeat = new();
    private readonly Deadline _handshakeLimit = new();
    private readonly Deadline _joinLimit = new();
    private readonly Deadline _relayChangeLimit = new();
    private RelayDirectory? _directory;
    private byte[] _clientSendBuffer = [];
    private bool _connecting;
    private bool _connectedToRelay;
    private bool _lookingUpRelay;
    private bool _isClient;
    private bool _joined;
    private bool _isServer;
    private bool _isAuthenticated;
    private int _currentMemberId;
    private string? _cachedHostID;
    private BiDictionary<int, int> _connectedRelayClients = new();
    private int _listRequests;
    private int _lastStoredList;
    private RelayChange? _relayChange;
    private bool _leavingOnPurpose;

    /// <summary>This device is moving its link to the relay of the room it joins: the link events meanwhile are part of the move.</summary>
    public bool IsChangingRelay => _relayChange is { Stage: RelayChangeStage.Reconnecting };

    /// <summary>The relay has accepted this device's key.</summary>
    public bool IsAuthenticated() => _isAuthenticated;

    public override bool Available() => _connectedToRelay;

    /// <summary>A join was sent and has not ended; true also once it was granted.</summary>
    public override bool ClientConnected() => _isClient;

    public override bool ServerActive() => _isServer;

    // ---- Start and the link ----

    /// <summary>Starts the transport once: checks the settings, listens to the inner transport, links to the
    /// relay when <see cref="connectOnAwake"/> is on, and sets the heartbeat going. The first client update calls it.</summary>
    public void Start()
    {
        if (_started)
            return;
        _started = true;
        if (clientToServerTransport is SkylarkTransport)
        {
            Error("Haha real funny... Use a different transport.");
            return;
        }
        _directConnectModule = DirectConnectModule is { } module && module.Attach(this) ? module : null;
        if (useNATPunch && _directConnectModule is { } direct && !direct.SupportsNATPunch())
        {
            Warn("SKL | NATPunch is turned on but the transport used does not support it. It will be disabled.");
            useNATPunch = false;
        }
        SetupCallbacks();
        _heartbeat.Set(Clock, heartBeatInterval);
        if (connectOnAwake)
            ConnectToRelay();
    }

    /// <summary>Opens the link to the relay, through the load balancer's choice when <see cref="useLoadBalancer"/> is on.</summary>
    public void ConnectToRelay()
    {
        if (_connectedToRelay || _connecting || _lookingUpRelay)
        {
            Warn("SKL | Already connected to relay!");
            return;
        }
        if (useLoadBalancer)
            LookUpRelay();
        else
            Connect(serverIP ?? LOCALHOST, serverPort);
    }

    /// <summary>Closes the link to the relay once it has been accepted; the loss is handled at once, as if the relay had gone.</summary>
    public void DisconnectFromRelay()
    {
        if (!_isAuthenticated)
            return;
        _leavingOnPurpose = true;
        try
        {
            clientToServerTransport?.ClientDisconnect();
            OnDisconnectedFromRelay();
        }
        finally
        {
            _leavingOnPurpose = false;
        }
    }

    /// <summary>Sets the inner transport's port, when it is one whose port is a setting.</summary>
    public void SetTransportPort(ushort port)
    {
        if (clientToServerTransport is IPortTransport withPort)
            withPort.Port = port;
    }

    public override void Shutdown()
    {
        _session++;
        _lookingUpRelay = false;
        _heartbeat.Clear();
        _handshakeLimit.Clear();
        _joinLimit.Clear();
        _relayChangeLimit.Clear();
        _isAuthenticated = false;
        _isServer = false;
        _connectedToRelay = false;
        _isClient = false;
        _connecting = false;
        _relayChange = null;
        ShutDownDirect();
        clientToServerTransport?.Shutdown();
    }

    private void SetupCallbacks()
    {
        if (clientToServerTransport is not { } inner)
            return;
        inner.Log = Log;
        inner.Clock = Clock;
        inner.OnClientConnected += OnConnectedToRelay;
        inner.OnClientDataReceived += DataReceived;
        inner.OnClientDisconnected += InnerDisconnected;
        inner.OnClientError += error => Error($"SKL | {error.Message}");
    }

    /// <summary>A link closed on purpose reports nothing; whatever arrives when no link is open is stale.</summary>
    private void InnerDisconnected()
    {
        if (_connecting || _connectedToRelay)
            OnDisconnectedFromRelay();
    }

    private void LookUpRelay()
    {
        _lookingUpRelay = true;
        serverStatus = StatusWaitingForBalancer;
        var session = _session;
        Directory().LookupRelay(Balancers(), region, relay =>
        {
            if (session != _session || !_lookingUpRelay)
                return;
            _lookingUpRelay = false;
            if (relay is not { } found)
            {
                Raise(disconnectedFromRelay);
                return;
            }
            Connect(found.address!, found.port);
            endpointServerPort = found.endpointPort;
        });
    }

    private void Connect(string address, ushort port)
    {
        if (clientToServerTransport is SkylarkTransport)
            throw new InvalidOperationException("SKL | Client to Server Transport cannot be SKL.");
        var inner = clientToServerTransport ?? throw new InvalidOperationException("SKL | No transport to the relay is set.");
        SetTransportPort(port);
        serverIP = address;
        serverStatus = StatusConnecting;
        _clientSendBuffer = new byte[inner.GetMaxPacketSize(Channels.Reliable)];
        _connecting = true;
        _handshakeLimit.Set(Clock, HandshakeLimitSeconds);
        try
        {
            inner.ClientConnect(address);
        }
        catch (Exception error)
        {
            Error($"SKL | Cannot connect to the relay at {address}:{port}: {error.Message}");
            inner.ClientDisconnect();
            OnDisconnectedFromRelay();
        }
    }

    private void OnConnectedToRelay()
    {
        _connecting = false;
        _connectedToRelay = true;
        Raise(connectedToRelay);
    }

    private void HandshakeTimedOut()
    {
        if (_isAuthenticated || (!_connecting && !_connectedToRelay))
            return;
        Warn("SKL | The relay did not accept this device in time.");
        clientToServerTransport?.ClientDisconnect();
        OnDisconnectedFromRelay();
    }

    /// <summary>
    /// The link is down. The networking layer is told that the room is gone (a joiner's client, a host's
    /// players), unless the link was closed on purpose to move to another relay; then the listeners.
    /// </summary>
    private void OnDisconnectedFromRelay()
    {
        _connecting = false;
        _isAuthenticated = false;
        _connectedToRelay = false;
        _handshakeLimit.Clear();
        var movingOn = _leavingOnPurpose && _relayChange is { Stage: RelayChangeStage.Reconnecting };
        if (!movingOn)
        {
            if (_relayChange is not null)
                FailJoin();
            if (_isClient && !_directConnected)
                EndJoin(failed: !_joined);
            if (_isServer)
            {
                var members = _connectedRelayClients.Seconds.ToArray();
                _connectedRelayClients.Clear();
                foreach (var member in members)
                    RaiseServerDisconnected(member);
            }
        }
        Raise(disconnectedFromRelay);
        serverStatus = StatusDisconnected;
    }

    private void SendHeartbeat()
    {
        if (!_connectedToRelay)
            return;
        var length = 0;
        RelayMessages.WriteHeartbeat(_clientSendBuffer, ref length);
        SendToRelay(length, Channels.Reliable);
        DirectHeartbeat();
    }

    private void SendAuthKey()
    {
        var length = 0;
        RelayMessages.WriteAuthenticationResponse(_clientSendBuffer, ref length, authenticationKey);
        SendToRelay(length, Channels.Reliable);
    }

    private void SendToRelay(int length, int channel) =>
        clientToServerTransport?.ClientSend(new ArraySegment<byte>(_clientSendBuffer, 0, length), channel);

    // ---- What the relay sends ----

    /// <summary>Handles one message from the relay; a message that cannot be handled is logged and dropped.</summary>
    internal void DataReceived(ArraySegment<byte> message, int channel)
    {
        var opCode = OpCodes.Default;
        try
        {
            opCode = RelayMessages.ReadOpCode(message);
            switch (opCode)
            {
                case OpCodes.ServerJoined:
                    ServerJoined(RelayMessages.ReadServerJoined(message).ClientId);
                    break;
                case OpCodes.GetData:
                    GetData(message, channel);
                    break;
                case OpCodes.ServerLeft:
                    // A direct link does not hang on the relay's room: its own loss ends the join.
                    if (_isClient && !_directConnected)
                        EndJoin(failed: !_joined);
                    break;
                case OpCodes.PlayerDisconnected:
                    PlayerDisconnected(RelayMessages.ReadPlayerDisconnected(message).ClientId);
                    break;
                case OpCodes.RoomCreated:
                    serverId = RelayMessages.ReadRoomCreated(message).RoomId ?? "";
                    break;
                case OpCodes.AuthenticationRequest:
                    serverStatus = StatusAuthenticating;
                    SendAuthKey();
                    break;
                case OpCodes.Authenticated:
                    Authenticated();
                    break;
                case OpCodes.RequestNATConnection:
                    RequestNATConnection(RelayMessages.ReadRequestNATConnection(message));
                    break;
                case OpCodes.DirectConnectIP:
                    DirectConnectIP(RelayMessages.ReadDirectConnectIP(message));
                    break;
            }
        }
        catch (Exception error)
        {
            Error($"SKL | A relay message ({(byte)opCode}) could not be handled: {error.Message}");
        }
    }

    private void Authenticated()
    {
        serverStatus = StatusAuthenticated;
        _isAuthenticated = true;
        _handshakeLimit.Clear();
        RequestServerList(SKLRegions.Any);
        if (_relayChange is { Stage: RelayChangeStage.Reconnecting } change)
        {
            _relayChange = null;
            _relayChangeLimit.Clear();
            SendJoin(change.Room!.serverId!, GetLocalIp() ?? RelayConstants.NO_LOCAL_ADDRESS);
        }
    }

    private void ServerJoined(int relayClientId)
    {
        if (_isClient)
        {
            if (_joined)
                return;
            _joined = true;
            _joinLimit.Clear();
            RaiseClientConnected();
            Raise(joinedRoom);
        }
        else if (_isServer)
        {
            // A repeated arrival is not a new player: it must not count towards a full room, nor cost the
            // player already recorded its place.
            if (_connectedRelayClients.TryGetByFirst(relayClientId, out _))
            {
                Error($"SKL | Relay client {relayClientId} joined the room twice; the second arrival is ignored.");
                return;
            }
            if (PlayerCount() >= maxServerPlayers - 1)
            {
                Warn($"SKL | The room is full; relay client {relayClientId} is turned away.");
                Kick(relayClientId);
                return;
            }
            _connectedRelayClients.Add(relayClientId, _currentMemberId);
            RaiseServerConnected(_currentMemberId);
            _currentMemberId++;
        }
    }

    private void GetData(ArraySegment<byte> message, int channel)
    {
        if (_isServer)
        {
            var data = RelayMessages.ReadGetDataAsHost(message);
            if (_connectedRelayClients.TryGetByFirst(data.SenderId!.Value, out var member))
                RaiseServerData(member, data.Payload, channel);
        }
        if (_isClient && _joined)
            RaiseClientData(RelayMessages.ReadGetDataAsJoiner(message).Payload, channel);
    }

    private void PlayerDisconnected(int relayClientId)
    {
        if (!_isServer || !_connectedRelayClients.TryGetByFirst(relayClientId, out var member))
            return;
        _connectedRelayClients.RemoveByFirst(relayClientId);
        RaiseServerDisconnected(member);
    }

    // ---- Hosting ----

    public override Uri ServerUri() => new($"SKL://{serverId}");

    /// <summary>Creates a room on the relay. Refusals are thrown, so that the networking layer does not believe it hosts.</summary>
    public override void ServerStart()
    {
        if (!Available())
            throw Refused("Not connected to relay! Server failed to start.");
        if (_isClient || _isServer || _relayChange is not null)
            throw Refused("Cannot host while already hosting or connected!");
        _isServer = true;
        _connectedRelayClients = new BiDictionary<int, int>();
        _currentMemberId = 1;
        serverId = "";
        var direct = StartDirectHosting();
        var room = new CreateRoomMessage(
            MaxPlayers: maxServerPlayers,
            Name: serverName,
            IsPublic: isPublicServer,
            ExtraData: extraServerData,
            DirectConnect: direct.DirectConnect,
            LocalAddress: direct.LocalAddress,
            UseNatPunch: direct.UseNatPunch,
            DirectPort: direct.DirectPort);
        var length = 0;
        RelayMessages.WriteCreateRoom(_clientSendBuffer, ref length, room);
        SendToRelay(length, Channels.Reliable);
    }

    public override void ServerStop()
    {
        if (!_isServer)
            return;
        _isServer = false;
        _connectedRelayClients.Clear();
        serverId = "";
        SendOpCodeOnly(RelayMessages.WriteLeaveRoom);
        StopDirectHosting();
    }

    public override void ServerSend(int connectionId, ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (_connectedDirectClients.TryGetBySecond(connectionId, out var directClientId))
        {
            _directConnectModule!.ServerSend(directClientId, segment, channelId);
            return;
        }
        if (!_connectedRelayClients.TryGetBySecond(connectionId, out var relayClientId))
        {
            // Logged rather than thrown: one stale id must not stop a message meant for every player.
            Warn($"SKL | No player {connectionId} in the room; message dropped.");
            return;
        }
        SendData(segment, relayClientId, channelId);
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (_connectedRelayClients.TryGetBySecond(connectionId, out var relayClientId))
            Kick(relayClientId);
        else if (_connectedDirectClients.TryGetBySecond(connectionId, out var directClientId))
            _directConnectModule!.KickClient(directClientId);
    }

    public override string ServerGetClientAddress(int connectionId) =>
        _connectedRelayClients.TryGetBySecond(connectionId, out var relayClientId) ? relayClientId.ToString()
        : _connectedDirectClients.TryGetBySecond(connectionId, out var directClientId) ? $"DIRECT-{directClientId}"
        : "?";

    public void UpdateRoomName(string newServerName) => UpdateRoom(new UpdateRoomDataMessage(Name: newServerName));

    public void UpdateRoomData(string newServerData) => UpdateRoom(new UpdateRoomDataMessage(Data: newServerData));

    public void UpdateRoomVisibility(bool isPublic) => UpdateRoom(new UpdateRoomDataMessage(IsPublic: isPublic));

    public void UpdateRoomPlayerCount(int maxPlayers) => UpdateRoom(new UpdateRoomDataMessage(MaxPlayers: maxPlayers));

    private void UpdateRoom(UpdateRoomDataMessage update)
    {
        if (!_isServer)
            return;
        var length = 0;
        RelayMessages.WriteUpdateRoomData(_clientSendBuffer, ref length, update);
        SendToRelay(length, Channels.Reliable);
    }

    private void Kick(int relayClientId)
    {
        var length = 0;
        RelayMessages.WriteKickPlayer(_clientSendBuffer, ref length, relayClientId);
        SendToRelay(length, Channels.Reliable);
    }

    private InvalidOperationException Refused(string why)
    {
        Warn(why);
        return new InvalidOperationException(why);
    }

    // ---- Joining ----

    /// <summary>Joins the room whose id is <paramref name="address"/>.</summary>
    public override void ClientConnect(string address)
    {
        if (!Available())
        {
            Warn("Not connected to relay!");
            RaiseClientDisconnected();
            return;
        }
        if (_isClient || _isServer || _relayChange is not null)
            throw new InvalidOperationException("Cannot connect while hosting/already connected!");
        _cachedHostID = address;
        var room = GetServerForID(address);
        if (useLoadBalancer)
        {
            JoinOtherRelayAndMatch(room, address);
            return;
        }
        _directConnected = false;
        SendJoin(address, _directConnectModule is null ? RelayConstants.NO_LOCAL_ADDRESS : GetLocalIp() ?? RelayConstants.NO_LOCAL_ADDRESS);
    }

    /// <summary>Joins the room the URI names after "SKL://"; read from the URI's text, since a URI's host part loses the id's case.</summary>
    public override void ClientConnect(Uri uri) => ClientConnect(RoomIdOf(uri));

    public override void ClientSend(ArraySegment<byte> segment, int channelId = Channels.Reliable)
    {
        if (_directConnected)
            _directConnectModule!.ClientSend(segment, channelId);
        else
            SendData(segment, RelayConstants.HOST_TARGET, channelId);
    }

    public override void ClientDisconnect()
    {
        _isClient = false;
        _joined = false;
        _relayChange = null;
        _joinLimit.Clear();
        _relayChangeLimit.Clear();
        LeaveDirect();
        // Told whenever the link is up, joined or not: the relay takes a leave from a device in no room as nothing.
        if (_connectedToRelay)
            SendOpCodeOnly(RelayMessages.WriteLeaveRoom);
    }

    /// <summary>The first room of the last list whose id is exactly <paramref name="serverID"/>.</summary>
    public Room? GetServerForID(string serverID) => relayServerList.FirstOrDefault(r => string.Equals(r.serverId, serverID, StringComparison.Ordinal));

    internal static string RoomIdOf(Uri uri)
    {
        var text = uri.OriginalString;
        var start = text.IndexOf("://", StringComparison.Ordinal);
        var id = start < 0 ? text : text[(start + 3)..];
        var end = id.IndexOfAny(['/', '?', '#']);
        return end < 0 ? id : id[..end];
    }

    private void SendJoin(string roomId, string localAddress)
    {
        var length = 0;
        RelayMessages.WriteJoinServer(_clientSendBuffer, ref length, roomId, _directConnectModule is not null, localAddress);
        _isClient = true;
        _joined = false;
        _joinLimit.Set(Clock, JoinLimitSeconds);
        SendToRelay(length, Channels.Reliable);
    }

    private void JoinTimedOut()
    {
        if (!_isClient || _joined)
            return;
        Warn($"SKL | The relay did not answer the join of room {_cachedHostID}.");
        SendOpCodeOnly(RelayMessages.WriteLeaveRoom);
        EndJoin(failed: true);
    }

    /// <summary>The joiner's room is gone or was never entered: the networking layer hears first, then <see cref="joinFailed"/>.</summary>
    private void EndJoin(bool failed)
    {
        _isClient = false;
        _joined = false;
        _joinLimit.Clear();
        RaiseClientDisconnected();
        if (failed)
            Raise(joinFailed);
    }

    private void SendData(ArraySegment<byte> payload, int target, int channelId)
    {
        var length = 0;
        RelayMessages.WriteSendData(_clientSendBuffer, ref length, payload, target);
        SendToRelay(length, channelId);
    }

    private void SendOpCodeOnly(WriteOpCode write)
    {
        var length = 0;
        write(_clientSendBuffer, ref length);
        SendToRelay(length, Channels.Reliable);
    }

    private delegate void WriteOpCode(Span<byte> buffer, ref int position);

    /// <summary>The largest payload a relay message can carry: the inner transport's limit less the framing.</summary>
    public override int GetMaxPacketSize(int channelId = Channels.Reliable) =>
        Math.Max(0, (clientToServerTransport?.GetMaxPacketSize(channelId) ?? 0) - RelayConstants.SEND_DATA_FRAMING);

    /// <summary>Receives from the relay, then runs the heartbeat and the time limits that are due.</summary>
    public override void ClientEarlyUpdate()
    {
        Start();
        clientToServerTransport?.ClientEarlyUpdate();
        var now = Clock.GetTimestamp();
        DirectEarlyUpdate(now);
        if (_heartbeat.Passed(now))
        {
            _heartbeat.Set(Clock, heartBeatInterval);
            SendHeartbeat();
        }
        if (_handshakeLimit.Passed(now))
        {
            _handshakeLimit.Clear();
            HandshakeTimedOut();
        }
        if (_joinLimit.Passed(now))
        {
            _joinLimit.Clear();
            JoinTimedOut();
        }
        if (_relayChangeLimit.Passed(now))
        {
            _relayChangeLimit.Clear();
            RelayChangeTimedOut();
        }
    }

    public override void ClientLateUpdate()
    {
        clientToServerTransport?.ClientLateUpdate();
        _directConnectModule?.ClientLateUpdate();
    }

    // ---- Room lists and the load balancer ----

    /// <summary>Fetches the room list: from the load balancer for <paramref name="searchRegion"/>, else from the relay.</summary>
    public void RequestServerList(SKLRegions searchRegion)
    {
        if (!_isAuthenticated || !_connectedToRelay)
        {
            Warn("You must be connected to Relay to request server list!");
            return;
        }
        var request = ++_listRequests;
        var session = _session;
        if (useLoadBalancer)
            Directory().FetchMasterList(Balancers(), searchRegion, (rooms, unreadable) => ListArrived(session, request, rooms, unreadable, fromBalancer: true));
        else
            Directory().FetchRelayList(serverIP ?? LOCALHOST, endpointServerPort, (rooms, unreadable) => ListArrived(session, request, rooms, unreadable, fromBalancer: false));
    }

    /// <param name="unreadable">A failed answer came but could not be read: the list it would have replaced is emptied.</param>
    private void ListArrived(int session, int request, Room[]? rooms, bool unreadable, bool fromBalancer)
    {
        if (session != _session)
            return;
        if (rooms is null)
        {
            if (unreadable && request >= _lastStoredList)
                relayServerList.Clear();
            if (_relayChange is { Stage: RelayChangeStage.WaitingForList })
                FailJoin();
            Raise(serverListFailed);
            return;
        }
        // Answers may overtake each other; one older than the list already stored is dropped.
        if (request < _lastStoredList)
            return;
        _lastStoredList = request;
        relayServerList.Clear();
        relayServerList = new List<Room>(rooms);
        Raise(serverListUpdated);
        if (!fromBalancer)
            return;
        if (_relayChange is { Stage: RelayChangeStage.WaitingForList } change)
        {
            if (GetServerForID(change.RoomId) is { } room)
                MoveToRelay(change with { Room = room });
            else
            {
                Warn("SKL | Client tried to join a server that does not exist!");
                FailJoin();
            }
        }
    }

    /// <summary>
    /// Joins a room of the load balancer's list: the link moves to the room's relay (closed and opened again
    /// even when it is the same relay), and the join follows the new relay's acceptance.
    /// </summary>
    private void JoinOtherRelayAndMatch(Room? room, string roomId)
    {
        _relayChangeLimit.Set(Clock, RelayChangeLimitSeconds);
        if (room is not null)
        {
            MoveToRelay(new RelayChange(roomId, room, RelayChangeStage.Reconnecting));
            return;
        }
        _relayChange = new RelayChange(roomId, null, RelayChangeStage.WaitingForList);
        RequestServerList(SKLRegions.Any);
    }

    private void MoveToRelay(RelayChange change)
    {
        _relayChange = change with { Stage = RelayChangeStage.Reconnecting };
        var relay = change.Room!.relayInfo;
        DisconnectFromRelay();
        endpointServerPort = relay.endpointPort;
        Connect(relay.address ?? LOCALHOST, relay.port);
    }

    private void RelayChangeTimedOut()
    {
        if (_relayChange is null)
            return;
        Warn($"SKL | The move to the relay of room {_relayChange.RoomId} took too long.");
        var linkPending = _connecting || (_connectedToRelay && !_isAuthenticated);
        FailJoin();
        if (linkPending)
        {
            clientToServerTransport?.ClientDisconnect();
            OnDisconnectedFromRelay();
        }
    }

    private void FailJoin()
    {
        _relayChange = null;
        _relayChangeLimit.Clear();
        RaiseClientDisconnected();
        Raise(joinFailed);
    }

    /// <summary>The load balancers of <see cref="loadBalancerAddress"/>, a list of HOST[:PORT]; a host without a port has <see cref="loadBalancerPort"/>.</summary>
    private IReadOnlyList<HostPort> Balancers() => HostList.Parse(loadBalancerAddress ?? LOCALHOST, loadBalancerPort);

    private RelayDirectory Directory() =>
        _directory ??= new RelayDirectory(Http ?? throw new InvalidOperationException("SKL | No HTTP client is set."), () => Log);

    private void Warn(string message) => Log.Write(TransportLogLevel.Warning, message);

    private void Error(string message) => Log.Write(TransportLogLevel.Error, message);

    /// <summary>Raises one of the transport's own events; a listener that throws is logged and the others still hear it.</summary>
    private void Raise(Action? listeners)
    {
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                listener();
            }
            catch (Exception error)
            {
                Error($"A listener of {this} failed: {error}");
            }
        }
    }

    private enum RelayChangeStage { WaitingForList, Reconnecting }

    private sealed record RelayChange(string RoomId, Room? Room, RelayChangeStage Stage);
}
