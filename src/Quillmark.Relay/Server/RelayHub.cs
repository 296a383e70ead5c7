using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Quillmark.Transports;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>
/// The relay's state and its answer to every event: connections, authentication, rooms, forwarding,
/// NAT punch end points and the time limits. Everything here runs on the relay's loop thread, which
/// is why nothing is locked; other threads see only the published <see cref="RelaySnapshot"/> and the
/// metrics.
/// </summary>
internal sealed class RelayHub
{
    private readonly Transport _transport;
    private readonly RelayOptions _options;
    private readonly SharedKey _key;
    private readonly RelayMetrics _metrics;
    private readonly ILogger _log;
    private readonly Dictionary<int, RelayClient> _clients = new();
    private readonly Dictionary<IPAddress, int> _connectionsPerAddress = new();

    /// <summary>Rooms by id, each at its place in <see cref="_roomOrder"/>.</summary>
    private readonly Dictionary<string, LinkedListNode<RelayRoom>> _rooms = new(StringComparer.Ordinal);

    /// <summary>
    /// Rooms oldest first, as the room list shows them (the game looks at the last). Kept apart because a
    /// dictionary's order puts a new room in the place of a closed one.
    /// </summary>
    private readonly LinkedList<RelayRoom> _roomOrder = new();

    private readonly Dictionary<string, RelayClient> _natTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<IPEndPoint, RelayClient> _punchEndPoints = new();

    /// <summary>How long a join into a NAT punch room waits for the joiner's punch end point.</summary>
    private static readonly TimeSpan PunchWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Connections by when housekeeping is next to look at them (<see cref="RelayClient.LookAt"/>, in UTC ticks): never later
    /// than the first of their time limits could pass. A connection that is heard from is looked at about once per heartbeat
    /// timeout, so housekeeping does not hold up the relay's work for a walk over every connection ten times a second. An entry
    /// whose time is not its connection's <see cref="RelayClient.LookAt"/> any more was overtaken by an earlier one and is skipped.
    /// </summary>
    private readonly PriorityQueue<RelayClient, long> _lookAt = new();

    /// <summary>Every message to a client is built here; the transport reads it only during the send.</summary>
    private readonly byte[] _sendBuffer;

    private DateTimeOffset _now;
    private int _liveConnections;
    private int _authenticated;
    /// <summary>The counts changed since the last snapshot.</summary>
    private bool _gaugesChanged = true;

    /// <summary>A room was made, joined, left, updated or closed since the last snapshot.</summary>
    private bool _roomsChanged = true;

    private Room[] _publicRooms = [];

    public RelayHub(Transport transport, RelayOptions options, RelayMetrics metrics, ILogger log)
    {
        _transport = transport;
        _options = options;
        _key = new SharedKey(options.AuthenticationKey);
        _metrics = metrics;
        _log = log;
        _sendBuffer = new byte[options.MaxMessageSize];
    }

    /// <summary>The UDP port of the NAT punch endpoint; 0 while NAT punch is not offered.</summary>
    public int PunchPort { get; set; }

    /// <summary>Sets the time every event of this step is judged by.</summary>
    public void BeginStep(DateTimeOffset now)
    {
        _now = now;
    }

    public void OnConnected(int id)
    {
        var address = PublicAddressOf(id);
        var client = new RelayClient(id, address, _now);
        _clients[id] = client;
        var fromAddress = address is null ? 0 : _connectionsPerAddress.GetValueOrDefault(address);
        if (_liveConnections >= _options.MaxConnections || fromAddress >= _options.MaxConnectionsPerAddress)
        {
            var reason = _liveConnections >= _options.MaxConnections ? CloseReason.ConnectionLimit : CloseReason.AddressLimit;
            client.IsClosing = true;
            _metrics.Closed(reason);
            _log.LogDebug("Refused connection {Id} from {Address}: {Reason}.", id, address, reason);
            _transport.ServerDisconnect(id);
            return;
        }
        _liveConnections++;
        if (address is not null)
            _connectionsPerAddress[address] = fromAddress + 1;
        _gaugesChanged = true;
        LookAt(client, NextLimit(client));
        var length = 0;
        RelayMessages.WriteAuthenticationRequest(_sendBuffer, ref length);
        Send(client, length);
    }

