using System.Numerics;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Menu;
using Quillmark.Game.Ui;

namespace Quillmark.Game.Scenes;

/// <summary>
/// Builds the "Menu" scene: the title ("StartCanvas"), the main menu ("MenuCanvas") with its settings
/// panel, and the menu of the modes other than single player ("MultiPlayerCanvas"), all three children of
/// one object, as the canvas registry expects; the looping "BackgroundMusic"; the object "MenuManager" with
/// the menu component and its click source; the surviving registry and a carrier kept across loads.
///
/// Each canvas is stretched over the screen. Positions are anchored to fractions of the screen or to its
/// edges, so the same canvases serve portrait and landscape; the tiles of each menu are a column in
/// portrait and a row in landscape (<see cref="RearrangeUIElement"/>).
/// </summary>
public static class MenuSceneBuilder
{
    private static readonly Vector2 TitleGroupSize = new(900f, 380f);
    private static readonly Vector2 TitleSize = new(900f, 210f);
    private const float TitleFontSize = 190f;
    private static readonly Vector2 UnderlineSize = new(700f, 50f);
    private const float UnderlineFromTop = 255f;
    private static readonly Vector2 SubtitleSize = new(860f, 70f);
    private const float SubtitleFromTop = 335f;
    private static readonly Vector2 PlayButtonSize = new(560f, 170f);

    /// <summary>The shine: a soft band turned a little, swept across the title every few seconds.</summary>
    private static readonly Vector2 ShineSize = new(150f, 420f);
    private const float ShineTilt = -20f;
    private const float ShineOffset = 600f;
    private const float ShineSweepSeconds = 0.9f;
    private const float ShineMinDelay = 2.5f;
    private const float ShineMaxDelay = 5f;

    private static readonly Vector2 HeadingSize = new(900f, 130f);
    private const float HeadingFromTop = 140f;
    private const float HeadingFontSize = 90f;
    private const float CornerButtonSize = 130f;
    private const float CornerButtonInset = 130f;

    /// <summary>The tiles' area: 2 % in from the sides, between 14 % and 84 % of the height.</summary>
    private const float TileAreaSide = 0.02f;
    private const float TileAreaBottom = 0.14f;
    private const float TileAreaTop = 0.84f;

    private static readonly Vector2 SettingsPanelSize = new(900f, 640f);

    /// <summary>Far enough right of the centre to be off any screen up to seven times as wide as it is high.</summary>
    private const float SettingsPanelHiddenX = 2400f;
    private const float SettingsSlideSeconds = 0.35f;
    private static readonly Vector2 SettingSlotSize = new(220f, 280f);
    private const float SettingSlotSpacing = 270f;
    private const float SettingButtonSize = 170f;
    private const float MusicVolume = 0.6f;

    public static void Build(Scene scene)
    {
        var style = new ChalkStyle(scene.Runtime.Resources);
        var canvas = style.Canvas(scene);
        var screens = ChalkStyle.Stretched(canvas, "MenuScreens");
        var startCanvas = ChalkStyle.Stretched(screens, MenuNames.StartCanvas);
        var menuCanvas = ChalkStyle.Stretched(screens, MenuNames.MenuCanvas);
        var multiPlayerCanvas = ChalkStyle.Stretched(screens, MenuNames.MultiPlayerCanvas);
        menuCanvas.Hide();
        multiPlayerCanvas.Hide();

        scene.Add(MenuNames.BackgroundMusic).AddComponent<AudioSource>(a =>
        {
            a.Clip = style.Sound("Sounds/music");
            a.Loop = true;
            a.PlayOnEnable = true;
            a.Volume = MusicVolume;
            // The menu component turns it on when the music setting allows.
            a.IsEnabled = false;
        });
        var menuObject = scene.Add(MenuNames.MenuManager);
        menuObject.AddComponent<AudioSource>();
        var menu = menuObject.AddComponent<MenuManager>(m =>
        {
            m.buttonClickSound = style.Sound("Sounds/click");
            m.startCanvas = startCanvas;
            m.menuCanvas = menuCanvas;
            m.multiPlayerCanvas = multiPlayerCanvas;
        });
        scene.Add("MenuValues").AddComponent<MenuValues>();
        scene.Add("DontDestroyOnLoad").AddComponent<DontDestroyOnLoadScript>();

        BuildTitle(style, startCanvas, menu);
        BuildMainMenu(style, menuCanvas, menu);
        BuildSettingsPanel(style, menuCanvas, menu);
        BuildMultiPlayerMenu(style, multiPlayerCanvas, menu);
    }

