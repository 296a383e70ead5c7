/*
 * Drives the menu by taps, keys and direct calls, and checks which canvas, scene and mode flags
 * result. Most tests open a fresh MenuTable, walk from the title to a button, act, and then wait
 * for a scene or read the shown canvases and the count of clicks. A mode button sets flags in
 * GameValues and starts a delayed scene load; on the way back, the canvas marked in MenuValues
 * decides what the menu shows. Both outlive a scene, which is why several tests load the menu more
 * than once.
 */
using Quillmark.Engine;
using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Menu;
using Quillmark.Game.Scenes;
using static Quillmark.Game.Tests.MenuTable;

namespace Quillmark.Game.Tests;

/// <summary>
/// GameValues, MenuValues.Instance and DontDestroyOnLoadScript.instance are static, so these tests
/// must not overlap with others that use them.
/// </summary>
[Collection(MatchStateCollection.Name)]
public class MenuNavigationTests
{
    private const string ToMainMenu = StartCanvas + "/PlayButton";
    /// <summary>
    /// Can be tapped only after ToMainMenu, because Tap asserts that its target is shown.
    /// </summary>
    private const string ToMultiPlayerMenu = MenuCanvas + "/Buttons/MultiPlayerButton";

    /// <summary>
    /// Two players on one device leave all three flags false, so only isSinglePlayer tells that
    /// mode from single player in the Game scene. The LAN and online modes share their flags and
    /// differ by scene alone.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool> ModeButtons => new()
    {
        // mode button, scene, isSinglePlayer, isMultiPlayer, isBluetoothPlayer
        { MenuCanvas + "/Buttons/SinglePlayerButton", SceneNames.Game, true, false, false },
        { MultiPlayerCanvas + "/Buttons/TwoPlayerButton", SceneNames.Game, false, false, false },
        { MultiPlayerCanvas + "/Buttons/LanButton", SceneNames.Lan, false, true, false },
        { MultiPlayerCanvas + "/Buttons/OnlineButton", SceneNames.MultiPlayer, false, true, false },
        { MultiPlayerCanvas + "/Buttons/BluetoothButton", SceneNames.Bluetooth, false, false, true },
    };

    [Theory]
    [MemberData(nameof(ModeButtons))]
    public void A_mode_button_sets_the_mode_clicks_and_loads_its_scene_only_once_the_click_has_sounded(string button, string scene, bool single, bool multi, bool bluetooth)
    {
        var table = Open();
        // Flags left over from another mode must not leak into this one.
        (GameValues.isSinglePlayer, GameValues.isMultiPlayer, GameValues.isBluetoothPlayer) = (!single, !multi, !bluetooth);
        table.TapAll(RouteTo(button));
        // Counted after the route has been tapped, so that the clicks of the way there do not
        // enter the comparison.
        var clicksBefore = table.Clicks;
        var pressedAt = table.Runtime.Clock.Time;

        table.Tap(button);

        // The flags must be right as soon as the tap is handled, while the menu scene is still
        // loaded.
        Assert.Equal((single, multi, bluetooth), (GameValues.isSinglePlayer, GameValues.isMultiPlayer, GameValues.isBluetoothPlayer));
        Assert.Equal(clicksBefore + 1, table.Clicks);
        var clickLength = table.Menu.buttonClickSound!.LengthSeconds;
        // Guards the timing checks: with a click of almost no length, an immediate load would pass
        // them too.
        Assert.True(clickLength > 0.05f);
        // Runs to within two frames of the end of the click, the latest point at which the menu
        // must surely still be loaded. The load must then fall between the click's length and
        // three frames more.
        table.Driver.RunUntil(() => table.Runtime.Clock.Time - pressedAt >= clickLength - 2 * table.Driver.FrameSeconds, 120);
        Assert.Equal(SceneNames.Menu, table.Runtime.SceneName);

        table.WaitForScene(scene);
        Assert.InRange(table.Runtime.Clock.Time - pressedAt, clickLength, clickLength + 3 * table.Driver.FrameSeconds);
        Assert.Equal((single, multi, bluetooth), (GameValues.isSinglePlayer, GameValues.isMultiPlayer, GameValues.isBluetoothPlayer));
    }

