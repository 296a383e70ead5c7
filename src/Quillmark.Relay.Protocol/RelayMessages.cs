namespace Quillmark.Relay.Protocol;

/// <summary>
/// Writers and readers of every relay message, in both directions.
/// </summary>
/// <remarks>
/// <para>A writer puts the whole message, opcode first, into <c>buffer</c> at <c>position</c> and
/// advances <c>position</c> past it; the bytes to send are those from the start of the message up to
/// the new position. When the message does not fit, the writer throws
/// <see cref="RelayProtocolException"/>, writes nothing past the buffer's end and leaves
/// <c>position</c> where it was.</para>
/// <para>A reader takes one received message, opcode first, checks the opcode and reads the fields.
/// Its end is the message's end: a message that stops inside a field throws
/// <see cref="RelayProtocolException"/>. Bytes after the last field are ignored, except that they tell
/// the two forms of <see cref="OpCodes.JoinServer"/> apart. Messages that are only an opcode
/// (<see cref="OpCodes.LeaveRoom"/>, <see cref="OpCodes.ServerLeft"/>,
/// <see cref="OpCodes.AuthenticationRequest"/>, <see cref="OpCodes.Authenticated"/>,
/// <see cref="OpCodes.Heartbeat"/>) need no reader beyond <see cref="ReadOpCode"/>.</para>
/// </remarks>
public static class RelayMessages
{
    /// <summary>The opcode of a received message; the value may lie outside <see cref="OpCodes"/>.</summary>
    public static OpCodes ReadOpCode(ReadOnlySpan<byte> message)
    {
        int pos = 0;
        return (OpCodes)SKLTools.ReadByte(message, ref pos);
    }

    // ---- Client to relay ----

    /// <summary>Writes the long form of <see cref="OpCodes.JoinServer"/>.</summary>
    /// <param name="buffer">The send buffer.</param>
    /// <param name="position">Where the message starts; advanced past it.</param>
    /// <param name="roomId">The <c>serverId</c> of the room to join.</param>
    /// <param name="directConnect">This device has a direct-connect module.</param>
    /// <param name="localAddress">This device's IPv4 address, or <see cref="RelayConstants.NO_LOCAL_ADDRESS"/>.</param>
    public static void WriteJoinServer(Span<byte> buffer, ref int position, string? roomId, bool directConnect, string? localAddress)
    {
        int pos = position;
        WriteJoinServerShort(buffer, ref pos, roomId, directConnect);
        SKLTools.WriteString(buffer, ref pos, localAddress);
        position = pos;
    }