    public void OnDisconnected(int id)
    {
        if (!_clients.Remove(id, out var client))
            return;
        Release(client);
    }

    public void OnData(int id, ArraySegment<byte> message, int channel)
    {
        if (!_clients.TryGetValue(id, out var client) || client.IsClosing)
            return;
        client.LastHeard = _now;
        if (message.Count > _options.MaxMessageSize)
        {
            Drop(client, DropReason.Oversize);
            return;
        }
        try
        {
            Dispatch(client, message, channel);
        }
        catch (RelayProtocolException)
        {
            Drop(client, DropReason.Malformed);
        }
        catch (Exception error)
        {
            _metrics.Dropped(DropReason.InternalError);
            _log.LogError(error, "Handling a message from connection {Id} failed.", id);
        }
    }

    /// <summary>A punch request arrived at the punch endpoint from <paramref name="from"/>.</summary>
    public void OnPunchRequest(string? token, IPEndPoint from)
    {
        if (token is null || !_natTokens.TryGetValue(token, out var client))
        {
            _metrics.Dropped(DropReason.UnknownPunchToken);
            return;
        }
        if (_punchEndPoints.Remove(from, out var previousOwner))
            previousOwner.PunchEndPoint = null;
        if (client.PunchEndPoint is { } previous)
            _punchEndPoints.Remove(previous);
        client.PunchEndPoint = from;
        client.PunchHeardAt = _now;
        _punchEndPoints[from] = client;
        _metrics.PunchRecorded();
        if (client.AwaitingPunch is { } pending)
            PlanJoin(client, pending.LocalAddress);
    }

    /// <summary>A keep-alive arrived at the punch endpoint: the end point it comes from stays known.</summary>
    public void OnKeepAlive(IPEndPoint from)
    {
        if (_punchEndPoints.TryGetValue(from, out var client))
            client.PunchHeardAt = _now;
    }

    /// <summary>Closes connections past their time limits and forgets punch end points gone quiet: those whose limits may have passed.</summary>
    public void Expire()
    {
        var now = _now.UtcTicks;
        // Strictly before now: a limit passes once more than its time has gone by, so a connection looked at and kept is next due no earlier than now.
        while (_lookAt.TryPeek(out var client, out var due) && due < now)
        {
            _lookAt.Dequeue();
            if (client.IsClosing || due != client.LookAt)
                continue;
            client.LookAt = 0;
            if (client.PunchEndPoint is { } punch && FreshPunchEndPoint(client) is null)
            {
                _punchEndPoints.Remove(punch);
                client.PunchEndPoint = null;
            }
            if (client.AwaitingPunch is { } pending && _now - pending.Since > PunchWait)
                PlanJoin(client, pending.LocalAddress);
            if (!client.IsAuthenticated && _now - client.ConnectedAt > _options.AuthTimeout)
                Close(client, CloseReason.AuthTimeout);
            else if (_now - client.LastHeard > _options.HeartbeatTimeout)
                Close(client, CloseReason.Silent);
            else
                LookAt(client, NextLimit(client));
        }
    }

    /// <summary>A new snapshot when something it shows has changed since the last one, else <see langword="null"/>.
    /// The room records are made again only when a room changed, not for every connection that comes or goes.</summary>
    public RelaySnapshot? TakeSnapshot(RelayAddress self)
    {
        if (!_gaugesChanged && !_roomsChanged)
            return null;
        if (_roomsChanged)
            _publicRooms = _roomOrder.Where(r => r.IsPublic).Select(r => r.Record(self)).ToArray();
        _gaugesChanged = _roomsChanged = false;
        return new RelaySnapshot(_publicRooms, _liveConnections, _authenticated, _rooms.Count);
    }

