/*
 * Pins the encoding of the single fields that relay messages are made of. Writers and readers
 * share one convention: they take a ref position, advance it by exactly the bytes they handle, and
 * on failure throw RelayProtocolException and leave it where it was. Success cases compare exact
 * bytes and then read them back, mostly from inside a larger array; failure cases check the
 * exception, the position and, for writes, the untouched filler. The allocation test at the end
 * keeps field access free of garbage.
 */
namespace Quillmark.Relay.Protocol.Tests;

public class SKLToolsTests
{
    /// <summary>
    /// The writer is what drops blank text: three spaces already go out as a count of zero. Blanks
    /// around other text are kept, so " A " travels as three units.
    /// </summary>
    [Theory]
    [InlineData("AB", "02 00 00 00 41 00 42 00", "AB")]
    [InlineData("", "00 00 00 00", null)]
    [InlineData(null, "00 00 00 00", null)]
    [InlineData("   ", "00 00 00 00", null)]
    [InlineData("\t\n", "00 00 00 00", null)]
    [InlineData(" A ", "03 00 00 00 20 00 41 00 20 00", " A ")]
    [InlineData("é€", "02 00 00 00 E9 00 AC 20", "é€")]
    [InlineData("😀", "02 00 00 00 3D D8 00 DE", "😀")] // outside the BMP: a surrogate pair, two units
    public void String_is_count_of_code_units_then_units_and_blank_text_reads_back_absent(string? text, string hex, string? readBack)
    {
        byte[] buffer = new byte[32];
        int position = 0;
        SKLTools.WriteString(buffer, ref position, text);

        // Slicing by position checks two things at once: the bytes, and that the writer advanced
        // by exactly their number.
        Assert.Equal(Hex.Parse(hex), buffer[..position]);

        int readPosition = 0;
        Assert.Equal(readBack, SKLTools.ReadString(Hex.Embed(buffer.AsSpan(0, position)), ref readPosition));
        // The reader must consume just what the writer produced, or the next field in a message
        // would start at the wrong byte.
        Assert.Equal(position, readPosition);
    }

    [Fact]
    public void String_code_units_travel_unchanged_even_a_lone_surrogate()
    {
        // A lone surrogate is not valid Unicode, and Encoding.Unicode would by default replace it
        // with U+FFFD. The units therefore have to be copied as raw 16-bit values.
        string text = "a\uD800b";
        byte[] buffer = new byte[16];
        int position = 0;
        SKLTools.WriteString(buffer, ref position, text);

        Assert.Equal(Hex.Parse("03 00 00 00 61 00 00 D8 62 00"), buffer[..position]);
        int readPosition = 0;
        Assert.Equal(text, SKLTools.ReadString(buffer.AsSpan(0, position), ref readPosition));
    }

    /// <summary>
    /// The counts are -1 and int.MinValue. Both read as absent text, and the bytes behind them are
    /// left for the next field. Byte arrays differ: there a negative count is an error.
    /// </summary>
    [Theory]
    [InlineData("FF FF FF FF 41 00")]
    [InlineData("00 00 00 80 41 00 42 00")]
    public void Negative_string_count_reads_absent_and_consumes_only_the_count(string hex)
    {
        int position = 0;
        Assert.Null(SKLTools.ReadString(Hex.Parse(hex), ref position));
        Assert.Equal(4, position);
    }

    /// <summary>
    /// The last row has four different bytes, so a wrong byte order shows; -1 looks the same in
    /// either order.
    /// </summary>
    [Theory]
    [InlineData(1, "01 00 00 00")]
    [InlineData(-1, "FF FF FF FF")]
    [InlineData(int.MinValue, "00 00 00 80")]
    [InlineData(0x12345678, "78 56 34 12")]
    public void Int_is_little_endian_32_bit_signed(int value, string hex)
    {
        byte[] buffer = new byte[4];
        int position = 0;
        SKLTools.WriteInt(buffer, ref position, value);
        Assert.Equal(Hex.Parse(hex), buffer);

        position = 0;
        Assert.Equal(value, SKLTools.ReadInt(Hex.Embed(buffer), ref position));
        Assert.Equal(4, position);
    }

    /// <summary>
    /// WriteBool produces only 00 and 01, but the reader also has to accept 07 or FF, so it cannot
    /// simply compare with 1.
    /// </summary>
    [Theory]
    [InlineData("00", false)]
    [InlineData("01", true)]
    [InlineData("07", true)]
    [InlineData("FF", true)]
    public void Bool_reads_any_non_zero_byte_as_true(string hex, bool expected)
    {
        int position = 0;
        Assert.Equal(expected, SKLTools.ReadBool(Hex.Parse(hex), ref position));
        Assert.Equal(1, position);
    }