    private static void BuildTitle(ChalkStyle style, SceneObject startCanvas, MenuManager menu)
    {
        var group = ChalkStyle.Placed(startCanvas, "TitleGroup", new Vector2(0.5f, 0.68f), Vector2.Zero, TitleGroupSize);
        var title = ChalkStyle.Placed(group, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -TitleSize.Y / 2f), TitleSize);
        title.AddComponent<Mask>();
        ChalkStyle.Label(title, "Label", "Quillmark", TitleFontSize, FontFace.Bold);
        var shine = ChalkStyle.Placed(title, "Shine", new Vector2(0.5f), new Vector2(-ShineOffset, 0f), ShineSize);
        shine.Placement.Rotation = ShineTilt;
        shine.AddComponent<Image>(i =>
        {
            i.Sprite = style.Sprite("Sprites/shine");
            i.Color = ChalkStyle.Chalk.WithAlpha(0.3f);
            i.RaycastTarget = false;
        });
        title.AddComponent<ShineDtween>(s =>
        {
            s.shine = shine.Placement;
            s.offset = ShineOffset;
            s.speed = ShineSweepSeconds;
            s.minDelay = ShineMinDelay;
            s.maxDelay = ShineMaxDelay;
        });

        ChalkStyle.Placed(group, "Underline", new Vector2(0.5f, 1f), new Vector2(0f, -UnderlineFromTop), UnderlineSize).AddComponent<Image>(i =>
        {
            i.Sprite = style.Sprite("Sprites/title_underline");
            i.Color = ChalkStyle.ChalkPink.WithAlpha(0.85f);
            i.RaycastTarget = false;
        });
        ChalkStyle.Caption(group, "Subtitle", "Noughts and crosses in chalk", new Vector2(0.5f, 1f), new Vector2(0f, -SubtitleFromTop), SubtitleSize, ChalkStyle.LabelSize)
            .Color = ChalkStyle.Chalk.WithAlpha(0.75f);

