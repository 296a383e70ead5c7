/*
 * Opens the settings and results cards over the main menu at several window sizes and checks
 * focus, layout, movement and labels. OpenPanel takes a test from the start screen to a card that
 * has finished sliding in; tests about the way in tap or press through those steps themselves. The
 * driver moves time on by frames, so a position read straight after a tap belongs to the start of
 * a slide. Closing is tested by tapping where the quit button lies, because a tap that got through
 * would set QuitRequested.
 */
using System.Numerics;
using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Tests;

/// <summary>The cards over the main menu (settings and results): how they come in, what they leave reachable behind them, how the settings card shows each setting.</summary>
[Collection(MatchStateCollection.Name)]
public class SettingsPanelTests
{
    private const string Panel = MenuTable.SettingsPanel;
    private const string Dim = MenuTable.MenuCanvas + "/SettingsBackdrop/Dim";

    [Fact]
    public void With_the_panel_open_Tab_and_the_arrows_keep_focus_on_it_and_Enter_never_presses_a_button_behind_it()
    {
        var table = OpenPanel(1080, 1920);
        var panel = table.At(Panel);
        // Focus is checked after each key, since a single step behind the card could be hidden by
        // a later key that brings it back.
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Right, Key.Down, Key.Left, Key.Up, Key.Tab })
        {
            table.Driver.Press(key);
            var focused = table.Runtime.Router.Focused;
            Assert.NotNull(focused);
            Assert.True(IsWithin(focused!.Owner, panel), $"{key} moved focus to '{focused.Owner.Name}' behind the panel");
        }
        table.Driver.Press(Key.Enter);
        Assert.False(table.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void The_panel_opened_from_the_keyboard_takes_the_focus_on_its_first_setting(int width, int height)
    {
        var table = MenuTable.Open(width, height);
        table.Tap(MenuTable.StartCanvas + "/PlayButton");
        table.Driver.RunFor(1f);
        var router = table.Runtime.Router;
        // If the tile is not reached within ten tabs the loop just ends, and the check of the
        // focused path below fails.
        for (var tabs = 0; tabs < 10 && router.Focused?.Owner.Path != MenuTable.MenuCanvas + "/Buttons/SettingsButton/Face"; tabs++)
            table.Driver.Press(Key.Tab);

        table.Driver.Press(Key.Enter);
        table.Driver.RunFor(1f);

        Assert.Equal(Panel + "/Music/Button", router.Focused?.Owner.Path);
        // Pressing Enter shows that the focus works and is not only drawn: Music starts as On and
        // must turn to Off.
        table.Driver.Press(Key.Enter);
        Assert.Equal("Off", table.At(Panel + "/Music/State").GetComponent<Text>()!.Value);
    }

    /// <summary>Both cards of the main menu, by the tile that opens each, over window shapes.</summary>
    public static TheoryData<string, int, int> CardsAndShapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var card in new[] { "Settings", "Results" })
        {
            // Besides ordinary portrait and landscape there are a tiny window, a very narrow one
            // and a very low one, where a card of fixed size would stick out.
            foreach (var (width, height) in new[] { (1080, 1920), (320, 240), (300, 1024), (1280, 300), (1920, 1080) })
                data.Add(card, width, height);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CardsAndShapes))]
    public void The_open_card_fits_the_window_and_the_dim_behind_it_takes_every_tap_outside_it(string card, int width, int height)
    {
        // The card's name gives all three paths: Results leads to ResultsButton, ResultsCanvas and
        // ResultsBackdrop.
        var table = OpenPanel(width, height, tile: card + "Button");
        var (panel, dim) = ($"{MenuTable.MenuCanvas}/{card}Canvas", $"{MenuTable.MenuCanvas}/{card}Backdrop/Dim");
        // The origin is the middle of the window, so 1080 by 1920 reaches from -540 to 540 across
        // and from -960 to 960 up.
        var screen = new ScreenRect(-width / 2f, -height / 2f, width / 2f, height / 2f);
        Assert.True(screen.Contains(ScreenRect.Of(table.At(panel))), "the card sticks out of the window");
        Assert.True(table.IsShown(dim));
        Assert.True(table.At(dim).GetComponent<Image>()!.Color.A > 0.3f, "the menu behind the card is not dimmed");

        // The quit button behind the card: the dim takes the tap and closes the card instead.
        table.Tap(MenuTable.MenuCanvas + "/QuitButton");
        Assert.False(table.Runtime.QuitRequested);
        table.Driver.RunFor(1f);
        Assert.False(table.IsShown(dim));
        // A closed card must lie wholly outside the window, not just be hidden behind something.
        Assert.False(screen.Overlaps(ScreenRect.Of(table.At(panel))));
    }

    [Fact]
    public void The_panel_slides_in_from_just_beyond_the_edge_over_several_frames()
    {
        var table = MenuTable.Open();
        table.Tap(MenuTable.StartCanvas + "/PlayButton");
        var panel = table.At(Panel).Placement;
        // At rest the card waits to the right with its x between 990 and 1090. Much further out,
        // the first part of the slide would pass unseen.
        Assert.InRange(panel.AnchoredPosition.X, 1080f / 2f + 450f, 1080f / 2f + 450f + 100f);

        table.Tap(MenuTable.MenuCanvas + "/Buttons/SettingsButton");
        var positions = new List<float> { panel.AnchoredPosition.X };
        for (var frame = 0; frame < 40; frame++)
        {
            table.Driver.Step();
            positions.Add(panel.AnchoredPosition.X);
        }
        // The card moves left, so each difference is earlier x minus later x. None may be
        // negative, which would be a step back, or above 180, a sixth of the width, which would be
        // a jump.
        var steps = positions.Zip(positions.Skip(1), (a, b) => a - b).ToArray();
        Assert.All(steps, step => Assert.InRange(step, 0f, 1080f / 6f));
        // The limit on step size alone would not show that the slide is spread out, so at least 12
        // frames must move the card by more than one unit.
        Assert.True(steps.Count(step => step > 1f) >= 12, $"the slide moved in only {steps.Count(step => step > 1f)} frames");
        Assert.Equal(0f, positions[^1], 0.5f);
    }

    [Fact]
    public void Each_setting_says_On_or_Off_in_words()
    {
        // A stored 1 for sound means off, while Music and Vibration, left unset here, read On.
        var table = OpenPanel(1080, 1920, settings => settings.SetInt(StoredSettings.Sound, 1));
        Assert.Equal(["On", "Off", "On"], new[] { "Music", "Sound", "Vibration" }.Select(name => table.At($"{Panel}/{name}/State").GetComponent<Text>()!.Value));

        table.Tap($"{Panel}/Sound/Button");
        table.Tap($"{Panel}/Music/Button");
        Assert.Equal(["Off", "On", "On"], new[] { "Music", "Sound", "Vibration" }.Select(name => table.At($"{Panel}/{name}/State").GetComponent<Text>()!.Value));
    }

    private static MenuTable OpenPanel(int width, int height, Action<Engine.Storage.SettingsStore>? settings = null, string tile = "SettingsButton")
    {
        var table = MenuTable.Open(width, height, settings);
        table.Tap(MenuTable.StartCanvas + "/PlayButton");
        table.Tap(MenuTable.MenuCanvas + "/Buttons/" + tile);
        table.Driver.RunFor(1f);
        return table;
    }

    /// <summary>
    /// A node counts as within itself, so focus on the card's own root would pass too.
    /// </summary>
    private static bool IsWithin(SceneObject node, SceneObject ancestor)
    {
        for (var at = node; at is not null; at = at.Parent)
        {
            if (at == ancestor)
                return true;
        }
        return false;
    }
}
