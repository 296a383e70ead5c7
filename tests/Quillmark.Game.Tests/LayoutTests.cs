/*
 * Checks where the game screen puts its elements and what it shows as the screen's shape and
 * orientation change. Each test starts a GameTable at some size, then reads world positions or
 * rectangles from the controller's scene objects and the orientation from GameValues. Tests that
 * turn or resize the screen set the new size and step one frame before reading anything, so the
 * layout has followed the change.
 */
using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

/// <summary>
/// GameValues holds match state in static members. xUnit runs the classes of one collection one
/// after another, so no other class in this collection can change that state in the middle of a
/// test.
/// </summary>
[Collection(MatchStateCollection.Name)]
public class LayoutTests
{
    /// <summary>Screen shapes, each for two players and against the computer (whose screen has the strength choices too).</summary>
    public static TheoryData<int, int, bool, bool> ScreenShapes()
    {
        var data = new TheoryData<int, int, bool, bool>();
        // Ten shapes for each of the two modes give twenty cases.
        foreach (var singlePlayer in new[] { false, true })
        {
            // The third value is the expected GameValues.isPortraitMode. The square 1000x1000
            // counts as landscape, so portrait needs a height greater than the width.
            foreach (var (width, height, portrait) in new[] { (1080, 1920, true), (1080, 2340, true), (720, 1280, true), (300, 1024, true), (320, 400, true), (1920, 1080, false), (1600, 1200, false), (1000, 1000, false), (320, 240, false), (1280, 300, false) })
                data.Add(width, height, portrait, singlePlayer);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenShapes))]
    public void Every_element_of_the_game_screen_is_on_screen_and_clear_of_the_others(int width, int height, bool portrait, bool singlePlayer)
    {
        var table = GameTable.Start(singlePlayer, width, height);
        var controller = table.Controller;
        Assert.Equal(portrait, GameValues.isPortraitMode);
        // The result panel and turn label are shown by hand, without playing a match, so that they
        // are measured along with everything else. The layout pass has to come after this and
        // before any rectangle is read.
        controller.gameOverPanel.Show();
        controller.restartButton.Show();
        table.Runtime.Layout();

        // World positions have their origin in the middle of the screen, so 1080x1920 spans -540
        // to 540 across and -960 to 960 up.
        var screen = new ScreenRect(-width / 2f, -height / 2f, width / 2f, height / 2f);
        var elements = new Dictionary<string, SceneObject>
        {
            ["board"] = controller.boardPanel,
            ["cross side"] = controller.playerX.button.Owner,
            ["nought side"] = controller.playerO.button.Owner,
            ["result"] = controller.gameOverPanel,
            ["back"] = table.Runtime.FindByPath("Canvas/GameScreen/BackButton")!,
        };
        // A match for two has no strength choices to find, and the empty fallback then adds
        // nothing.
        foreach (var choice in table.Runtime.FindByPath("Canvas/GameScreen/Strength")?.Children ?? [])
            elements["strength " + choice.Name] = choice;
        // The prompt and the turn label share a place; they are never shown together.
        foreach (var shared in new[] { controller.startInfo, controller.restartButton })
        {
            // A fresh copy for each pass keeps the prompt and the turn label from being compared
            // with each other.
            var all = new Dictionary<string, SceneObject>(elements) { ["prompt / turn label"] = shared };
            foreach (var (name, element) in all)
            {
                var rect = ScreenRect.Of(element);
                Assert.True(screen.Contains(rect), $"{name} leaves the {width}x{height} screen: {rect}");
                foreach (var (otherName, other) in all)
                {
                    // The ordinal comparison takes each pair once and never sets an element
                    // against itself: six elements give 15 pairs.
                    if (string.CompareOrdinal(name, otherName) < 0)
                        Assert.False(rect.Overlaps(ScreenRect.Of(other)), $"{name} overlaps {otherName} on {width}x{height}");
                }
            }
        }
    }

    [Fact]
    public void Landscape_mirrors_the_side_buttons_to_the_bottom_corners_and_portrait_lines_up_with_them()
    {
        var table = GameTable.Start(singlePlayer: true, Screen.Landscape);
        var controller = table.Controller;
        var back = table.Runtime.FindByPath("Canvas/GameScreen/BackButton")!;
        var x = controller.playerX.button.Placement.WorldPosition;
        var o = controller.playerO.button.Placement.WorldPosition;
        // Same X as the cross button with Y negated, so the back button sits straight below it, as
        // far under the centre as the cross button is above.
        Assert.Equal(new Vector2(x.X, -x.Y), back.Placement.WorldPosition);
        Assert.Equal(new Vector2(o.X - 55f, -o.Y), controller.startInfo.Placement.WorldPosition);
        Assert.Equal(controller.startInfo.Placement.WorldPosition, controller.restartButton.Placement.WorldPosition);

        table.Runtime.SetScreenSize(1080, 1920);
        // The new size is laid out by the time this frame ends; positions read before it could
        // still be the landscape ones.
        table.Driver.Step();
        var level = controller.playerX.button.Placement.WorldPosition.Y;
        foreach (var centred in new[] { controller.startInfo, controller.restartButton, controller.header })
            Assert.Equal(new Vector2(0f, level), centred.Placement.WorldPosition);
        // The bottom edge of a 1920 high screen is at -960, so the back button's centre is at
        // -870.
        Assert.Equal(new Vector2(0f, -960f + 90f), back.Placement.WorldPosition);
    }

    /// <summary>
    /// The header comes and goes with portrait only if the side was chosen in portrait. After a
    /// choice in landscape it stays hidden even when the screen is turned upright.
    /// </summary>
    public static TheoryData<Screen, bool[]> TurnsAfterChoosing => new()
    {
        // header shown in: the screen the side was chosen in, after turning, after turning back
        { Screen.Portrait, [true, false, true] },
        { Screen.Landscape, [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(TurnsAfterChoosing))]
    public void Turning_the_screen_during_play_switches_between_the_header_and_the_side_panels(Screen chosenIn, bool[] headerShown)
    {
        var table = GameTable.Start(singlePlayer: false, chosenIn);
        table.ChooseSide(cross: true);
        var controller = table.Controller;
        (int, int) Size(bool portrait) => portrait ? (1080, 1920) : (1920, 1080);
        var portrait = chosenIn == Screen.Portrait;

        for (var step = 0; step < headerShown.Length; step++)
        {
            // Step 0 checks the screen as the side was chosen; each later step turns it first, so
            // a portrait start goes 1080x1920, 1920x1080, 1080x1920.
            if (step > 0)
            {
                portrait = !portrait;
                var (width, height) = Size(portrait);
                table.Runtime.SetScreenSize(width, height);
                table.Driver.Step();
            }
            Assert.Equal(portrait, GameValues.isPortraitMode);
            Assert.True(headerShown[step] == controller.header.IsShown, $"step {step}: header shown {controller.header.IsShown}");
            // Header and side panels exclude each other: with the header hidden both panels must
            // be enabled, with it shown they may not both be.
            Assert.Equal(!headerShown[step], controller.playerX.panel.IsEnabled && controller.playerO.panel.IsEnabled);
        }
    }

    [Fact]
    public void After_a_restart_a_side_can_still_be_chosen_when_the_screen_changes_in_portrait()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        // The first player takes 0, 1 and 2 and wins on the fifth move, which makes the restart
        // button available.
        table.Play(0, 3, 1, 4, 2);
        table.WaitForResult();
        table.Driver.Tap(table.Controller.restartButton);

        // A portrait layout pass hides the side panels again, since a side was chosen in portrait before.
        table.Runtime.SetScreenSize(1080, 1900);
        table.Driver.Step();
        // The tap has to work although the layout pass has run between the restart and the choice.
        table.ChooseSide(cross: false);

        Assert.Equal(Sides.NoughtName, GameValues.playerSide!.Name);
        Assert.False(table.Controller.startInfo.IsShown);
    }
}
