/*
 * Drives a Shake with a hand-set clock and samples its offset at 60 frames a second, from rest
 * through one vibration to rest again.
 */
using System.Numerics;
using Quillmark.Desktop;

namespace Quillmark.Tests.Desktop;

public class ShakeTests
{
    [Fact]
    public void A_vibration_shakes_the_view_from_side_to_side_for_many_frames_and_then_stops()
    {
        var now = 10.0;
        // The lambda captures the variable, so each later assignment to now moves the shake's
        // clock.
        var shake = new Shake(() => now);
        Assert.Equal(Vector2.Zero, shake.Offset());

        shake.Vibrate();
        var frames = (int)(Shake.Seconds * 60);
        // ToArray runs the steps at once and in order, which matters because each one sets the
        // shared clock before reading the offset.
        var offsets = Enumerable.Range(1, frames - 1).Select(i =>
        {
            now = 10.0 + i / 60.0;
            return shake.Offset();
        }).ToArray();

        // Seen at 60 frames a second: it swings both ways, more than once, and stays visible for most of its time.
        Assert.True(offsets.Count(o => o.X > 2f) >= 2 && offsets.Count(o => o.X < -2f) >= 2, string.Join(" ", offsets));
        Assert.True(offsets.Count(o => o.Length() > 1f) >= frames / 2, string.Join(" ", offsets));
        Assert.All(offsets, o => Assert.InRange(o.Length(), 0f, Shake.Pixels * 1.5f));
        now = 10.0 + Shake.Seconds + 1.0 / 60;
        Assert.Equal(Vector2.Zero, shake.Offset());
    }
}
