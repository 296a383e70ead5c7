/*
 * Feeds generated input to the relay decoders and to the pairs of writers and readers. The refusal
 * tests catch RelayProtocolException alone, so any other exception escapes the sample and fails
 * the test. The round-trip test writes each generated message into a fresh buffer, reads back just
 * the written part and compares it with the original, after AsRead has adjusted the texts that the
 * wire cannot tell apart.
 */
using CsCheck;

namespace Quillmark.Relay.Protocol.Tests;

/// <summary>
/// Every reader of relay input, fed arbitrary bytes, either reads a value or refuses the input with
/// <see cref="RelayProtocolException"/>; and every message written is read back as it was written.
/// </summary>
public class DecoderPropertyTests
{
    /// <summary>
    /// Lengths start at zero, so empty and truncated messages turn up as well as longer ones.
    /// </summary>
    private static readonly Gen<byte[]> AnyBytes = Gen.Byte.Array[0, 96];

    /// <summary>Arbitrary bytes behind every opcode, so the readers get past their opcode check.</summary>
    private static readonly Gen<byte[]> AnyMessage =
        Gen.Select(Gen.Enum<OpCodes>(), AnyBytes, static (op, rest) => (byte[])[(byte)op, .. rest]);

    /// <summary>
    /// Each lambda drops its result and lets the array convert to the span or segment its reader
    /// takes, which gives readers of different signatures one shape. A new reader is exercised only
    /// after it is added here.
    /// </summary>
    private static readonly Action<byte[]>[] Readers =
    [
        m => RelayMessages.ReadOpCode(m),
        m => RelayMessages.ReadJoinServer(m),
        m => RelayMessages.ReadSendData(m),
        m => RelayMessages.ReadCreateRoom(m),
        m => RelayMessages.ReadKickPlayer(m),
        m => RelayMessages.ReadAuthenticationResponse(m),
        m => RelayMessages.ReadUpdateRoomData(m),
        m => RelayMessages.ReadServerJoined(m),
        m => RelayMessages.ReadGetDataAsJoiner(m),
        m => RelayMessages.ReadGetDataAsHost(m),
        m => RelayMessages.ReadPlayerDisconnected(m),
        m => RelayMessages.ReadRoomCreated(m),
        m => RelayMessages.ReadRequestNATConnection(m),
        m => RelayMessages.ReadDirectConnectIP(m),
        m => NatPunchDatagrams.ReadPunchRequest(m),
    ];

    /// <summary>A text as it survives the wire: absent, empty and blank texts all travel as "no text".</summary>
    private static readonly Gen<string?> WireText = Gen.String[0, 40].Null();

