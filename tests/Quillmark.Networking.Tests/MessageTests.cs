/*
 * Pins the wire encoding from three sides: a round trip through NetworkWriter and NetworkReader,
 * the exact bytes written, and the error for bytes that run short or make no sense. The two
 * theories take their rows from static tables, whose first column just names the case. Values
 * carry no type tags, so reads must follow the order of the writes.
 */
using Quillmark.Networking.Discovery;
using Quillmark.Networking.Messages;

namespace Quillmark.Networking.Tests;

public sealed class MessageTests
{
    [Fact]
    public void Every_encoding_reads_back_what_was_written()
    {
        // One byte of capacity is used up by the first write, so the writes after it make the
        // buffer grow.
        var writer = new NetworkWriter(initialCapacity: 1);
        writer.WriteByte(200);
        writer.WriteBool(true);
        writer.WriteInt(int.MinValue);
        writer.WriteUInt(uint.MaxValue);
        writer.WriteLong(long.MinValue);
        // Eight UTF-16 units become twelve UTF-8 bytes here, so a length counted in characters
        // would not read back.
        writer.WriteString("Grüße 🌍");
        writer.WriteString("");
        writer.WriteString(null);
        writer.WriteUri(new Uri("tcp://[::1]:7777/a b"));
        writer.WriteUri(null);
        writer.WriteMessage(new TestAnswer { ServerName = "x", CurrentNumPlayer = 2 });
        writer.WriteMessage<TestAnswer>(null);
        writer.WriteMessage(new DiscoveryRequest());

        var reader = new NetworkReader(writer.ToArraySegment());
        Assert.Equal(200, reader.ReadByte());
        Assert.True(reader.ReadBool());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(uint.MaxValue, reader.ReadUInt());
        Assert.Equal(long.MinValue, reader.ReadLong());
        Assert.Equal("Grüße 🌍", reader.ReadString());
        Assert.Equal("", reader.ReadString());
        Assert.Null(reader.ReadString());
        Assert.Equal(new Uri("tcp://[::1]:7777/a b"), reader.ReadUri());
        Assert.Null(reader.ReadUri());
        var answer = reader.ReadMessage<TestAnswer>()!;
        Assert.Equal(("x", 2), (answer.ServerName, answer.CurrentNumPlayer));
        Assert.Null(reader.ReadMessage<TestAnswer>());
        reader.ReadMessage<DiscoveryRequest>();
        // Zero left over shows that the reads consumed exactly what the writes produced; the
        // struct message just before adds no bytes.
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Numbers are little-endian: -2 is 0xFFFFFFFE and goes out as FE FF FF FF. A null string is a
    /// length of -1 with nothing behind it, which keeps it apart from an empty one.
    /// </summary>
    public static TheoryData<string, Action<NetworkWriter>, string> Layouts => new()
    {
        { "bool", w => w.WriteBool(true), "01" },
        { "int", w => w.WriteInt(-2), "FEFFFFFF" },
        { "long", w => w.WriteLong(0x0102030405060708), "0807060504030201" },
        { "string as UTF-8 behind its byte count", w => w.WriteString("hé"), "03000000" + "68C3A9" },
        { "no string", w => w.WriteString(null), "FFFFFFFF" },
        { "class message behind a presence flag", w => w.WriteMessage(new TestAnswer()), "01" + "FFFFFFFF" + "0000000000000000" + "FFFFFFFF" + "00000000" },
        { "struct message alone", w => w.WriteMessage(new DiscoveryRequest()), "" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Values_have_their_documented_layout(string _, Action<NetworkWriter> write, string hex)
    {
        var writer = new NetworkWriter();
        write(writer);
        Assert.Equal(hex, Convert.ToHexString(writer.ToArraySegment()));
    }

    /// <summary>
    /// A length of -1 means null, so -2 is the first negative length that must fail. In the second
    /// row the length 9 takes four of the five bytes and leaves 1.
    /// </summary>
    public static TheoryData<string, byte[], Action<NetworkReader>, string> Malformed => new()
    {
        { "int from three bytes", [1, 2, 3], r => r.ReadInt(), "4 bytes needed, 3 left" },
        { "string longer than the message", [9, 0, 0, 0, 65], r => r.ReadString(), "a string of 9 bytes with 1 bytes left" },
        { "negative string length", [0xFE, 0xFF, 0xFF, 0xFF], r => r.ReadString(), "a string of -2 bytes with 0 bytes left" },
        { "text that is no URI", [3, 0, 0, 0, 97, 98, 99], r => r.ReadUri(), "'abc' is not a URI" },
        { "missing presence flag", [], r => r.ReadMessage<TestAnswer>(), "1 bytes needed, 0 left" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Reading_past_what_a_message_holds_fails_as_malformed(string _, byte[] bytes, Action<NetworkReader> read, string reason)
    {
        var error = Assert.Throws<MalformedMessageException>(() => read(new NetworkReader(bytes)));
        Assert.Equal(reason, error.Message);
    }
}