    [Theory]
    [InlineData("bool", "true", "01")]
    [InlineData("bool", "false", "00")]
    [InlineData("byte", "FE", "FE")]
    [InlineData("char", "€", "AC 20")]
    [InlineData("bytes", "01 02 03", "03 00 00 00 01 02 03")]
    [InlineData("bytes", "", "00 00 00 00")]
    public void Other_fields_encode_as_described_and_read_back(string kind, string value, string hex)
    {
        byte[] buffer = new byte[16];
        int position = 0;
        // How value is understood depends on kind: a literal for bool, hex for byte and bytes, the
        // character itself for char.
        switch (kind)
        {
            case "bool": SKLTools.WriteBool(buffer, ref position, bool.Parse(value)); break;
            case "byte": SKLTools.WriteByte(buffer, ref position, Hex.Parse(value)[0]); break;
            case "char": SKLTools.WriteChar(buffer, ref position, value[0]); break;
            case "bytes": SKLTools.WriteBytes(buffer, ref position, Hex.Parse(value)); break;
        }

        Assert.Equal(Hex.Parse(hex), buffer[..position]);

        ArraySegment<byte> message = Hex.Embed(buffer.AsSpan(0, position));
        int readPosition = 0;
        // Each result is turned back into the notation of its row. ToString on a bool gives
        // "True", hence the lower case, and Format writes hex without spaces, so the spaces are
        // taken out of value before comparing.
        object readBack = kind switch
        {
            "bool" => SKLTools.ReadBool(message, ref readPosition).ToString().ToLowerInvariant(),
            "byte" => Hex.Format([SKLTools.ReadByte(message, ref readPosition)]),
            "char" => SKLTools.ReadChar(message, ref readPosition).ToString(),
            _ => Hex.Format(SKLTools.ReadBytes(message, ref readPosition)),
        };
        Assert.Equal(value.Replace(" ", string.Empty), readBack);
        Assert.Equal(position, readPosition);
    }

    /// <summary>
    /// Each message sits inside a larger array that goes on after it, so a read bounded only by the
    /// array would find enough bytes and succeed.
    /// </summary>
    [Theory]
    [InlineData("byte", "", 0)]
    [InlineData("char", "41", 0)]
    [InlineData("int", "01 02 03", 0)]
    [InlineData("int", "01 02 03 04", 1)]
    [InlineData("int", "01 02 03 04", 5)]
    [InlineData("int", "01 02 03 04", -1)]
    [InlineData("string", "03 00 00 00 41 00 42 00", 0)]
    [InlineData("string", "FF FF FF 7F 41 00", 0)]
    [InlineData("string", "01 00 00 00 41", 0)]
    [InlineData("bytes", "05 00 00 00 01 02", 0)]
    [InlineData("bytes", "FF FF FF FF 01 02", 0)]
    [InlineData("bytes", "FF FF FF 7F", 0)]
    [InlineData("bytes segment", "05 00 00 00 01 02", 0)]
    [InlineData("bytes segment", "FE FF FF FF", 0)]
    public void Read_past_the_end_of_the_message_fails_and_leaves_the_position(string kind, string hex, int start)
    {
        // Starts of 1, 5 and -1 leave too few bytes, lie past the end, or lie before the message.
        // Embed puts three bytes in front, so -1 would land on a real array element and is caught
        // only by checking the message's own bounds. A count of FF FF FF 7F is int.MaxValue, which
        // overflows an int when doubled into bytes or added to the position.
        ArraySegment<byte> message = Hex.Embed(Hex.Parse(hex));
        int position = start;

        // The lambdas capture the variable position itself, so a move made during the failed read
        // is visible to the check below.
        Action read = kind switch
        {
            "byte" => () => SKLTools.ReadByte(message, ref position),
            "char" => () => SKLTools.ReadChar(message, ref position),
            "int" => () => SKLTools.ReadInt(message, ref position),
            "string" => () => SKLTools.ReadString(message, ref position),
            "bytes" => () => SKLTools.ReadBytes(message, ref position),
            _ => () => SKLTools.ReadBytesSegment(message, ref position),
        };

        Assert.Throws<RelayProtocolException>(read);
        // For strings and byte arrays the count may be read successfully before the content turns
        // out to be missing; the position must then be back at the start, not at 4.
        Assert.Equal(start, position);
    }