    /// <summary>
    /// Gives the text a reader should return: "  " becomes null, while " a " keeps its blanks.
    /// </summary>
    private static string? AsRead(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    [Fact]
    public void Arbitrary_bytes_are_read_or_refused_by_every_reader()
    {
        Gen.OneOf(AnyBytes, AnyMessage).Sample(message =>
        {
            foreach (var read in Readers)
            {
                // The try sits inside the loop so that a refusal by one reader does not keep the
                // message from the rest.
                try
                {
                    read(message);
                }
                catch (RelayProtocolException)
                {
                }
            }
        }, iter: 20_000);
    }

    [Fact]
    public void Arbitrary_room_list_bodies_are_read_or_refused()
    {
        // The three sources reach different depths: plain strings mostly stop at the bracket
        // check, bracketed ones get to the JSON parser, and the template gets to the members of a
        // room. A quote or backslash in s breaks the template's JSON, which is a wanted case too.
        var json = Gen.OneOf(
            Gen.String[0, 80],
            Gen.String[0, 60].Select(s => "[" + s + "]"),
            Gen.Select(Gen.Int, Gen.String[0, 12], (n, s) => $$"""[{"serverName":"{{s}}","currentPlayers":{{n}},"clients":[{{n}}]}]"""));
        json.Sample(text =>
        {
            // Each decoder has its own try, so a text refused by one still reaches the next.
            try
            {
                JsonUtilityHelper.FromJson<Room>(text);
            }
            catch (RelayProtocolException)
            {
            }

            try
            {
                JsonUtilityHelper.FromJsonObject<RelayAddress>(text);
            }
            catch (RelayProtocolException)
            {
            }

            try
            {
                text.Decompress();
            }
            catch (RelayProtocolException)
            {
            }
        }, iter: 5_000);

        // Base64 of arbitrary blocks reaches the gzip reader itself.
        AnyBytes.Sample(block =>
        {
            try
            {
                Convert.ToBase64String(block).Decompress();
            }
            catch (RelayProtocolException)
            {
            }
        }, iter: 5_000);
    }

    [Fact]
    public void Written_messages_read_back_as_written()
    {
        // Samples run on several threads at once: each takes a buffer of its own.
        static byte[] NewBuffer() => new byte[4096];

        // Each text takes at most 84 bytes, a 4-byte count and 40 two-byte units, so running out
        // of the 4096-byte buffer is not a cause of failure here.
        Gen.Select(Gen.Int, WireText, Gen.Bool, WireText, Gen.Bool, WireText, Gen.Bool, Gen.Int)
            .Select(t => new CreateRoomMessage(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6, t.Item7, t.Item8))
            .Sample(room =>
            {
                var buffer = NewBuffer();
                var pos = 0;
                RelayMessages.WriteCreateRoom(buffer, ref pos, room);
                var expected = room with { Name = AsRead(room.Name), ExtraData = AsRead(room.ExtraData), LocalAddress = AsRead(room.LocalAddress) };
                Assert.Equal(expected, RelayMessages.ReadCreateRoom(buffer.AsSpan(0, pos)));
            });

        Gen.Select(WireText, Gen.Bool, WireText).Sample((roomId, direct, local) =>
        {
            var buffer = NewBuffer();
            var pos = 0;
            RelayMessages.WriteJoinServer(buffer, ref pos, roomId, direct, local);
            // IsShortForm is expected to be false even for a null address, because the writer
            // still puts the address field on the wire.
            Assert.Equal(new JoinServerMessage(AsRead(roomId), direct, AsRead(local), false), RelayMessages.ReadJoinServer(buffer.AsSpan(0, pos)));
        });

        Gen.Select(Gen.Byte.Array[0, 200], Gen.Int).Sample((payload, target) =>
        {
            var buffer = NewBuffer();
            var pos = 0;
            RelayMessages.WriteSendData(buffer, ref pos, payload, target);
            var read = RelayMessages.ReadSendData(new ArraySegment<byte>(buffer, 0, pos));
            Assert.Equal(payload, read.Payload.ToArray());
            Assert.Equal(target, read.Target);

            // The buffer is reused only after the first payload has been compared: that payload is
            // a view into the buffer, and the next write would change it.
            pos = 0;
            RelayMessages.WriteGetDataToHost(buffer, ref pos, payload, target);
            var toHost = RelayMessages.ReadGetDataAsHost(new ArraySegment<byte>(buffer, 0, pos));
            Assert.Equal(payload, toHost.Payload.ToArray());
            Assert.Equal(target, toHost.SenderId);
        });

        Gen.Select(WireText, WireText, Gen.Bool.Nullable(), Gen.Int.Nullable()).Sample((name, data, isPublic, max) =>
        {
            var buffer = NewBuffer();
            var pos = 0;
            var update = new UpdateRoomDataMessage(name, data, isPublic, max);
            RelayMessages.WriteUpdateRoomData(buffer, ref pos, update);
            // In an update, null means that the field is left alone and must stay distinct from a
            // blank text. So null stays null, "  " comes back as "", and "Hall" comes back as
            // "Hall".
            var expected = update with { Name = name is null ? null : AsRead(name) ?? "", Data = data is null ? null : AsRead(data) ?? "" };
            Assert.Equal(expected, RelayMessages.ReadUpdateRoomData(buffer.AsSpan(0, pos)));
        });

        Gen.Select(WireText, Gen.Int, Gen.Bool).Sample((address, port, punch) =>
        {
            var buffer = NewBuffer();
            var pos = 0;
            RelayMessages.WriteDirectConnectIP(buffer, ref pos, address, port, punch);
            Assert.Equal(new DirectConnectIPMessage(AsRead(address), port, punch), RelayMessages.ReadDirectConnectIP(buffer.AsSpan(0, pos)));
        });

        // No AsRead here: compressed text has to return blank and empty strings exactly as they
        // went in.
        Gen.String[0, 2000].Sample(text => Assert.Equal(text, text.Compress().Decompress()), iter: 300);
    }
}
