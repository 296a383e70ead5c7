/*
 * Property tests that check the framing reader against random bytes and random cuts, as a TCP
 * stream may split data anywhere. The first property feeds noise and checks only bounds that must
 * hold for whatever arrives; the second writes real frames and expects the same messages back.
 * Both go through Read, which builds a new reader and Sink for each sample, so no state leaks from
 * one sample to the next. Sink keeps what the reader reports, and the assertions work on those
 * lists.
 */
using System.Buffers;
using CsCheck;

namespace Quillmark.Transports.Tests;

public sealed class TcpFramingPropertyTests
{
    private const int Limit = 64;

    [Fact]
    public void Any_bytes_however_cut_are_read_to_whole_messages_and_valid_frames_round_trip()
    {
        // Noise, and noise behind a small length so that frames within the limit come up often; each cut into pieces at random.
        var noise = Gen.OneOf(
            Gen.Byte.Array[0, 300],
            Gen.Select(Gen.Byte[0, Limit + 16], Gen.Byte.Array[0, 200], (length, rest) => (byte[])[length, 0, 0, 0, .. rest]));
        // The cuts array has at least one entry and each entry is at least 1, so Read can take a
        // modulus by its length and moves forward on each step.
        Gen.Select(noise, Gen.Int[1, 40].Array[1, 20]).Sample((bytes, cuts) =>
        {
            var (messages, dropped, _) = Read(bytes, cuts);
            Assert.All(messages, m => Assert.InRange(m.Length, 0, Limit));
            // A message uses up its header and payload, and a drop at least a header, so the total
            // can't exceed the input unless bytes were counted twice or made up.
            Assert.True(messages.Sum(m => m.Length + TcpFraming.HeaderSize) + dropped.Count * TcpFraming.HeaderSize <= bytes.Length);
        }, iter: 5000);

        // Payloads run to twice the limit, so kept and dropped frames mix in one stream: 64 bytes
        // must arrive, 65 must be dropped without losing the frame behind it.
        Gen.Select(Gen.Byte.Array[0, Limit * 2].Array[0, 12], Gen.Int[1, 40].Array[1, 20]).Sample((sent, cuts) =>
        {
            var wire = new List<byte>();
            foreach (var message in sent)
            {
                var frame = new byte[TcpFraming.HeaderSize + message.Length];
                TcpFraming.Write(message, frame);
                wire.AddRange(frame);
            }

            var (messages, dropped, insideFrame) = Read([.. wire], cuts);

            // The wire ends on a frame boundary, so a reader still inside a frame has lost count.
            Assert.False(insideFrame);
            Assert.Equal(sent.Where(m => m.Length <= Limit), messages);
            Assert.Equal(sent.Count(m => m.Length > Limit), dropped.Count);
        });
    }

    /// <summary>Feeds <paramref name="bytes"/> in pieces of the sizes in <paramref name="cuts"/>, over and over.</summary>
    private static (List<byte[]> Messages, List<string> Dropped, bool InsideFrame) Read(byte[] bytes, int[] cuts)
    {
        var sink = new Sink();
        var reader = new TcpFraming.Reader(Limit, sink);
        for (int at = 0, cut = 0; at < bytes.Length; cut++)
        {
            // The last piece is shortened to what is left: 10 bytes with cuts 5 and 3 are fed as
            // 5, 3, 2.
            var piece = Math.Min(cuts[cut % cuts.Length], bytes.Length - at);
            reader.Feed(bytes.AsSpan(at, piece));
            at += piece;
        }
        return (sink.Messages, sink.Drops, reader.InsideFrame);
    }

    private sealed class Sink : IFrameSink
    {
        public List<byte[]> Messages { get; } = [];

        public List<string> Drops { get; } = [];

        public void Frame(byte[] pooled, int length)
        {
            // Copies just the message, as a pooled array can be longer than its content, and does
            // so before the array goes back for reuse.
            Messages.Add(pooled[..length]);
            ArrayPool<byte>.Shared.Return(pooled);
        }

        public void Dropped(string why) => Drops.Add(why);
    }
}
