/*
 * Pins the byte layout of whole relay messages. The theories look up samples by name in
 * SampleMessages, where each one pairs its hex bytes with a writer and, if it is readable, a
 * reader and the expected value; they check the bytes written, the values read, truncated messages
 * and buffers that are too small. The remaining tests cover what a table row does not show, such
 * as the short JoinServer form, payloads that share the received array, and NAT punch datagrams.
 * Filler bytes of 0xEE reveal access outside a message.
 */
namespace Quillmark.Relay.Protocol.Tests;

public class RelayMessagesTests
{
    [Theory]
    [MemberData(nameof(SampleMessages.Names), MemberType = typeof(SampleMessages))]
    public void Writer_produces_the_exact_bytes_at_its_position(string name)
    {
        Sample sample = SampleMessages.All[name];
        byte[] expected = Hex.Parse(sample.Hex);
        // Three filler bytes, then exactly the room the message needs. A writer that ignores its
        // position destroys the filler, and one that writes too much runs out of buffer.
        byte[] buffer = new byte[3 + expected.Length];
        Array.Fill(buffer, (byte)0xEE);
        int position = 3;

        sample.Write(buffer, ref position);

        // Compared as hex text, so a failure shows the differing bytes in the notation of the
        // samples.
        Assert.Equal(Hex.Format(expected), Hex.Format(buffer.AsSpan(3)));
        Assert.Equal(buffer.Length, position);
        Assert.Equal(new byte[] { 0xEE, 0xEE, 0xEE }, buffer[..3]);
    }

    [Theory]
    [MemberData(nameof(SampleMessages.ReadableNames), MemberType = typeof(SampleMessages))]
    public void Reader_gives_back_what_the_writer_wrote_from_a_message_inside_a_larger_buffer(string name)
    {
        Sample sample = SampleMessages.All[name];

        // Read may be null for a sample in general, but only names from ReadableNames arrive here.
        object? read = sample.Read!(Hex.Embed(SampleMessages.Bytes(sample)));

        Assert.Equal(sample.Expected, read);
    }

    /// <summary>
    /// The whole message stays in the array after the cut, so only a reader that stops at the end of
    /// the received message fails as it should.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleMessages.ReadableNames), MemberType = typeof(SampleMessages))]
    public void Message_cut_short_at_any_length_fails_with_a_protocol_error(string name)
    {
        Sample sample = SampleMessages.All[name];
        ArraySegment<byte> whole = Hex.Embed(SampleMessages.Bytes(sample));

        // Starts with the empty message and stops one byte short of the full one, which would be
        // read successfully.
        for (int length = 0; length < whole.Count; length++)
        {
            // A prefix can be a valid message in its own right, as JoinServer is when it ends
            // after its flag, so that one length is left out.
            if (length == sample.AlsoCompleteAtLength)
            {
                continue;
            }

            var cut = new ArraySegment<byte>(whole.Array!, whole.Offset, length);
            Assert.Throws<RelayProtocolException>(() => sample.Read!(cut));
        }
    }

