/*
 * Checks that the menu's settings are stored, shown and obeyed: the buttons flip a stored number
 * and its icon, the music follows its setting, and the clicks fall silent with sound off. Tests
 * open a MenuTable, often with values stored beforehand, reach the panel through OpenSettings and
 * then compare the store, the icons and the audio record. Throughout, zero or nothing stored means
 * on and any other number means off.
 */
using Quillmark.Engine.Audio;
using Quillmark.Engine.Ui;
using Quillmark.Game.Menu;
using static Quillmark.Game.Tests.MenuTable;

namespace Quillmark.Game.Tests;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, which keeps those that touch the
/// process-wide state apart.
/// </summary>
[Collection(MatchStateCollection.Name)]
public class SettingsTests
{
    /// <summary>
    /// Covers values never stored, ordinary ones and odd ones. A press writes only 0 or 1: 7 and -3
    /// count as off, so one press stores 0 and turns the setting on.
    /// </summary>
    public static TheoryData<string, string, int?, string, int, string> Presses => new()
    {
        // button, key, stored before (none: never stored), icon before, stored after one press, icon after
        { "Music", StoredSettings.Music, null, "\U000F075A", 1, "\U000F075B" },
        { "Music", StoredSettings.Music, 1, "\U000F075B", 0, "\U000F075A" },
        { "Music", StoredSettings.Music, 7, "\U000F075B", 0, "\U000F075A" },
        { "Sound", StoredSettings.Sound, null, "\U000F057E", 1, "\U000F0581" },
        { "Sound", StoredSettings.Sound, 1, "\U000F0581", 0, "\U000F057E" },
        { "Sound", StoredSettings.Sound, -3, "\U000F0581", 0, "\U000F057E" },
        { "Vibration", StoredSettings.Vibrate, null, "\U000F0566", 1, "\U000F0CD9" },
        { "Vibration", StoredSettings.Vibrate, 0, "\U000F0566", 1, "\U000F0CD9" },
        { "Vibration", StoredSettings.Vibrate, 7, "\U000F0CD9", 0, "\U000F0566" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_setting_button_flips_and_stores_its_setting_and_shows_its_icon(string button, string key, int? storedBefore, string iconBefore, int storedAfter, string iconAfter)
    {
        var table = Open(settings: s =>
        {
            // With null nothing is written, so the row tests the default and not a stored 0.
            if (storedBefore is { } value)
                s.SetInt(key, value);
        });
        // The same text element is kept for the whole test, so the later checks also show that
        // presses update it in place.
        var icon = table.At($"{SettingsPanel}/{button}/Button/Icon").GetComponent<Text>()!;
        Assert.Equal(iconBefore, icon.Value);
        OpenSettings(table);
        // Counted after the panel is open, so that clicks from the taps leading there are left
        // out; the setting button itself must add none.
        var clicks = table.Clicks;

        table.Tap($"{SettingsPanel}/{button}/Button");

        Assert.Equal(storedAfter, table.Settings.GetInt(key));
        Assert.Equal(iconAfter, icon.Value);
        Assert.Equal(clicks, table.Clicks);

        // A second press flips it back (an odd stored value, now gone, showed the off icon as 1 does).
        table.Tap($"{SettingsPanel}/{button}/Button");
        // After one press the value is 0 or 1, so the flip is one minus it: 7 becomes 0, then 1.
        Assert.Equal(1 - storedAfter, table.Settings.GetInt(key));
        Assert.Equal(iconBefore, icon.Value);
    }

    [Fact]
    public void The_music_plays_while_its_setting_is_on_and_is_set_again_each_time_the_menu_starts()
    {
        var table = Open();
        Assert.True(Music(table).IsPlaying);
        Assert.Single(table.Audio.Played, p => p.Clip.Name == "music" && p.Loop);
        OpenSettings(table);

        table.Tap($"{SettingsPanel}/Music/Button");
        Assert.False(Music(table).IsPlaying);
        Assert.False(Music(table).IsEnabled);

        // The tap above stored the music as off, so a fresh menu must leave it disabled and start
        // no second playback.
        table.Runtime.Scenes.Load(SceneNames.Menu);
        table.Driver.Step(2);
        Assert.False(Music(table).IsEnabled);
        Assert.Single(table.Audio.Played, p => p.Clip.Name == "music");

        // Writes the store directly, without the button, so only the next start of the menu can
        // bring the music back.
        table.Settings.SetInt(StoredSettings.Music, 0);
        table.Runtime.Scenes.Load(SceneNames.Menu);
        table.Driver.Step(2);
        Assert.True(Music(table).IsPlaying);
    }

    [Fact]
    public void With_sound_off_the_menu_buttons_make_no_click()
    {
        var table = Open(settings: s => s.SetInt(StoredSettings.Sound, 1));

        table.TapAll([StartCanvas + "/PlayButton", MenuCanvas + "/Buttons/MultiPlayerButton"]);

        Assert.Equal(0, table.Clicks);
        // The canvas has changed, which shows that the taps were taken and that the zero above
        // doesn't come from missed buttons.
        Assert.Equal([MenuNames.MultiPlayerCanvas], table.ShownCanvases());
    }

    [Fact]
    public void The_settings_button_slides_the_panel_onto_the_screen_and_the_close_button_slides_it_off()
    {
        var table = Open();
        var panel = table.At(SettingsPanel);
        table.Tap(StartCanvas + "/PlayButton");
        Assert.False(OnScreen(table, panel));

        OpenSettings(table);
        Assert.True(OnScreen(table, panel));

        table.Tap(SettingsPanel + "/CloseButton");
        // The slide takes several frames, so the panel is judged only after a second.
        table.Driver.RunFor(1f);
        Assert.False(OnScreen(table, panel));
    }

    [Fact]
    public void Tab_reaches_the_setting_buttons_only_while_the_panel_is_on_the_screen()
    {
        var table = Open();
        table.Tap(StartCanvas + "/PlayButton");
        // The panel exists while it is off the screen, so its buttons must be left out of the
        // focus order and not just out of sight.
        Assert.DoesNotContain(FocusCycle(table), o => o.Path.StartsWith(SettingsPanel, StringComparison.Ordinal));

        OpenSettings(table);

        Assert.Contains(FocusCycle(table), o => o.Path == SettingsPanel + "/Music/Button");
    }

    /// <summary>Every control that Tab visits, once round.</summary>
    private static List<Engine.Scenes.SceneObject> FocusCycle(MenuTable table)
    {
        var visited = new List<Engine.Scenes.SceneObject>();
        // Stops at the first control met again, or after 20 presses if none repeats. Each press
        // must leave something focused, as the owner is read without a null check.
        for (var i = 0; i < 20; i++)
        {
            table.Driver.Press(Engine.Input.Key.Tab);
            var focused = table.Runtime.Router.Focused!.Owner;
            if (visited.Contains(focused))
                break;
            visited.Add(focused);
        }
        return visited;
    }

    private static void OpenSettings(MenuTable table)
    {
        // The start canvas covers the menu only until play is tapped, so the helper works from
        // either state.
        if (table.IsShown(StartCanvas))
            table.Tap(StartCanvas + "/PlayButton");
        table.Tap(MenuCanvas + "/Buttons/SettingsButton");
        table.Driver.RunFor(1f);
    }

    private static AudioSource Music(MenuTable table) => table.Runtime.Find(MenuNames.BackgroundMusic)!.GetComponent<AudioSource>()!;

    private static bool OnScreen(MenuTable table, Engine.Scenes.SceneObject panel)
    {
        // The centre comes from the last layout, so the layout is renewed before it is read.
        table.Runtime.Layout();
        var centre = panel.Placement.LaidOutCentre;
        // Only the centre counts: in a window 1080 wide it must lie less than 540 from the middle,
        // so a panel partly over the edge can still pass.
        return Math.Abs(centre.X) < table.Runtime.Screen.Width / 2f && Math.Abs(centre.Y) < table.Runtime.Screen.Height / 2f;
    }
}