    [Fact]
    public void The_music_plays_on_from_the_menu_through_a_board_and_back_without_starting_again()
    {
        var table = Open();
        table.TapAll([ToMainMenu, MenuCanvas + "/Buttons/SinglePlayerButton"]);
        table.WaitForScene(SceneNames.Game);
        table.Driver.Step();
        Assert.Single(table.Audio.Playing, p => p.Clip.Name == "music");
        table.Tap(BackButton);
        table.WaitForScene(SceneNames.Menu);
        table.Driver.Step();

        // Played keeps every start, Playing only what sounds now. One entry in each means that the
        // music was started once and has not stopped.
        Assert.Single(table.Audio.Played, p => p.Clip.Name == "music");
        Assert.Single(table.Audio.Playing, p => p.Clip.Name == "music");
        // Still under the menu's control: turned off from the settings, it stops.
        table.Menu.ToggleMusic();
        Assert.DoesNotContain(table.Audio.Playing, p => p.Clip.Name == "music");
    }

    [Fact]
    public void A_second_mode_pressed_before_the_scene_loads_changes_nothing()
    {
        var table = Open();
        table.TapAll(RouteTo(MultiPlayerCanvas + "/Buttons/LanButton"));
        table.Tap(MultiPlayerCanvas + "/Buttons/LanButton");
        var clicks = table.Clicks;

        // Calling the method directly passes the button by, so the refusal has to come from the
        // menu manager itself. Had it been accepted, the flags would read (false, false, true) and
        // a further click would be counted.
        table.Menu.MenuToBlueToothScene();

        table.WaitForScene(SceneNames.Lan);
        Assert.Equal((false, true, false), (GameValues.isSinglePlayer, GameValues.isMultiPlayer, GameValues.isBluetoothPlayer));
        Assert.Equal(clicks, table.Clicks);
    }

    /// <summary>
    /// The menu returns to the canvas that holds the mode's button, so single player is the one
    /// mode that leads to the main menu canvas.
    /// </summary>
    public static TheoryData<string, string> WaysBack => new()
    {
        // mode button, the canvas the menu shows on return
        { MenuCanvas + "/Buttons/SinglePlayerButton", MenuNames.MenuCanvas },
        { MultiPlayerCanvas + "/Buttons/TwoPlayerButton", MenuNames.MultiPlayerCanvas },
        { MultiPlayerCanvas + "/Buttons/LanButton", MenuNames.MultiPlayerCanvas },
        { MultiPlayerCanvas + "/Buttons/OnlineButton", MenuNames.MultiPlayerCanvas },
        { MultiPlayerCanvas + "/Buttons/BluetoothButton", MenuNames.MultiPlayerCanvas },
    };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void The_back_button_of_a_board_returns_to_the_menu_canvas_of_the_mode(string button, string canvas)
    {
        var table = Open();
        table.TapAll([.. RouteTo(button), button]);
        // Waits for any scene but the menu, so the rows need not name theirs. MenuTable registers
        // plain boards for the networked scenes, which is why one back button path serves all five
        // modes.
        table.Driver.RunUntil(() => table.Runtime.SceneName != SceneNames.Menu, 120);
        var clicks = table.Clicks;

        table.Tap(BackButton);
        table.WaitForScene(SceneNames.Menu);

        Assert.Equal([canvas], table.ShownCanvases());
        Assert.Equal(clicks, table.Clicks);
    }

    /// <summary>
    /// The home button makes no click: two taps in the last row are heard as one. The back button
    /// of the multiplayer canvas does click, giving three for three.
    /// </summary>
    public static TheoryData<string[], string[], int> ScreenSwitches => new()
    {
        // taps from the title, canvases shown after them, clicks heard
        { [ToMainMenu], [MenuNames.MenuCanvas], 1 },
        { [ToMainMenu, ToMultiPlayerMenu], [MenuNames.MultiPlayerCanvas], 2 },
        { [ToMainMenu, ToMultiPlayerMenu, MultiPlayerCanvas + "/BackButton"], [MenuNames.MenuCanvas], 3 },
        { [ToMainMenu, MenuCanvas + "/HomeButton"], [MenuNames.StartCanvas], 1 },
    };

    [Theory]
    [MemberData(nameof(ScreenSwitches))]
    public void The_menu_buttons_switch_between_the_canvases(string[] taps, string[] shown, int clicks)
    {
        var table = Open();
        Assert.Equal([MenuNames.StartCanvas], table.ShownCanvases());

        table.TapAll(taps);

        Assert.Equal(shown, table.ShownCanvases());
        Assert.Equal(clicks, table.Clicks);
    }