    /// <summary>
    /// Writes the short form of <see cref="OpCodes.JoinServer"/>, which has no local address. It is sent,
    /// with <paramref name="directConnect"/> false, when a direct connection to the host failed before it was up.
    /// </summary>
    public static void WriteJoinServerShort(Span<byte> buffer, ref int position, string? roomId, bool directConnect = false)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, OpCodes.JoinServer);
        SKLTools.WriteString(buffer, ref pos, roomId);
        SKLTools.WriteBool(buffer, ref pos, directConnect);
        position = pos;
    }

    /// <summary>Reads either form of <see cref="OpCodes.JoinServer"/>: a message that ends right after the direct-connect flag is the short form.</summary>
    public static JoinServerMessage ReadJoinServer(ReadOnlySpan<byte> message)
    {
        int pos = Open(message, OpCodes.JoinServer);
        string? roomId = SKLTools.ReadString(message, ref pos);
        bool directConnect = SKLTools.ReadBool(message, ref pos);
        if (pos == message.Length)
        {
            return new JoinServerMessage(roomId, directConnect, LocalAddress: null, IsShortForm: true);
        }

        string? localAddress = SKLTools.ReadString(message, ref pos);
        return new JoinServerMessage(roomId, directConnect, localAddress, IsShortForm: false);
    }

    /// <summary>Writes <see cref="OpCodes.SendData"/>: <see cref="RelayConstants.SEND_DATA_FRAMING"/> bytes more than the payload.</summary>
    /// <param name="buffer">The send buffer.</param>
    /// <param name="position">Where the message starts; advanced past it.</param>
    /// <param name="payload">The networking library's message.</param>
    /// <param name="target">On a joiner <see cref="RelayConstants.HOST_TARGET"/>; on a host the receiver's relay client id.</param>
    public static void WriteSendData(Span<byte> buffer, ref int position, ReadOnlySpan<byte> payload, int target)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, OpCodes.SendData);
        SKLTools.WriteBytes(buffer, ref pos, payload);
        SKLTools.WriteInt(buffer, ref pos, target);
        position = pos;
    }

    /// <summary>Reads <see cref="OpCodes.SendData"/>; the payload is a view into <paramref name="message"/>'s array.</summary>
    public static SendDataMessage ReadSendData(ArraySegment<byte> message)
    {
        int pos = Open(message, OpCodes.SendData);
        ArraySegment<byte> payload = SKLTools.ReadBytesSegment(message, ref pos);
        int target = SKLTools.ReadInt(message, ref pos);
        return new SendDataMessage(payload, target);
    }

    /// <summary>Writes <see cref="OpCodes.CreateRoom"/>.</summary>
    public static void WriteCreateRoom(Span<byte> buffer, ref int position, in CreateRoomMessage room)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, OpCodes.CreateRoom);
        SKLTools.WriteInt(buffer, ref pos, room.MaxPlayers);
        SKLTools.WriteString(buffer, ref pos, room.Name);
        SKLTools.WriteBool(buffer, ref pos, room.IsPublic);
        SKLTools.WriteString(buffer, ref pos, room.ExtraData);
        SKLTools.WriteBool(buffer, ref pos, room.DirectConnect);
        SKLTools.WriteString(buffer, ref pos, room.LocalAddress);
        SKLTools.WriteBool(buffer, ref pos, room.UseNatPunch);
        SKLTools.WriteInt(buffer, ref pos, room.DirectPort);
        position = pos;
    }

    /// <summary>Reads <see cref="OpCodes.CreateRoom"/>.</summary>
    public static CreateRoomMessage ReadCreateRoom(ReadOnlySpan<byte> message)
    {
        int pos = Open(message, OpCodes.CreateRoom);
        return new CreateRoomMessage(
            MaxPlayers: SKLTools.ReadInt(message, ref pos),
            Name: SKLTools.ReadString(message, ref pos),
            IsPublic: SKLTools.ReadBool(message, ref pos),
            ExtraData: SKLTools.ReadString(message, ref pos),
            DirectConnect: SKLTools.ReadBool(message, ref pos),
            LocalAddress: SKLTools.ReadString(message, ref pos),
            UseNatPunch: SKLTools.ReadBool(message, ref pos),
            DirectPort: SKLTools.ReadInt(message, ref pos));
    }

    /// <summary>Writes <see cref="OpCodes.LeaveRoom"/>, the single byte 11.</summary>
    public static void WriteLeaveRoom(Span<byte> buffer, ref int position) =>
        WriteOpCode(buffer, ref position, OpCodes.LeaveRoom);

    /// <summary>Writes <see cref="OpCodes.KickPlayer"/>.</summary>
    public static void WriteKickPlayer(Span<byte> buffer, ref int position, int clientId) =>
        WriteOpCodeAndInt(buffer, ref position, OpCodes.KickPlayer, clientId);

    /// <summary>Reads <see cref="OpCodes.KickPlayer"/>.</summary>
    public static KickPlayerMessage ReadKickPlayer(ReadOnlySpan<byte> message) =>
        new(ReadOpCodeAndInt(message, OpCodes.KickPlayer));

    /// <summary>Writes <see cref="OpCodes.AuthenticationResponse"/>.</summary>
    public static void WriteAuthenticationResponse(Span<byte> buffer, ref int position, string? authenticationKey) =>
        WriteOpCodeAndString(buffer, ref position, OpCodes.AuthenticationResponse, authenticationKey);

    /// <summary>Reads <see cref="OpCodes.AuthenticationResponse"/>.</summary>
    public static AuthenticationResponseMessage ReadAuthenticationResponse(ReadOnlySpan<byte> message) =>
        new(ReadOpCodeAndString(message, OpCodes.AuthenticationResponse));

    /// <summary>
    /// Writes <see cref="OpCodes.UpdateRoomData"/> with the entries of <paramref name="update"/> that are
    /// not <see langword="null"/>. To set an empty name or data, pass "" rather than <see langword="null"/>.
    /// </summary>
    public static void WriteUpdateRoomData(Span<byte> buffer, ref int position, in UpdateRoomDataMessage update)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, OpCodes.UpdateRoomData);
        WriteStringEntry(buffer, ref pos, update.Name);
        WriteStringEntry(buffer, ref pos, update.Data);
        SKLTools.WriteBool(buffer, ref pos, update.IsPublic.HasValue);
        if (update.IsPublic is bool isPublic)
        {
            SKLTools.WriteBool(buffer, ref pos, isPublic);
        }

        SKLTools.WriteBool(buffer, ref pos, update.MaxPlayers.HasValue);
        if (update.MaxPlayers is int maxPlayers)
        {
            SKLTools.WriteInt(buffer, ref pos, maxPlayers);
        }

        position = pos;
    }

    /// <summary>Reads <see cref="OpCodes.UpdateRoomData"/>.</summary>
    public static UpdateRoomDataMessage ReadUpdateRoomData(ReadOnlySpan<byte> message)
    {
        int pos = Open(message, OpCodes.UpdateRoomData);
        string? name = ReadStringEntry(message, ref pos);
        string? data = ReadStringEntry(message, ref pos);
        bool? isPublic = SKLTools.ReadBool(message, ref pos) ? SKLTools.ReadBool(message, ref pos) : null;
        int? maxPlayers = SKLTools.ReadBool(message, ref pos) ? SKLTools.ReadInt(message, ref pos) : null;
        return new UpdateRoomDataMessage(name, data, isPublic, maxPlayers);
    }

    /// <summary>Writes the heartbeat, the single byte 200.</summary>
    public static void WriteHeartbeat(Span<byte> buffer, ref int position) =>
        WriteOpCode(buffer, ref position, OpCodes.Heartbeat);

    // ---- Relay to client ----

    /// <summary>Writes <see cref="OpCodes.ServerJoined"/>.</summary>
    public static void WriteServerJoined(Span<byte> buffer, ref int position, int clientId) =>
        WriteOpCodeAndInt(buffer, ref position, OpCodes.ServerJoined, clientId);

    /// <summary>Reads <see cref="OpCodes.ServerJoined"/>.</summary>
    public static ServerJoinedMessage ReadServerJoined(ReadOnlySpan<byte> message) =>
        new(ReadOpCodeAndInt(message, OpCodes.ServerJoined));

    /// <summary>Writes <see cref="OpCodes.GetData"/> as a joiner receives it: the payload alone.</summary>
    public static void WriteGetDataToJoiner(Span<byte> buffer, ref int position, ReadOnlySpan<byte> payload)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, OpCodes.GetData);
        SKLTools.WriteBytes(buffer, ref pos, payload);
        position = pos;
    }

    /// <summary>Writes <see cref="OpCodes.GetData"/> as a host receives it: the payload, then the sender's relay client id.</summary>
    public static void WriteGetDataToHost(Span<byte> buffer, ref int position, ReadOnlySpan<byte> payload, int senderId)
    {
        int pos = position;
        WriteGetDataToJoiner(buffer, ref pos, payload);
        SKLTools.WriteInt(buffer, ref pos, senderId);
        position = pos;
    }

    /// <summary>Reads <see cref="OpCodes.GetData"/> on a joiner: the payload only, whatever follows it.</summary>
    public static GetDataMessage ReadGetDataAsJoiner(ArraySegment<byte> message)
    {
        int pos = Open(message, OpCodes.GetData);
        return new GetDataMessage(SKLTools.ReadBytesSegment(message, ref pos), SenderId: null);
    }

    /// <summary>Reads <see cref="OpCodes.GetData"/> on a host: the payload and the sender's relay client id.</summary>
    public static GetDataMessage ReadGetDataAsHost(ArraySegment<byte> message)
    {
        int pos = Open(message, OpCodes.GetData);
        ArraySegment<byte> payload = SKLTools.ReadBytesSegment(message, ref pos);
        int senderId = SKLTools.ReadInt(message, ref pos);
        return new GetDataMessage(payload, senderId);
    }

    /// <summary>Writes <see cref="OpCodes.ServerLeft"/>, the single byte 8.</summary>
    public static void WriteServerLeft(Span<byte> buffer, ref int position) =>
        WriteOpCode(buffer, ref position, OpCodes.ServerLeft);

    /// <summary>Writes <see cref="OpCodes.PlayerDisconnected"/>.</summary>
    public static void WritePlayerDisconnected(Span<byte> buffer, ref int position, int clientId) =>
        WriteOpCodeAndInt(buffer, ref position, OpCodes.PlayerDisconnected, clientId);

    /// <summary>Reads <see cref="OpCodes.PlayerDisconnected"/>.</summary>
    public static PlayerDisconnectedMessage ReadPlayerDisconnected(ReadOnlySpan<byte> message) =>
        new(ReadOpCodeAndInt(message, OpCodes.PlayerDisconnected));

    /// <summary>Writes <see cref="OpCodes.RoomCreated"/>.</summary>
    public static void WriteRoomCreated(Span<byte> buffer, ref int position, string? roomId) =>
        WriteOpCodeAndString(buffer, ref position, OpCodes.RoomCreated, roomId);

    /// <summary>Reads <see cref="OpCodes.RoomCreated"/>.</summary>
    public static RoomCreatedMessage ReadRoomCreated(ReadOnlySpan<byte> message) =>
        new(ReadOpCodeAndString(message, OpCodes.RoomCreated));

    /// <summary>Writes <see cref="OpCodes.AuthenticationRequest"/>, the single byte 13.</summary>
    public static void WriteAuthenticationRequest(Span<byte> buffer, ref int position) =>
        WriteOpCode(buffer, ref position, OpCodes.AuthenticationRequest);

    /// <summary>Writes <see cref="OpCodes.Authenticated"/>, the single byte 17.</summary>
    public static void WriteAuthenticated(Span<byte> buffer, ref int position) =>
        WriteOpCode(buffer, ref position, OpCodes.Authenticated);

    /// <summary>Writes <see cref="OpCodes.RequestNATConnection"/>.</summary>
    /// <param name="buffer">The send buffer.</param>
    /// <param name="position">Where the message starts; advanced past it.</param>
    /// <param name="token">The text the client echoes in its punch request.</param>
    /// <param name="punchPort">The UDP port of the relay's punch endpoint.</param>
    public static void WriteRequestNATConnection(Span<byte> buffer, ref int position, string? token, int punchPort)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, OpCodes.RequestNATConnection);
        SKLTools.WriteString(buffer, ref pos, token);
        SKLTools.WriteInt(buffer, ref pos, punchPort);
        position = pos;
    }

    /// <summary>Reads <see cref="OpCodes.RequestNATConnection"/>.</summary>
    public static RequestNATConnectionMessage ReadRequestNATConnection(ReadOnlySpan<byte> message)
    {
        int pos = Open(message, OpCodes.RequestNATConnection);
        string? token = SKLTools.ReadString(message, ref pos);
        int port = SKLTools.ReadInt(message, ref pos);
        return new RequestNATConnectionMessage(token, port);
    }

    /// <summary>Writes <see cref="OpCodes.DirectConnectIP"/>.</summary>
    public static void WriteDirectConnectIP(Span<byte> buffer, ref int position, string? address, int port, bool attemptNatPunch)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, OpCodes.DirectConnectIP);
        SKLTools.WriteString(buffer, ref pos, address);
        SKLTools.WriteInt(buffer, ref pos, port);
        SKLTools.WriteBool(buffer, ref pos, attemptNatPunch);
        position = pos;
    }

    /// <summary>Reads <see cref="OpCodes.DirectConnectIP"/>.</summary>
    public static DirectConnectIPMessage ReadDirectConnectIP(ReadOnlySpan<byte> message)
    {
        int pos = Open(message, OpCodes.DirectConnectIP);
        string? address = SKLTools.ReadString(message, ref pos);
        int port = SKLTools.ReadInt(message, ref pos);
        bool attemptNatPunch = SKLTools.ReadBool(message, ref pos);
        return new DirectConnectIPMessage(address, port, attemptNatPunch);
    }

    // ---- Shared pieces ----

    private static void WriteOpCode(Span<byte> buffer, ref int position, OpCodes opCode) =>
        SKLTools.WriteByte(buffer, ref position, (byte)opCode);

    private static void WriteOpCodeAndInt(Span<byte> buffer, ref int position, OpCodes opCode, int value)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, opCode);
        SKLTools.WriteInt(buffer, ref pos, value);
        position = pos;
    }

    private static void WriteOpCodeAndString(Span<byte> buffer, ref int position, OpCodes opCode, string? value)
    {
        int pos = position;
        WriteOpCode(buffer, ref pos, opCode);
        SKLTools.WriteString(buffer, ref pos, value);
        position = pos;
    }

    private static int ReadOpCodeAndInt(ReadOnlySpan<byte> message, OpCodes opCode)
    {
        int pos = Open(message, opCode);
        return SKLTools.ReadInt(message, ref pos);
    }

    private static string? ReadOpCodeAndString(ReadOnlySpan<byte> message, OpCodes opCode)
    {
        int pos = Open(message, opCode);
        return SKLTools.ReadString(message, ref pos);
    }

    private static void WriteStringEntry(Span<byte> buffer, ref int position, string? value)
    {
        SKLTools.WriteBool(buffer, ref position, value is not null);
        if (value is not null)
        {
            SKLTools.WriteString(buffer, ref position, value);
        }
    }

    private static string? ReadStringEntry(ReadOnlySpan<byte> message, ref int position) =>
        SKLTools.ReadBool(message, ref position) ? SKLTools.ReadString(message, ref position) ?? string.Empty : null;

    /// <summary>Checks the opcode of <paramref name="message"/> and returns the position of its first field.</summary>
    private static int Open(ReadOnlySpan<byte> message, OpCodes expected)
    {
        OpCodes actual = ReadOpCode(message);
        if (actual != expected)
        {
            throw new RelayProtocolException(
                $"Expected a {expected} message ({(byte)expected}) but the message starts with {(byte)actual}.");
        }

        return 1;
    }
}
