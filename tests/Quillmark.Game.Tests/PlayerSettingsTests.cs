/*
 * Changes the display settings on the settings card and checks each one in three places: the word
 * on the card, the stored number and the runtime's live display or text scale. Tests start from
 * MenuTable.Open, either with an empty store and taps that bring up the card, or with numbers
 * stored beforehand to stand for a later start of the game. Two further tests cover how reduced
 * motion moves the card and how the keyboard reaches the settings.
 */
using Quillmark.Engine.Ui;
using Quillmark.Game.Menu;
using Quillmark.Game.Ui;

namespace Quillmark.Game.Tests;

/// <summary>High contrast, reduced motion and the text size on the settings card: kept, shown in words, and applied at once.</summary>
[Collection(MatchStateCollection.Name)]
public class PlayerSettingsTests
{
    private const string Panel = MenuTable.SettingsPanel;

    [Fact]
    public void High_contrast_and_reduced_motion_are_off_until_turned_on_and_then_apply_at_once_and_after_a_restart()
    {
        var table = OpenCard();
        Assert.Equal(["Off", "Off"], States(table));
        // No palette at all is the normal look; high contrast is the presence of one.
        Assert.Null(table.Runtime.Display.Palette);
        Assert.False(table.Runtime.Display.ReducedMotion);

        table.Tap(Panel + "/HighContrast/Button");
        table.Tap(Panel + "/ReducedMotion/Button");

        Assert.Equal(["On", "On"], States(table));
        Assert.IsType<HighContrastPalette>(table.Runtime.Display.Palette);
        Assert.True(table.Runtime.Display.ReducedMotion);
        Assert.Equal((1, 1), (table.Settings.GetInt(PlayerSettings.HighContrast), table.Settings.GetInt(PlayerSettings.ReducedMotion)));
        // The panel's first three switches, Music, Sound and Vibration, are untouched.
        Assert.Equal(["On", "On", "On"], new[] { "Music", "Sound", "Vibration" }.Select(name => table.At($"{Panel}/{name}/State").GetComponent<Text>()!.Value));

        // Each table gets a new in-memory store, so the values are written again here as the first
        // run left them. This checks that they are read at start.
        var restarted = MenuTable.Open(settings: s =>
        {
            s.SetInt(PlayerSettings.HighContrast, 1);
            s.SetInt(PlayerSettings.ReducedMotion, 1);
        });
        Assert.IsType<HighContrastPalette>(restarted.Runtime.Display.Palette);
        Assert.True(restarted.Runtime.Display.ReducedMotion);

        // Back on the first table, which still runs: turning one setting off must leave the other
        // on.
        table.Tap(Panel + "/HighContrast/Button");
        Assert.Null(table.Runtime.Display.Palette);
        Assert.Equal(["Off", "On"], States(table));
    }

    [Fact]
    public void The_text_size_goes_round_100_125_and_150_percent_and_applies_at_once_and_after_a_restart()
    {
        var table = OpenCard();
        string Shown() => table.At(Panel + "/TextSize/State").GetComponent<Text>()!.Value;
        Assert.Equal(("100%", 1f), (Shown(), table.Runtime.TextSizing.Scale));

        var seen = new List<(string, float, int)>();
        // Three presses make the full round, from 100 through 125 and 150 back to 100. The
        // percentage is stored as a whole number and the scale is a hundredth of it.
        for (var press = 0; press < 3; press++)
        {
            table.Tap(Panel + "/TextSize/Button");
            seen.Add((Shown(), table.Runtime.TextSizing.Scale, table.Settings.GetInt(PlayerSettings.TextSize)));
        }

        Assert.Equal([("125%", 1.25f, 125), ("150%", 1.5f, 150), ("100%", 1f, 100)], seen);
        Assert.Equal(1.25f, MenuTable.Open(settings: s => s.SetInt(PlayerSettings.TextSize, 125)).Runtime.TextSizing.Scale);
        // A number that is not one of the sizes counts as the normal size.
        Assert.Equal(1f, MenuTable.Open(settings: s => s.SetInt(PlayerSettings.TextSize, 400)).Runtime.TextSizing.Scale);
    }

    [Fact]
    public void With_reduced_motion_a_card_stands_in_place_in_the_frame_after_its_button_and_goes_as_quickly()
    {
        var table = MenuTable.Open(settings: s => s.SetInt(PlayerSettings.ReducedMotion, 1));
        table.Tap(MenuTable.StartCanvas + "/PlayButton");
        var card = table.At(Panel).Placement;

        table.Tap(MenuTable.MenuCanvas + "/Buttons/SettingsButton");
        // No time is run after the tap, so its own frame must bring the card to X 0. With motion,
        // the other tests allow a second for the slide.
        Assert.Equal(0f, card.AnchoredPosition.X);
        Assert.True(table.IsShown(MenuTable.MenuCanvas + "/SettingsBackdrop/Dim"));

        table.Tap(Panel + "/CloseButton");
        table.Driver.Step();
        // The limit is 540 + 450 = 990, against 0 when the card is in place, so a card caught part
        // of the way would fail.
        Assert.True(card.AnchoredPosition.X > 1080f / 2f + 450f);
        Assert.False(table.IsShown(MenuTable.MenuCanvas + "/SettingsBackdrop/Dim"));
    }

    [Fact]
    public void Tab_reaches_each_new_setting_and_Enter_changes_it()
    {
        var table = OpenCard();
        foreach (var setting in new[] { "HighContrast", "ReducedMotion", "TextSize" })
        {
            var path = $"{Panel}/{setting}/Button";
            // Tab is pressed until the wanted button has the focus, at most 20 times, so an
            // unreachable button fails the check below instead of looping for ever. With nothing
            // focused the path is null and the search goes on.
            for (var tabs = 0; tabs < 20 && table.Runtime.Router.Focused?.Owner.Path != path; tabs++)
                table.Driver.Press(Engine.Input.Key.Tab);
            Assert.Equal(path, table.Runtime.Router.Focused?.Owner.Path);
            table.Driver.Press(Engine.Input.Key.Enter);
        }

        Assert.Equal((1, 1, 125), (table.Settings.GetInt(PlayerSettings.HighContrast), table.Settings.GetInt(PlayerSettings.ReducedMotion), table.Settings.GetInt(PlayerSettings.TextSize)));
    }

    /// <summary>
    /// Opens the menu with nothing stored and brings up the card through its buttons. The second of
    /// running lets the slide end, so that later taps hit switches standing still.
    /// </summary>
    private static MenuTable OpenCard()
    {
        var table = MenuTable.Open();
        table.Tap(MenuTable.StartCanvas + "/PlayButton");
        table.Tap(MenuTable.MenuCanvas + "/Buttons/SettingsButton");
        table.Driver.RunFor(1f);
        return table;
    }

    /// <summary>
    /// The words come back in a fixed order, high contrast and then reduced motion, which the
    /// expected pairs rely on.
    /// </summary>
    private static string[] States(MenuTable table) =>
        new[] { "HighContrast", "ReducedMotion" }.Select(name => table.At($"{Panel}/{name}/State").GetComponent<Text>()!.Value).ToArray();
}