    [Fact]
    public void A_second_load_of_the_menu_keeps_the_first_registry_and_the_first_kept_carrier_only()
    {
        var table = Open();
        var registry = MenuValues.Instance!;
        var carrier = DontDestroyOnLoadScript.instance!;
        Assert.Equal([MenuNames.StartCanvas, MenuNames.MenuCanvas, MenuNames.MultiPlayerCanvas], registry.setCanvas.Keys);
        Assert.All(registry.setCanvas.Values, Assert.False);

        // With the load made by Open, the menu scene is built three times in all.
        for (var load = 0; load < 2; load++)
        {
            table.Runtime.Scenes.Load(SceneNames.Menu);
            table.Driver.Step(3);
        }

        Assert.Same(registry, MenuValues.Instance);
        Assert.Same(carrier, DontDestroyOnLoadScript.instance);
        // Counts over the trees of all live roots, because a surplus copy could stay alive while
        // the static instance still points to the first.
        var live = table.Runtime.LiveRoots().SelectMany(Descendants).ToArray();
        Assert.Single(live, o => o.HasComponent<MenuValues>());
        Assert.Single(live, o => o.HasComponent<DontDestroyOnLoadScript>());
        // The recorder is attached before the first load, so a single line means that later loads
        // did not register the canvas again.
        Assert.Equal(1, table.LogLines.Count("Canvas name: MenuCanvas"));
    }

    [Theory]
    [InlineData("StartCanvas", new[] { MenuNames.StartCanvas })]
    [InlineData("NoSuchCanvas", new string[0])]
    public void The_registry_marks_one_canvas_or_with_an_unknown_key_none(string key, string[] shown)
    {
        var table = Open();
        table.Tap(ToMainMenu);

        // The mark is read when the menu loads, hence the second load before the canvases are
        // compared. An unknown key does not fall back to the title: nothing is shown.
        MenuValues.Instance!.SetCanvasValue(key, true);
        table.Runtime.Scenes.Load(SceneNames.Menu);
        table.Driver.Step();

        Assert.Equal(shown, table.ShownCanvases());
    }

    [Fact]
    public void Home_from_a_board_marks_the_title()
    {
        var table = Open();
        table.TapAll([ToMainMenu, MenuCanvas + "/Buttons/SinglePlayerButton"]);
        table.WaitForScene(SceneNames.Game);

        // The menu manager is looked up while the board is loaded, so it must survive the change
        // of scene. The board's own back button would lead to the main menu canvas here, not to
        // the title.
        table.Menu.BackToHomeFromOtherScene();
        table.WaitForScene(SceneNames.Menu);

        Assert.Equal([MenuNames.StartCanvas], table.ShownCanvases());
    }

    public static TheoryData<string[]> MenuScreens => new()
    {
        // taps from the title to the screen
        { [] },
        { [ToMainMenu] },
        { [ToMainMenu, ToMultiPlayerMenu] },
    };

    /// <summary>
    /// The back key does not step up one canvas: even two taps deep it quits at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void The_back_key_quits_from_every_menu_screen(string[] taps)
    {
        var table = Open();
        table.TapAll(taps);

        table.Driver.Press(Key.Back);

        Assert.True(table.Runtime.HasQuit);
    }

    [Fact]
    public void The_quit_button_quits()
    {
        var table = Open();
        table.Tap(ToMainMenu);

        table.Tap(MenuCanvas + "/QuitButton");

        Assert.True(table.Runtime.HasQuit);
    }

    [Fact]
    public void Back_to_the_lan_start_panel_shows_it_and_hides_the_other_two()
    {
        var table = Open();
        // The lobby panels are built by hand under the names the menu looks for, and the start
        // panel is hidden first so that showing it is the method's own work.
        var lobby = table.Runtime.CurrentScene.Add(MenuNames.GameCanvas);
        var start = new SceneObject(MenuNames.LanStartGamePanel, lobby);
        var others = new[] { new SceneObject(MenuNames.EnterDeviceIdPanel, lobby), new SceneObject(MenuNames.FindServerPanel, lobby) };
        start.Hide();

        table.Menu.BackToLanStartPanel();

        Assert.True(start.IsShown);
        Assert.All(others, panel => Assert.False(panel.IsShown));
    }

    /// <summary>The taps that reach a mode button from the title.</summary>
    private static string[] RouteTo(string modeButton) =>
        modeButton.StartsWith(MultiPlayerCanvas, StringComparison.Ordinal) ? [ToMainMenu, ToMultiPlayerMenu] : [ToMainMenu];

    /// <summary>
    /// Yields the root before its children, depth first: a root with children A and C, where A
    /// holds B, gives root, A, B, C.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root) => root.Children.SelectMany(Descendants).Prepend(root);
}
