namespace Quillmark.Relay.Protocol;

/// <summary>
/// A <see cref="OpCodes.JoinServer"/> message. The long form carries the joiner's local address
/// (<see cref="RelayConstants.NO_LOCAL_ADDRESS"/> when it has none); the short form, sent when a direct
/// connection to the host failed before it was up, ends after <see cref="DirectConnect"/>.
/// </summary>
/// <param name="RoomId">The <c>serverId</c> of the room to join.</param>
/// <param name="DirectConnect">The joiner has a direct-connect module.</param>
/// <param name="LocalAddress">The joiner's IPv4 address in dotted text; <see langword="null"/> in the short form.</param>
/// <param name="IsShortForm">The message ended after <see cref="DirectConnect"/>.</param>
public readonly record struct JoinServerMessage(string? RoomId, bool DirectConnect, string? LocalAddress, bool IsShortForm);

/// <summary>A <see cref="OpCodes.SendData"/> message.</summary>
/// <param name="Payload">The networking library's message, a view into the received buffer.</param>
/// <param name="Target">From a joiner always <see cref="RelayConstants.HOST_TARGET"/>; from a host the relay client id of the receiver.</param>
public readonly record struct SendDataMessage(ArraySegment<byte> Payload, int Target);

/// <summary>A <see cref="OpCodes.CreateRoom"/> message.</summary>
/// <param name="MaxPlayers">The room's player limit.</param>
/// <param name="Name">The room's name.</param>
/// <param name="IsPublic">The room is listed.</param>
/// <param name="ExtraData">Free text of the host.</param>
/// <param name="DirectConnect">The host has a direct-connect module and a local IPv4 address.</param>
/// <param name="LocalAddress">That address, else <see cref="RelayConstants.NO_LOCAL_ADDRESS"/>.</param>
/// <param name="UseNatPunch">The host wants NAT punch-through.</param>
/// <param name="DirectPort">0 with NAT punch; otherwise the direct transport's port, or 1 when it cannot punch.</param>
public readonly record struct CreateRoomMessage(
    int MaxPlayers,
    string? Name,
    bool IsPublic,
    string? ExtraData,
    bool DirectConnect,
    string? LocalAddress,
    bool UseNatPunch,
    int DirectPort);

/// <summary>A <see cref="OpCodes.KickPlayer"/> message.</summary>
/// <param name="ClientId">The relay client id of the client to remove.</param>
public readonly record struct KickPlayerMessage(int ClientId);

/// <summary>An <see cref="OpCodes.AuthenticationResponse"/> message.</summary>
/// <param name="AuthenticationKey">The key; <see langword="null"/> when the text was absent or blank.</param>
public readonly record struct AuthenticationResponseMessage(string? AuthenticationKey);

/// <summary>
/// An <see cref="OpCodes.UpdateRoomData"/> message. A <see langword="null"/> member is an entry that is
/// not present. A present text entry whose text travelled as absent (empty or blank) reads as "".
/// </summary>
/// <param name="Name">The new room name.</param>
/// <param name="Data">The new extra data.</param>
/// <param name="IsPublic">The new visibility.</param>
/// <param name="MaxPlayers">The new player limit.</param>
public readonly record struct UpdateRoomDataMessage(
    string? Name = null,
    string? Data = null,
    bool? IsPublic = null,
    int? MaxPlayers = null);

/// <summary>A <see cref="OpCodes.ServerJoined"/> message.</summary>
/// <param name="ClientId">The relay client id of the client that joined.</param>
public readonly record struct ServerJoinedMessage(int ClientId);

/// <summary>A <see cref="OpCodes.GetData"/> message.</summary>
/// <param name="Payload">The forwarded payload, a view into the received buffer.</param>
/// <param name="SenderId">The sender's relay client id; present only in a message to a host.</param>
public readonly record struct GetDataMessage(ArraySegment<byte> Payload, int? SenderId);

/// <summary>A <see cref="OpCodes.PlayerDisconnected"/> message.</summary>
/// <param name="ClientId">The relay client id of the client that left the host's room.</param>
public readonly record struct PlayerDisconnectedMessage(int ClientId);

/// <summary>A <see cref="OpCodes.RoomCreated"/> message.</summary>
/// <param name="RoomId">The new room's <c>serverId</c>.</param>
public readonly record struct RoomCreatedMessage(string? RoomId);

/// <summary>A <see cref="OpCodes.RequestNATConnection"/> message.</summary>
/// <param name="Token">The text to echo in the punch request.</param>
/// <param name="Port">The UDP port of the relay's punch endpoint.</param>
public readonly record struct RequestNATConnectionMessage(string? Token, int Port);

/// <summary>A <see cref="OpCodes.DirectConnectIP"/> message.</summary>
/// <param name="Address">The peer's IPv4 address in dotted text.</param>
/// <param name="Port">The peer's port.</param>
/// <param name="AttemptNatPunch">Punch through NAT towards the peer before connecting.</param>
public readonly record struct DirectConnectIPMessage(string? Address, int Port, bool AttemptNatPunch);

/// <summary>A NAT punch request datagram.</summary>
/// <param name="Token">The text the relay sent in <see cref="OpCodes.RequestNATConnection"/>.</param>
public readonly record struct PunchRequestMessage(string? Token);