    [Fact]
    public void Byte_segment_read_is_a_view_into_the_received_array()
    {
        ArraySegment<byte> message = Hex.Embed(Hex.Parse("AA 02 00 00 00 01 02 BB"));
        int position = 1;

        ArraySegment<byte> bytes = SKLTools.ReadBytesSegment(message, ref position);

        Assert.Same(message.Array, bytes.Array);
        // The view begins after the leading AA and the 4-byte count, at 1 + 4 = 5. Two bytes later
        // the position is 7, with BB left unread.
        Assert.Equal(message.Offset + 5, bytes.Offset);
        Assert.Equal(new byte[] { 1, 2 }, bytes.ToArray());
        Assert.Equal(7, position);
    }

    /// <summary>
    /// With a start of 0 each buffer is exactly one byte short: "AB" needs 4 + 4 = 8 bytes and gets
    /// 7, three bytes need 4 + 3 = 7 and get 6. The other rows have room for an int but start at
    /// the wrong place.
    /// </summary>
    [Theory]
    [InlineData("byte", 0, 0)]
    [InlineData("char", 1, 0)]
    [InlineData("int", 3, 0)]
    [InlineData("int", 4, 1)]
    [InlineData("int", 4, 5)]
    [InlineData("int", 4, -1)]
    [InlineData("string", 7, 0)]
    [InlineData("bytes", 6, 0)]
    public void Write_that_does_not_fit_fails_and_writes_nothing(string kind, int bufferLength, int start)
    {
        byte[] backing = new byte[bufferLength + 8];
        Array.Fill(backing, (byte)0xEE);
        Span<byte> buffer = backing.AsSpan(0, bufferLength);
        int position = start;

        var error = CaptureWriteError(kind, buffer, ref position);

        Assert.IsType<RelayProtocolException>(error);
        Assert.Equal(start, position);
        // Nothing at all may change, inside the buffer or behind it, so a writer has to check the
        // full size before it puts down the count.
        Assert.All(backing, b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void Fields_are_read_and_written_without_allocating_anything_but_the_returned_value()
    {
        byte[] buffer = new byte[64];
        RoundTripFields(buffer); // warm up: first calls may allocate while the runtime sets things up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            RoundTripFields(buffer);
        }

        // Exactly zero over a hundred rounds, so even one small object per call fails the test.
        // ReadString is not part of the rounds because it has to allocate its result; it is
        // measured separately below.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        int position = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        // The last round left "relay" at the start of the buffer, so there is text to read at
        // position 0.
        string? text = SKLTools.ReadString(buffer, ref position);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("relay", text);
        Assert.InRange(allocated, 1, 64); // the string object alone
    }

    private static void RoundTripFields(byte[] buffer)
    {
        int position = 0;
        SKLTools.WriteString(buffer, ref position, "relay");
        SKLTools.WriteInt(buffer, ref position, 42);
        SKLTools.WriteBool(buffer, ref position, true);
        SKLTools.WriteChar(buffer, ref position, 'x');
        // The payload is taken from the buffer itself to avoid allocating an array for it. Its
        // source, bytes 0 to 3, lies clear of the target, bytes 25 to 28.
        SKLTools.WriteBytes(buffer, ref position, buffer.AsSpan(0, 4));

        // The skipped string has a 4-byte count and five units of two bytes. Reading it here would
        // allocate and spoil the measurement.
        position = 4 + 10; // skip the string
        SKLTools.ReadInt(buffer, ref position);
        SKLTools.ReadBool(buffer, ref position);
        SKLTools.ReadChar(buffer, ref position);
        // ArraySegment is a struct and the result is a view, so neither puts anything on the heap.
        SKLTools.ReadBytesSegment(new ArraySegment<byte>(buffer), ref position);
    }

    /// <summary>
    /// Stands in for Assert.Throws, whose lambda could not capture a Span. It returns null when the
    /// write succeeds, which then fails the caller's type check.
    /// </summary>
    private static Exception? CaptureWriteError(string kind, Span<byte> buffer, ref int position)
    {
        try
        {
            switch (kind)
            {
                case "byte": SKLTools.WriteByte(buffer, ref position, 1); break;
                case "char": SKLTools.WriteChar(buffer, ref position, 'A'); break;
                case "int": SKLTools.WriteInt(buffer, ref position, -1); break;
                case "string": SKLTools.WriteString(buffer, ref position, "AB"); break;
                default: SKLTools.WriteBytes(buffer, ref position, [1, 2, 3]); break;
            }
        }
        catch (Exception e)
        {
            return e;
        }

        return null;
    }
}
