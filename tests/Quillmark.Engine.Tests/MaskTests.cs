/*
 * Checks that a mask limits where its child can be tapped, by tapping one point inside both
 * rectangles and one that only the button covers.
 */
using System.Numerics;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Tests;

public class MaskTests
{
    [Theory]
    [InlineData(50f, true)]
    [InlineData(150f, false)]
    public void A_masked_child_takes_taps_only_inside_the_mask(float x, bool clicked)
    {
        // A 200-wide mask centred on the screen; its child button reaches from x = 0 to x = 300.
        var driver = HeadlessDriver.Create();
        var clicks = 0;
        driver.Runtime.Scenes.Register("S", scene =>
        {
            var mask = scene.Add("Mask");
            // Centred at 0, the mask spans x from -100 to 100, so 50 lies within it and 150 does
            // not, though the button covers both.
            mask.Placement.Size = new Vector2(200f, 200f);
            mask.AddComponent<Mask>();
            var child = new Engine.Scenes.SceneObject("Child", mask);
            child.Placement.Size = new Vector2(300f, 100f);
            child.Placement.AnchoredPosition = new Vector2(150f, 0f);
            child.AddComponent<Image>();
            child.AddComponent<Button>().Clicked += () => clicks++;
        });
        driver.Runtime.LoadSceneNow("S");
        driver.Step();

        // The tap takes screen coordinates, and its click is read after one more frame.
        driver.Runtime.Input.Tap(driver.Runtime.WorldToScreen(new Vector2(x, 0f)));
        driver.Step();

        Assert.Equal(clicked ? 1 : 0, clicks);
    }
}
