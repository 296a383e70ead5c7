using System.Numerics;
using Quillmark.Desktop;

namespace Quillmark.Tests.Desktop;

public class ShakeTests
{
    [Fact]
    public void A_vibration_shakes_the_view_by_a_few_pixels_for_a_quarter_second_and_then_stops()
    {
        var now = 10.0;
        var shake = new Shake(() => now);
        Assert.Equal(Vector2.Zero, shake.Offset());

        shake.Vibrate();
        var offsets = Enumerable.Range(1, 14).Select(i =>
        {
            now = 10.0 + i / 60.0;
            return shake.Offset();
        }).ToArray();

        Assert.Contains(offsets, o => o.Length() > 1f);
        Assert.All(offsets, o => Assert.InRange(o.Length(), 0f, Shake.Pixels * 1.5f));
        now = 10.0 + Shake.Seconds;
        Assert.Equal(Vector2.Zero, shake.Offset());
    }
}
