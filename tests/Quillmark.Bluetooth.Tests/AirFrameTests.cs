/*
 * Tests the AirFrame encoding on random input: arbitrary bytes must be read within bounds or
 * turned down, and generated frames must survive Encode and TryRead unchanged.
 */
using CsCheck;
using Quillmark.Bluetooth.Air;

namespace Quillmark.Bluetooth.Tests;

public sealed class AirFrameTests
{
    [Fact]
    public void Frames_read_from_any_bytes_without_failing_or_running_past_them_and_round_trip()
    {
        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            try
            {
                if (AirFrame.TryRead(bytes, out var frame, out var consumed))
                {
                    Assert.InRange(consumed, AirFrame.HeaderLength, bytes.Length);
                    // Encoding again must give exactly the bytes consumed, so reading may not
                    // quietly normalise anything.
                    Assert.Equal(bytes[..consumed], frame!.Encode());
                }
            }
            catch (InvalidDataException)
            {
                // A broken frame is refused; the connection that sent it is closed.
            }
        });
        var kinds = Enum.GetValues<AirFrameKind>();
        Gen.Select(Gen.Int[0, kinds.Length - 1], Gen.Byte.Array[0, 40].Array[0, 6]).Sample((kind, fields) =>
        {
            var frame = new AirFrame(kinds[kind], fields);
            var bytes = frame.Encode();
            // Two extra bytes follow the frame, as the next one would in a stream; consumed must
            // stop before them.
            var stream = bytes.Concat(new byte[] { 7, 7 }).ToArray();
            Assert.True(AirFrame.TryRead(stream, out var back, out var consumed));
            Assert.Equal(bytes.Length, consumed);
            Assert.Equal(frame.Kind, back!.Kind);
            Assert.Equal(fields, back.Fields);
            // A frame one byte short gives false, not an exception.
            Assert.False(AirFrame.TryRead(bytes.AsSpan(0, bytes.Length - 1), out _, out _));
        });
    }
}
