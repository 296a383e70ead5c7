/*
 * Pairs each relay message and NAT punch datagram in a table with its writer, its exact bytes in
 * hex and, for all but two, a reader and the value it must give. Names and ReadableNames hand out
 * the table's keys as theory cases, and a case finds its sample through All. Bytes runs a sample's
 * writer to get real output to hold against the hex. The ViewOf helpers turn payload-carrying
 * messages into plain tuples, so the expected values of those samples must be tuples of the same
 * shape.
 */
namespace Quillmark.Relay.Protocol.Tests;

/// <summary>
/// Func and Action cannot declare a ref parameter, so the writers need a delegate type of their
/// own. A writer puts its bytes into the buffer and moves position past them, which is how the
/// caller learns the length.
/// </summary>
internal delegate void WriteMessage(Span<byte> buffer, ref int position);

/// <summary>
/// One message or datagram: how to write it, its exact bytes, and, when it has a reader, what the
/// reader gives for those bytes. Payload views are turned into hex so that results compare by value.
/// </summary>
internal sealed record Sample(
    WriteMessage Write,
    string Hex,
    Func<ArraySegment<byte>, object?>? Read = null,
    object? Expected = null,
    int? AlsoCompleteAtLength = null);

internal static class SampleMessages
{
    /// <summary>
    /// Ten bytes make the length prefix 0A000000, which shows that the count is a four-byte
    /// little-endian number in front of the payload.
    /// </summary>
    private static readonly byte[] TenBytes = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    private static readonly byte[] TwoBytes = [0xAA, 0xBB];

    /// <summary>
    /// The hex shows the layout: an op code byte, then the fields in order, with numbers as four
    /// little-endian bytes and flags as one byte. Text is a count of characters followed by two
    /// bytes for each, so "r1" is 02000000 7200 3100, and port 27015, 0x6987, is 87690000. In
    /// UpdateRoomData a flag goes before each entry: 01 00 is a present value of false, while a
    /// lone 00 is an absent entry. GetData has one op code for two shapes, with the sender's id
    /// only towards the host, so each side needs its own reader.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Sample> All = new Dictionary<string, Sample>
    {
        // Client to relay.
        ["JoinServer"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteJoinServer(b, ref p, "r1", directConnect: true, localAddress: "A"),
            "02 02000000 7200 3100 01 01000000 4100",
            m => RelayMessages.ReadJoinServer(m),
            new JoinServerMessage("r1", true, "A", IsShortForm: false),
            AlsoCompleteAtLength: 10), // cut after the flag, it is the short form
        ["JoinServer short"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteJoinServerShort(b, ref p, "r1"),
            "02 02000000 7200 3100 00",
            m => RelayMessages.ReadJoinServer(m),
            new JoinServerMessage("r1", false, null, IsShortForm: true)),
        ["SendData from joiner, 10 bytes"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteSendData(b, ref p, TenBytes, RelayConstants.HOST_TARGET),
            "03 0A000000 00010203040506070809 00000000",
            m => ViewOf(RelayMessages.ReadSendData(m)),
            ("00010203040506070809", 0)),
        ["SendData from host"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteSendData(b, ref p, TwoBytes, target: 17),
            "03 02000000 AABB 11000000",
            m => ViewOf(RelayMessages.ReadSendData(m)),
            ("AABB", 17)),
        ["CreateRoom"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteCreateRoom(b, ref p, new CreateRoomMessage(4, "N", true, "M", false, "A", true, 7)),
            "07 04000000 01000000 4E00 01 01000000 4D00 00 01000000 4100 01 07000000",
            m => RelayMessages.ReadCreateRoom(m),
            new CreateRoomMessage(4, "N", true, "M", false, "A", true, 7)),
        ["LeaveRoom"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteLeaveRoom(b, ref p),
            "0B",
            m => RelayMessages.ReadOpCode(m),
            OpCodes.LeaveRoom),
        ["KickPlayer"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteKickPlayer(b, ref p, 42),
            "0C 2A000000",
            m => RelayMessages.ReadKickPlayer(m),
            new KickPlayerMessage(42)),
        ["AuthenticationResponse"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteAuthenticationResponse(b, ref p, "k"),
            "0E 01000000 6B00",
            m => RelayMessages.ReadAuthenticationResponse(m),
            new AuthenticationResponseMessage("k")),
        ["UpdateRoomData player limit 4"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteUpdateRoomData(b, ref p, new UpdateRoomDataMessage(MaxPlayers: 4)),
            "12 00 00 00 01 04000000",
            m => RelayMessages.ReadUpdateRoomData(m),
            new UpdateRoomDataMessage(MaxPlayers: 4)),
        ["UpdateRoomData every entry"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteUpdateRoomData(b, ref p, new UpdateRoomDataMessage("N", "M", false, 4)),
            "12 01 01000000 4E00 01 01000000 4D00 01 00 01 04000000",
            m => RelayMessages.ReadUpdateRoomData(m),
            new UpdateRoomDataMessage("N", "M", false, 4)),
        ["UpdateRoomData blank name"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteUpdateRoomData(b, ref p, new UpdateRoomDataMessage(Name: "  ")),
            "12 01 00000000 00 00 00",
            m => RelayMessages.ReadUpdateRoomData(m),
            new UpdateRoomDataMessage(Name: "")), // present, and blank text travels as absent
        ["Heartbeat"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteHeartbeat(b, ref p),
            "C8",
            m => RelayMessages.ReadOpCode(m),
            OpCodes.Heartbeat),

        // Relay to client.
        ["ServerJoined"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteServerJoined(b, ref p, 17),
            "05 11000000",
            m => RelayMessages.ReadServerJoined(m),
            new ServerJoinedMessage(17)),
        ["GetData to joiner"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteGetDataToJoiner(b, ref p, TwoBytes),
            "06 02000000 AABB",
            m => ViewOf(RelayMessages.ReadGetDataAsJoiner(m)),
            ("AABB", (int?)null)),
        ["GetData to host"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteGetDataToHost(b, ref p, TwoBytes, senderId: 17),
            "06 02000000 AABB 11000000",
            m => ViewOf(RelayMessages.ReadGetDataAsHost(m)),
            ("AABB", (int?)17)),
        ["ServerLeft"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteServerLeft(b, ref p),
            "08",
            m => RelayMessages.ReadOpCode(m),
            OpCodes.ServerLeft),
        ["PlayerDisconnected"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WritePlayerDisconnected(b, ref p, 17),
            "09 11000000",
            m => RelayMessages.ReadPlayerDisconnected(m),
            new PlayerDisconnectedMessage(17)),
        ["RoomCreated"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteRoomCreated(b, ref p, "r1"),
            "0A 02000000 7200 3100",
            m => RelayMessages.ReadRoomCreated(m),
            new RoomCreatedMessage("r1")),
        ["AuthenticationRequest"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteAuthenticationRequest(b, ref p),
            "0D",
            m => RelayMessages.ReadOpCode(m),
            OpCodes.AuthenticationRequest),
        ["Authenticated"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteAuthenticated(b, ref p),
            "11",
            m => RelayMessages.ReadOpCode(m),
            OpCodes.Authenticated),
        ["RequestNATConnection"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteRequestNATConnection(b, ref p, "t", punchPort: 27015),
            "14 01000000 7400 87690000",
            m => RelayMessages.ReadRequestNATConnection(m),
            new RequestNATConnectionMessage("t", 27015)),
        ["DirectConnectIP"] = new(
            (Span<byte> b, ref int p) => RelayMessages.WriteDirectConnectIP(b, ref p, "A", 16001, attemptNatPunch: true),
            "15 01000000 4100 813E0000 01",
            m => RelayMessages.ReadDirectConnectIP(m),
            new DirectConnectIPMessage("A", 16001, true)),

        // NAT punch datagrams.
        ["punch request"] = new(
            (Span<byte> b, ref int p) => NatPunchDatagrams.WritePunchRequest(b, ref p, "tok"),
            "01 03000000 7400 6F00 6B00",
            m => NatPunchDatagrams.ReadPunchRequest(m),
            new PunchRequestMessage("tok")),
        ["keep-alive"] = new((Span<byte> b, ref int p) => NatPunchDatagrams.WriteKeepAlive(b, ref p), "00"),
        ["punch"] = new((Span<byte> b, ref int p) => NatPunchDatagrams.WritePunch(b, ref p), "01"),
    };

