/*
 * Checks TCP message framing with generated input. One half feeds arbitrary bytes to the reader
 * and accepts only a normal end or an EndOfStreamException; the other frames random messages with
 * TcpFraming.Write, joins them into one stream and compares what is read back. Both go through
 * Read, which runs the reader over a MemoryStream and returns messages, drop reports and any
 * exception as plain values.
 */
using System.Buffers;
using CsCheck;

namespace Quillmark.Transports.Tests;

public sealed class TcpFramingPropertyTests
{
    private const int Limit = 64;

    [Fact]
    public void Any_byte_stream_ends_cleanly_or_inside_a_frame_and_valid_frames_round_trip()
    {
        // Noise, and noise behind a small length so that frames within the limit come up often.
        var noise = Gen.OneOf(
            Gen.Byte.Array[0, 300],
            Gen.Select(Gen.Byte[0, Limit + 16], Gen.Byte.Array[0, 200], (length, rest) => (byte[])[length, 0, 0, 0, .. rest]));
        noise.Sample(bytes =>
        {
            var (messages, dropped, error) = Read(bytes);
            Assert.True(error is null or EndOfStreamException, error?.ToString());
            Assert.All(messages, m => Assert.InRange(m.Length, 0, Limit));
            // The reader cannot report more than it was given. A dropped frame counts for its
            // header alone, as its report carries only text.
            Assert.True(messages.Sum(m => m.Length + TcpFraming.HeaderSize) + dropped.Count * TcpFraming.HeaderSize <= bytes.Length);
        }, iter: 5000);

        Gen.Byte.Array[0, Limit * 2].Array[0, 12].Sample(sent =>
        {
            var wire = new List<byte>();
            foreach (var message in sent)
            {
                var frame = new byte[TcpFraming.HeaderSize + message.Length];
                TcpFraming.Write(message, frame);
                wire.AddRange(frame);
            }

            var (messages, dropped, error) = Read([.. wire]);

            Assert.Null(error);
            // The limit is inclusive: a message of 64 bytes must come back, one of 65 must be
            // dropped.
            Assert.Equal(sent.Where(m => m.Length <= Limit), messages);
            Assert.Equal(sent.Count(m => m.Length > Limit), dropped.Count);
        });
    }

    private static (List<byte[]> Messages, List<string> Dropped, Exception? Error) Read(byte[] bytes)
    {
        var messages = new List<byte[]>();
        var dropped = new List<string>();
        try
        {
            TcpFraming.ReadAsync(new MemoryStream(bytes), Limit, (buffer, length) =>
            {
                // Copies before the return, since a pooled array may be reused and may be longer
                // than the message.
                messages.Add(buffer[..length]);
                ArrayPool<byte>.Shared.Return(buffer);
            }, dropped.Add, CancellationToken.None).GetAwaiter().GetResult();
            return (messages, dropped, null);
        }
        catch (Exception error)
        {
            return (messages, dropped, error);
        }
    }
}