    private void Dispatch(RelayClient client, ArraySegment<byte> message, int channel)
    {
        var opCode = RelayMessages.ReadOpCode(message);
        if (!client.IsAuthenticated && opCode is not (OpCodes.AuthenticationResponse or OpCodes.Heartbeat))
        {
            Drop(client, DropReason.Unauthenticated);
            return;
        }
        switch (opCode)
        {
            case OpCodes.Heartbeat:
                break;
            case OpCodes.SendData:
                Forward(client, RelayMessages.ReadSendData(message), channel);
                break;
            case OpCodes.AuthenticationResponse:
                Authenticate(client, RelayMessages.ReadAuthenticationResponse(message));
                break;
            case OpCodes.CreateRoom:
                CreateRoom(client, RelayMessages.ReadCreateRoom(message));
                break;
            case OpCodes.JoinServer:
                Join(client, RelayMessages.ReadJoinServer(message));
                break;
            case OpCodes.LeaveRoom:
                Leave(client);
                break;
            case OpCodes.KickPlayer:
                Kick(client, RelayMessages.ReadKickPlayer(message));
                break;
            case OpCodes.UpdateRoomData:
                UpdateRoom(client, RelayMessages.ReadUpdateRoomData(message));
                break;
            default:
                Drop(client, DropReason.UnknownOpcode);
                break;
        }
    }

    /// <summary>A joiner's payload goes to its host with the joiner's id; a host's to the joiner it names.</summary>
    private void Forward(RelayClient sender, SendDataMessage data, int channel)
    {
        // A joiner sent to its host directly, or waiting for its punch, is no relayed player yet.
        if (sender.Room is not { } room || sender.IsWaitingToJoin)
        {
            Drop(sender, DropReason.NotAllowed);
            return;
        }
        var length = 0;
        RelayClient? receiver;
        if (room.Host == sender)
        {
            receiver = _clients.GetValueOrDefault(data.Target);
            if (receiver is null || receiver.Room != room || receiver == sender || receiver.IsWaitingToJoin)
            {
                Drop(sender, DropReason.NotAllowed);
                return;
            }
            RelayMessages.WriteGetDataToJoiner(_sendBuffer, ref length, data.Payload);
        }
        else
        {
            receiver = room.Host;
            RelayMessages.WriteGetDataToHost(_sendBuffer, ref length, data.Payload, sender.Id);
        }
        _transport.ServerSend(receiver.Id, new ArraySegment<byte>(_sendBuffer, 0, length), channel);
        _metrics.Forwarded(data.Payload.Count);
    }

    private void Authenticate(RelayClient client, AuthenticationResponseMessage response)
    {
        if (client.IsAuthenticated)
        {
            Drop(client, DropReason.NotAllowed);
            return;
        }
        if (!_key.Matches(response.AuthenticationKey))
        {
            Close(client, CloseReason.WrongKey);
            return;
        }
        client.IsAuthenticated = true;
        _authenticated++;
        _gaugesChanged = true;
        var length = 0;
        RelayMessages.WriteAuthenticated(_sendBuffer, ref length);
        Send(client, length);
        if (PunchPort <= 0)
            return;
        var token = SecureIds.NewToken();
        client.NatToken = token;
        _natTokens[token] = client;
        length = 0;
        RelayMessages.WriteRequestNATConnection(_sendBuffer, ref length, token, PunchPort);
        Send(client, length);
    }

