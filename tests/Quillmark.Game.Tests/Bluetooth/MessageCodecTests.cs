/*
 * Feeds generated bytes and values to the move and MTU codecs, checking that decoding never
 * throws, accepts only values in range, and restores what was encoded.
 */
using CsCheck;
using Quillmark.Game.Bluetooth;

namespace Quillmark.Game.Tests.Bluetooth;

public sealed class MessageCodecTests
{
    [Fact]
    public void Move_messages_decode_any_bytes_without_failing_and_round_trip()
    {
        // Lengths from 0 to 12 cover empty, short, exact and overlong input. Extra bytes are
        // tolerated, so only a minimum length is required of an accepted message.
        Gen.Byte.Array[0, 12].Sample(bytes =>
        {
            if (MoveMessage.TryDecode(bytes, out var move))
                Assert.True(bytes.Length >= MoveMessage.Length && move.Cell is >= 0 and < 9);
        });
        Gen.Select(Gen.Int[0, 8], Gen.Bool).Sample((cell, isTurn) =>
        {
            var bytes = new MoveMessage(cell, isTurn).Encode();
            Assert.Equal(MoveMessage.Length, bytes.Length);
            Assert.True(MoveMessage.TryDecode(bytes, out var back));
            Assert.Equal(new MoveMessage(cell, isTurn), back);
        });
    }

    [Fact]
    public void Mtu_commands_decode_any_bytes_without_failing_and_round_trip()
    {
        Gen.Byte.Array[0, 6].Sample(bytes =>
        {
            if (MtuCommand.TryDecode(bytes, out var payload))
                Assert.InRange(payload, MtuCommand.MinimumPayload, MtuCommand.MaximumPayload);
        });
        // Both limits are included, so the smallest and largest payloads must survive the round
        // trip as well.
        Gen.Int[MtuCommand.MinimumPayload, MtuCommand.MaximumPayload].Sample(payload =>
        {
            Assert.True(MtuCommand.TryDecode(MtuCommand.Encode(payload), out var back));
            Assert.Equal(payload, back);
        });
    }
}
