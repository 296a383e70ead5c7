namespace Quillmark.Relay.Protocol;

/// <summary>The first byte of every relay message.</summary>
public enum OpCodes : byte
{
    /// <summary>Not used.</summary>
    Default = 0,

    /// <summary>Not used.</summary>
    RequestID = 1,

    /// <summary>Client to relay: join a room.</summary>
    JoinServer = 2,

    /// <summary>Client to relay: a payload for the host or for one client of the host's room.</summary>
    SendData = 3,

    /// <summary>Not used.</summary>
    GetID = 4,

    /// <summary>Relay to client: a client joined (to a host), or the join succeeded (to a joiner).</summary>
    ServerJoined = 5,

    /// <summary>Relay to client: a forwarded payload.</summary>
    GetData = 6,

    /// <summary>Client to relay: create a room and host it.</summary>
    CreateRoom = 7,

    /// <summary>Relay to client: the joiner's room is gone.</summary>
    ServerLeft = 8,

    /// <summary>Relay to client: a client left the host's room.</summary>
    PlayerDisconnected = 9,

    /// <summary>Relay to client: the host's room exists, with its id.</summary>
    RoomCreated = 10,

    /// <summary>Client to relay: leave the room (joiner) or close it (host).</summary>
    LeaveRoom = 11,

    /// <summary>Client to relay: the host removes one client.</summary>
    KickPlayer = 12,

    /// <summary>Relay to client: asks for the authentication key.</summary>
    AuthenticationRequest = 13,

    /// <summary>Client to relay: the authentication key.</summary>
    AuthenticationResponse = 14,

    /// <summary>Relay to client: the key was accepted.</summary>
    Authenticated = 17,

    /// <summary>Client to relay: the host changes its room's listing.</summary>
    UpdateRoomData = 18,

    /// <summary>Not used.</summary>
    ServerConnectionData = 19,

    /// <summary>Relay to client: start NAT punch-through towards the relay's punch endpoint.</summary>
    RequestNATConnection = 20,

    /// <summary>Relay to client: the peer's address for a direct connection.</summary>
    DirectConnectIP = 21,

    /// <summary>Client to relay: the heartbeat, a message of this single byte. Clients ignore it when received.</summary>
    Heartbeat = 200,
}