    private void CreateRoom(RelayClient host, CreateRoomMessage request)
    {
        if (host.Room is not null)
        {
            Drop(host, DropReason.NotAllowed);
            return;
        }
        if (TooLong(request.Name) || TooLong(request.ExtraData) || TooLong(request.LocalAddress))
        {
            Drop(host, DropReason.StringTooLong);
            return;
        }
        if (!TryReadLocalAddress(request.LocalAddress, out var localAddress))
        {
            Drop(host, DropReason.Malformed);
            return;
        }
        localAddress = UsableLocalAddress(host, localAddress);
        if (_rooms.Count >= _options.MaxRooms)
        {
            // The protocol has no refusal of a room: a host left waiting would wait for ever, so it is disconnected,
            // which its game shows as a lost link.
            Close(host, CloseReason.RoomLimit);
            return;
        }
        var id = SecureIds.NewRoomId();
        while (_rooms.ContainsKey(id))
            id = SecureIds.NewRoomId();
        var room = new RelayRoom(id, host, request, localAddress);
        _rooms.Add(id, _roomOrder.AddLast(room));
        host.Room = room;
        _roomsChanged = true;
        // Once when the limit is reached, not once per refused host.
        if (_rooms.Count == _options.MaxRooms)
            _log.LogWarning("The relay holds its most rooms, {Rooms}; further hosts are disconnected until one closes.", _rooms.Count);
        var length = 0;
        RelayMessages.WriteRoomCreated(_sendBuffer, ref length, id);
        Send(host, length);
    }

    private void Join(RelayClient joiner, JoinServerMessage request)
    {
        if (TooLong(request.RoomId) || TooLong(request.LocalAddress))
        {
            Drop(joiner, DropReason.StringTooLong);
            return;
        }
        if (joiner.Room is { } current)
        {
            // The short form from a joiner whose direct connection failed: it goes on through the relay.
            if (request.IsShortForm && joiner.AwaitingDirectConnect && current.Id == request.RoomId)
            {
                joiner.AwaitingDirectConnect = false;
                AnnounceJoin(current, joiner);
            }
            else
            {
                Drop(joiner, DropReason.NotAllowed);
            }
            return;
        }
        if (!TryReadLocalAddress(request.LocalAddress, out var joinerLocalAddress))
        {
            Drop(joiner, DropReason.Malformed);
            return;
        }
        joinerLocalAddress = UsableLocalAddress(joiner, joinerLocalAddress);
        if (request.RoomId is null || !_rooms.TryGetValue(request.RoomId, out var listed) || !listed.Value.HasFreePlace)
        {
            var refusal = 0;
            RelayMessages.WriteServerLeft(_sendBuffer, ref refusal);
            Send(joiner, refusal);
            return;
        }
        var room = listed.Value;
        room.Joiners.Add(joiner);
        joiner.Room = room;
        _roomsChanged = true;
        if (request.IsShortForm || !request.DirectConnect || !room.DirectConnect)
        {
            AnnounceJoin(room, joiner);
            return;
        }
        // A joiner's join can overtake the punch requests it sent just before it on the punch endpoint's own
        // socket; a direct link through NAT is planned once they are in, or without them after a short wait.
        if (room.UsesNatPunch && joiner.NatToken is not null && FreshPunchEndPoint(joiner) is null && FreshPunchEndPoint(room.Host) is not null)
        {
            joiner.AwaitingPunch = new PendingJoin(joinerLocalAddress, _now);
            LookAt(joiner, (_now + PunchWait).UtcTicks);
            return;
        }
        PlanJoin(joiner, joinerLocalAddress);
    }

    /// <summary>Offers a direct link to a joiner and its host where the plan has one, else announces the join through the relay.</summary>
    private void PlanJoin(RelayClient joiner, IPAddress? joinerLocalAddress)
    {
        joiner.AwaitingPunch = null;
        if (joiner.Room is not { } room)
            return;
        var plan = DirectConnectPlan.For(
            new DirectPeer(room.Host.PublicAddress, room.HostLocalAddress, FreshPunchEndPoint(room.Host)),
            new DirectPeer(joiner.PublicAddress, joinerLocalAddress, FreshPunchEndPoint(joiner)),
            room.UsesNatPunch,
            room.DirectPort);
        if (plan is not { } offers)
        {
            AnnounceJoin(room, joiner);
            return;
        }
        var (toJoiner, toHost) = offers;
        joiner.AwaitingDirectConnect = true;
        SendDirectConnect(joiner, toJoiner);
        if (toHost is { } offer)
            SendDirectConnect(room.Host, offer);
    }