        var play = ChalkStyle.Placed(startCanvas, "PlayButton", new Vector2(0.5f, 0.34f), Vector2.Zero, PlayButtonSize);
        style.PillButton(play, Icons.Play, "Play", menu.PlayGame);
    }

    private static void BuildMainMenu(ChalkStyle style, SceneObject menuCanvas, MenuManager menu)
    {
        Heading(menuCanvas, "Main Menu");
        var tiles = TileArea(menuCanvas);
        style.Tile(tiles, "SinglePlayerButton", Icons.Robot, "Single Player", menu.MenuToSinglePlayer);
        style.Tile(tiles, "MultiPlayerButton", Icons.AccountMultiple, "Multiplayer", menu.MainMenuToMultiplayerMenu);
        var settings = style.Tile(tiles, "SettingsButton", Icons.Cog, "Settings", menu.PlaySlideSettingAnim);
        settings.Clicked += menu.OpenSettingsMenu;
        style.IconButton(CornerButton(menuCanvas, "HomeButton", left: true), Icons.Home, menu.BackToHome);
        style.IconButton(CornerButton(menuCanvas, "QuitButton", left: false), Icons.ExitToApp, menu.QuitGame);
    }

    private static void BuildMultiPlayerMenu(ChalkStyle style, SceneObject multiPlayerCanvas, MenuManager menu)
    {
        Heading(multiPlayerCanvas, "Play with a Friend");
        var tiles = TileArea(multiPlayerCanvas);
        style.Tile(tiles, "TwoPlayerButton", Icons.AccountMultiple, "Two Players", menu.MenuToTwoPlayer);
        style.Tile(tiles, "LanButton", Icons.Lan, "LAN", menu.MenuToLAN);
        style.Tile(tiles, "OnlineButton", Icons.Web, "Online", menu.MenuToMultiplayer);
        style.Tile(tiles, "BluetoothButton", Icons.Bluetooth, "Bluetooth", menu.MenuToBlueToothScene);
        style.IconButton(CornerButton(multiPlayerCanvas, "BackButton", left: true), Icons.ArrowLeft, menu.ToOldMenu);
    }

    /// <summary>The settings card: parked off the right of the screen, slid to the centre and back by "slidePanel".</summary>
    private static void BuildSettingsPanel(ChalkStyle style, SceneObject menuCanvas, MenuManager menu)
    {
        var panel = ChalkStyle.Placed(menuCanvas, "SettingsCanvas", new Vector2(0.5f), Vector2.Zero, SettingsPanelSize);
        style.Panel(panel, ChalkStyle.Slate);
        style.Panel(ChalkStyle.Stretched(panel, "Frame", margin: 6f), ChalkStyle.Chalk.WithAlpha(0.06f), catchesTaps: false);
        panel.AddComponent<Animator>()
            .AddState("Hidden", new Vector2(SettingsPanelHiddenX, 0f))
            .AddState("Shown", Vector2.Zero)
            .AddTransition("Hidden", MenuNames.SlidePanelTrigger, "Shown", SettingsSlideSeconds)
            .AddTransition("Shown", MenuNames.SlidePanelTrigger, "Hidden", SettingsSlideSeconds);

        ChalkStyle.Caption(panel, "Heading", "Settings", new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(600f, 110f), ChalkStyle.TitleSize, FontFace.Bold);
        style.IconButton(ChalkStyle.Placed(panel, "CloseButton", new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(110f)), Icons.Close, menu.PlaySlideSettingAnim);

        menu.settingsCanvas = panel;
        menu.musicButtonText = SettingSlot(style, panel, "Music", -1, SettingIcons.Music, menu.ToggleMusic);
        menu.soundButtonText = SettingSlot(style, panel, "Sound", 0, SettingIcons.Sound, menu.ToggleSound);
        menu.vibrateButtonText = SettingSlot(style, panel, "Vibration", 1, SettingIcons.Vibrate, menu.ToggleVibrate);
    }

    /// <summary>One setting: a round button showing its icon (set from the stored value when the menu starts), with its name underneath. Returns the icon's text.</summary>
    private static Text SettingSlot(ChalkStyle style, SceneObject panel, string name, int column, SettingIcons icons, Action onClick)
    {
        var slot = ChalkStyle.Placed(panel, name, new Vector2(0.5f), new Vector2(column * SettingSlotSpacing, -60f), SettingSlotSize);
        var button = ChalkStyle.Placed(slot, "Button", new Vector2(0.5f, 1f), new Vector2(0f, -SettingButtonSize / 2f), new Vector2(SettingButtonSize));
        style.IconButton(button, icons.On, onClick);
        ChalkStyle.Caption(slot, "Caption", name, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(SettingSlotSize.X, 70f));
        return button.GetComponentInChildren<Text>()!;
    }

    private static void Heading(SceneObject canvas, string text) =>
        ChalkStyle.Caption(canvas, "Heading", text, new Vector2(0.5f, 1f), new Vector2(0f, -HeadingFromTop), HeadingSize, HeadingFontSize, FontFace.Bold);

    /// <summary>The area that holds a menu's tiles, laid out by the screen's shape.</summary>
    private static SceneObject TileArea(SceneObject canvas)
    {
        var tiles = new SceneObject("Buttons", canvas);
        var anchors = tiles.AddComponent<RectAnchorHelper>();
        anchors.symmetricalXMode = true;
        anchors.xAnchorMin = TileAreaSide;
        anchors.yAnchorMin = TileAreaBottom;
        anchors.yAnchorMax = TileAreaTop;
        anchors.margin = 0f;
        canvas.AddComponent<RearrangeUIElement>(r => r.layoutGroupObject = tiles);
        return tiles;
    }

    private static SceneObject CornerButton(SceneObject canvas, string name, bool left) =>
        ChalkStyle.Placed(canvas, name, new Vector2(left ? 0f : 1f, 0f), new Vector2(left ? CornerButtonInset : -CornerButtonInset, CornerButtonInset), new Vector2(CornerButtonSize));
}