    /// <summary>
    /// Names, being strings, can be serialized by xUnit, so each sample runs as a test case of its
    /// own; a Sample holds delegates and could not be.
    /// </summary>
    public static TheoryData<string> Names => new(All.Keys);

    /// <summary>
    /// Skips samples whose Read is null, here the keep-alive and the bare punch, since a reading
    /// test would have nothing to call.
    /// </summary>
    public static TheoryData<string> ReadableNames => new(All.Where(s => s.Value.Read is not null).Select(s => s.Key));

    /// <summary>
    /// Gives the bytes the sample's writer really produces, not those in its Hex, so that comparing
    /// the two tests the writer.
    /// </summary>
    public static byte[] Bytes(Sample sample)
    {
        // The longest sample, CreateRoom, takes 30 bytes; one that writes more than 256 needs a
        // bigger buffer here.
        byte[] buffer = new byte[256];
        int position = 0;
        sample.Write(buffer, ref position);
        // A range on an array copies, so the result has exactly the written length: 5 bytes for
        // KickPlayer, 1 for LeaveRoom.
        return buffer[..position];
    }

    private static (string, int) ViewOf(SendDataMessage message) => (Protocol.Tests.Hex.Format(message.Payload), message.Target);

    /// <summary>
    /// The sender is an int? because the joiner's form has none and reads as null. Expected values
    /// therefore cast, as in (int?)17: results are compared as objects, and a boxed (string, int)
    /// would not equal this (string, int?).
    /// </summary>
    private static (string, int?) ViewOf(GetDataMessage message) => (Protocol.Tests.Hex.Format(message.Payload), message.SenderId);
}