    private void AnnounceJoin(RelayRoom room, RelayClient joiner)
    {
        var length = 0;
        RelayMessages.WriteServerJoined(_sendBuffer, ref length, joiner.Id);
        Send(room.Host, length);
        Send(joiner, length);
    }

    private void SendDirectConnect(RelayClient client, DirectConnectOffer offer)
    {
        var length = 0;
        RelayMessages.WriteDirectConnectIP(_sendBuffer, ref length, offer.Address.ToString(), offer.Port, offer.AttemptNatPunch);
        Send(client, length);
    }

    /// <summary>A joiner leaves its room; a host closes its room. A client in no room has nothing to leave.</summary>
    private void Leave(RelayClient client)
    {
        if (client.Room is not { } room)
            return;
        if (room.Host == client)
            CloseRoom(room);
        else
            RemoveJoiner(room, client, toldToLeave: false);
    }

    private void Kick(RelayClient host, KickPlayerMessage kick)
    {
        if (!host.IsHost || !_clients.TryGetValue(kick.ClientId, out var target) || target.Room != host.Room || target == host)
        {
            Drop(host, DropReason.NotAllowed);
            return;
        }
        RemoveJoiner(host.Room!, target, toldToLeave: true);
    }

    private void UpdateRoom(RelayClient host, UpdateRoomDataMessage update)
    {
        if (!host.IsHost)
        {
            Drop(host, DropReason.NotAllowed);
            return;
        }
        if (TooLong(update.Name) || TooLong(update.Data))
        {
            Drop(host, DropReason.StringTooLong);
            return;
        }
        var room = host.Room!;
        if (update.Name is not null)
            room.Name = update.Name;
        if (update.Data is not null)
            room.ExtraData = update.Data;
        if (update.IsPublic is { } isPublic)
            room.IsPublic = isPublic;
        if (update.MaxPlayers is { } maxPlayers)
            room.MaxPlayers = maxPlayers;
        _roomsChanged = true;
    }

    /// <summary>Takes a joiner out of its room; the host hears of it, and a kicked joiner is told its room is gone.</summary>
    private void RemoveJoiner(RelayRoom room, RelayClient joiner, bool toldToLeave)
    {
        room.Joiners.Remove(joiner);
        joiner.Room = null;
        joiner.AwaitingDirectConnect = false;
        joiner.AwaitingPunch = null;
        _roomsChanged = true;
        var length = 0;
        if (toldToLeave)
        {
            RelayMessages.WriteServerLeft(_sendBuffer, ref length);
            Send(joiner, length);
            length = 0;
        }
        RelayMessages.WritePlayerDisconnected(_sendBuffer, ref length, joiner.Id);
        Send(room.Host, length);
    }

    private void CloseRoom(RelayRoom room)
    {
        var length = 0;
        RelayMessages.WriteServerLeft(_sendBuffer, ref length);
        foreach (var joiner in room.Joiners)
        {
            joiner.Room = null;
            joiner.AwaitingDirectConnect = false;
            joiner.AwaitingPunch = null;
            Send(joiner, length);
        }
        room.Joiners.Clear();
        room.Host.Room = null;
        _rooms.Remove(room.Id, out var listed);
        _roomOrder.Remove(listed!);
        _roomsChanged = true;
    }

    /// <summary>Ends a connection now: its room is settled at once, the transport's report follows later.</summary>
    private void Close(RelayClient client, CloseReason reason)
    {
        _metrics.Closed(reason);
        _log.LogInformation("Closing connection {Id}: {Reason}.", client.Id, reason);
        Release(client);
        _transport.ServerDisconnect(client.Id);
    }