    [Theory]
    [MemberData(nameof(SampleMessages.Names), MemberType = typeof(SampleMessages))]
    public void Writer_into_a_buffer_one_byte_too_small_fails_without_overrunning_or_moving(string name)
    {
        Sample sample = SampleMessages.All[name];
        int length = Hex.Parse(sample.Hex).Length;
        byte[] backing = new byte[length + 8];
        Array.Fill(backing, (byte)0xEE);
        int position = 0;

        Exception? error = null;
        try
        {
            sample.Write(backing.AsSpan(0, length - 1), ref position);
        }
        catch (Exception e)
        {
            error = e;
        }

        Assert.IsType<RelayProtocolException>(error);
        // Still zero even where the earlier fields did fit: a failed message must not leave the
        // caller's position partway through it.
        Assert.Equal(0, position);
        // Checks only the bytes past the span that the writer was given; inside it, fields may
        // already have been written before the failure.
        Assert.All(backing[(length - 1)..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void Cutting_a_long_JoinServer_after_its_flag_reads_as_the_short_form()
    {
        byte[] longForm = SampleMessages.Bytes(SampleMessages.All["JoinServer"]);

        // Ten bytes are the opcode (1), the count of the room id (4), the two units of "r1" (4)
        // and the flag (1).
        JoinServerMessage join = RelayMessages.ReadJoinServer(longForm.AsSpan(0, 10));

        Assert.Equal(new JoinServerMessage("r1", true, null, IsShortForm: true), join);
    }

    [Fact]
    public void Payloads_are_views_into_the_received_buffer()
    {
        ArraySegment<byte> sendData = Hex.Embed(Hex.Parse(SampleMessages.All["SendData from host"].Hex));
        ArraySegment<byte> getData = Hex.Embed(Hex.Parse(SampleMessages.All["GetData to host"].Hex));

        ArraySegment<byte> sent = RelayMessages.ReadSendData(sendData).Payload;
        ArraySegment<byte> got = RelayMessages.ReadGetDataAsHost(getData).Payload;

        Assert.Same(sendData.Array, sent.Array);
        // The payload starts after one opcode byte and its 4-byte length. Since it shares the
        // array, it is good only until the buffer is filled again.
        Assert.Equal(sendData.Offset + 5, sent.Offset);
        Assert.Same(getData.Array, got.Array);
        Assert.Equal(getData.Offset + 5, got.Offset);
    }

    [Fact]
    public void Joiner_reads_only_the_payload_of_GetData_and_ignores_what_follows()
    {
        byte[] toHost = Hex.Parse(SampleMessages.All["GetData to host"].Hex);

        // The bytes are those sent to a host, with a sender id behind the payload. The joiner's
        // reader must neither fail on that tail nor report it, hence the null SenderId.
        GetDataMessage message = RelayMessages.ReadGetDataAsJoiner(toHost);

        Assert.Equal("AABB", Hex.Format(message.Payload));
        Assert.Null(message.SenderId);
    }

    [Fact]
    public void Reader_refuses_a_message_of_another_kind()
    {
        byte[] playerDisconnected = Hex.Parse("09 11000000");

        var error = Assert.Throws<RelayProtocolException>(() => RelayMessages.ReadServerJoined(playerDisconnected));
        // The error names the kind that the reader expected, not the one that arrived.
        Assert.Contains("ServerJoined", error.Message);
        Assert.Equal(OpCodes.PlayerDisconnected, RelayMessages.ReadOpCode(playerDisconnected));
    }

    [Theory]
    [InlineData("00")]
    [InlineData("")]
    public void Keep_alive_or_empty_datagram_is_not_a_punch_request(string hex)
    {
        Assert.Throws<RelayProtocolException>(() => NatPunchDatagrams.ReadPunchRequest(Hex.Parse(hex)));
    }

    /// <summary>
    /// Length matters as much as the first byte: 01 alone is a punch, while 01 followed by a zero
    /// string count is a punch request without a token.
    /// </summary>
    [Theory]
    [InlineData("00", true, false)]
    [InlineData("01", false, true)]
    [InlineData("01 00000000", false, false)] // a punch request with an absent token
    [InlineData("", false, false)]
    public void Keep_alive_and_punch_are_recognised_only_as_their_single_byte(string hex, bool keepAlive, bool punch)
    {
        byte[] datagram = Hex.Parse(hex);
        Assert.Equal(keepAlive, NatPunchDatagrams.IsKeepAlive(datagram));
        Assert.Equal(punch, NatPunchDatagrams.IsPunch(datagram));
    }

    [Fact]
    public void Longest_punch_request_fits_its_buffer()
    {
        byte[] buffer = new byte[RelayConstants.PUNCH_REQUEST_BUFFER_SIZE];
        int position = 0;
        NatPunchDatagrams.WritePunchRequest(buffer, ref position, new string('t', 72));
        // One byte, a 4-byte count and 72 units of two bytes make 1 + 4 + 144 = 149.
        Assert.Equal(149, position);

        position = 0;
        // One more character needs 151 bytes, which the buffer must not hold; raising its size to
        // that breaks this check.
        Assert.Throws<RelayProtocolException>(() => NatPunchDatagrams.WritePunchRequest(buffer, ref position, new string('t', 73)));
    }
}