    /// <summary>Lets go of a connection once: leaves its room and forgets its punch state and its place in the counts.</summary>
    private void Release(RelayClient client)
    {
        if (client.IsClosing)
            return;
        client.IsClosing = true;
        Leave(client);
        if (client.NatToken is { } token)
            _natTokens.Remove(token);
        if (client.PunchEndPoint is { } punch)
            _punchEndPoints.Remove(punch);
        if (client.IsAuthenticated)
            _authenticated--;
        _liveConnections--;
        if (client.PublicAddress is { } address)
        {
            var left = _connectionsPerAddress[address] - 1;
            if (left == 0)
                _connectionsPerAddress.Remove(address);
            else
                _connectionsPerAddress[address] = left;
        }
        _gaugesChanged = true;
    }

    private void Send(RelayClient client, int length) =>
        _transport.ServerSend(client.Id, new ArraySegment<byte>(_sendBuffer, 0, length), Channels.Reliable);

    private void Drop(RelayClient client, DropReason reason)
    {
        _metrics.Dropped(reason);
        // Checked first so that a flood of refused messages costs no log arguments while debug lines are off.
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("Dropped a message from connection {Id}: {Reason}.", client.Id, reason);
    }

    /// <summary>The first moment one of the client's time limits could pass, as its state stands now, in UTC ticks.</summary>
    private long NextLimit(RelayClient client)
    {
        var limit = client.LastHeard + _options.HeartbeatTimeout;
        if (!client.IsAuthenticated)
            limit = Earlier(limit, client.ConnectedAt + _options.AuthTimeout);
        if (client.PunchEndPoint is not null)
            limit = Earlier(limit, client.PunchHeardAt + _options.HeartbeatTimeout);
        if (client.AwaitingPunch is { } pending)
            limit = Earlier(limit, pending.Since + PunchWait);
        return limit.UtcTicks;
    }

    private static DateTimeOffset Earlier(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;

    /// <summary>Has housekeeping look at the client at <paramref name="due"/> (UTC ticks), unless it already will as soon.</summary>
    private void LookAt(RelayClient client, long due)
    {
        if (client.LookAt != 0 && client.LookAt <= due)
            return;
        client.LookAt = due;
        _lookAt.Enqueue(client, due);
    }

    /// <summary>The client's punch end point while keep-alives still come from it.</summary>
    private IPEndPoint? FreshPunchEndPoint(RelayClient client) =>
        _now - client.PunchHeardAt <= _options.HeartbeatTimeout ? client.PunchEndPoint : null;

    private bool TooLong(string? text) => text is not null && text.Length > _options.MaxStringLength;

    /// <summary>
    /// A local address travels as dotted IPv4 text, "0.0.0.0" or nothing when there is none. Anything
    /// else is refused, so a client is never handed a host name or other text to resolve.
    /// </summary>
    private static bool TryReadLocalAddress(string? text, out IPAddress? address)
    {
        address = null;
        if (text is null or RelayConstants.NO_LOCAL_ADDRESS)
            return true;
        if (!IPAddress.TryParse(text, out var parsed) || parsed.AddressFamily != AddressFamily.InterNetwork || parsed.ToString() != text)
            return false;
        address = parsed;
        return true;
    }

    /// <summary>
    /// A local address a peer could be sent to: never unspecified, broadcast or multicast, and loopback only
    /// from a client that itself connects over loopback (on the relay's machine). Others count as none.
    /// </summary>
    internal static IPAddress? UsableLocalAddress(RelayClient client, IPAddress? address)
    {
        if (address is null || address.Equals(IPAddress.Any) || address.Equals(IPAddress.Broadcast) || address.GetAddressBytes()[0] >= 224)
            return null;
        if (IPAddress.IsLoopback(address) && !(client.PublicAddress is { } from && IPAddress.IsLoopback(from)))
            return null;
        return address;
    }

    private IPAddress? PublicAddressOf(int id)
    {
        if (!IPEndPoint.TryParse(_transport.ServerGetClientAddress(id), out var endPoint))
            return null;
        return endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
    }
}
