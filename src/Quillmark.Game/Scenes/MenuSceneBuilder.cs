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
/// one object, as the canvas registry expects; the looping "BackgroundMusic" (kept across loads, so the
/// music plays on through the boards); the object "MenuManager" with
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

    /// <summary>Parked this far beyond the screen's right edge, whatever the screen's width.</summary>
    private const float SettingsPanelParkGap = 40f;
    private const float SettingsSlideSeconds = 0.4f;
    private static readonly Vector2 SettingSlotSize = new(250f, 280f);
    private const float SettingLineHeight = 80f;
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

        // The music plays on across scenes: made once, with the first menu, and kept across loads.
        if (scene.Runtime.Find(MenuNames.BackgroundMusic) is null)
        {
            var music = scene.Add(MenuNames.BackgroundMusic);
            music.AddComponent<AudioSource>(a =>
            {
                a.Clip = style.Sound("Sounds/music");
                a.Loop = true;
                a.PlayOnEnable = true;
                a.Volume = MusicVolume;
                // The menu component turns it on when the music setting allows.
                a.IsEnabled = false;
            });
            scene.Runtime.KeepAcrossLoads(music);
        }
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

    /// <summary>The menu of the modes other than single player.</summary>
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

    /// <summary>
    /// The settings card: parked just off the right of the screen, slid to the centre and back by
    /// "slidePanel". While it is in, the menu behind it is dimmed and takes no taps (a tap on the dim
    /// closes the card), and keyboard focus stays on the card.
    /// </summary>
    private static void BuildSettingsPanel(ChalkStyle style, SceneObject menuCanvas, MenuManager menu)
    {
        var backdrop = ChalkStyle.Stretched(menuCanvas, "SettingsBackdrop");
        var dimObject = ChalkStyle.Stretched(backdrop, "Dim");
        var dim = dimObject.AddComponent<Image>(i => i.Color = Color.Clear);
        dimObject.AddComponent<Button>(b => b.NormalTint = b.HoverTint = b.PressedTint = Color.White).Clicked += menu.PlaySlideSettingAnim;
        dimObject.Hide();

        var panel = ChalkStyle.Placed(menuCanvas, "SettingsCanvas", new Vector2(0.5f), Vector2.Zero, SettingsPanelSize);
        style.Panel(panel, ChalkStyle.Slate);
        style.Panel(ChalkStyle.Stretched(panel, "Frame", margin: 6f), ChalkStyle.Chalk.WithAlpha(0.06f), catchesTaps: false);
        panel.AddComponent<ModalPanel>();
        backdrop.AddComponent<PanelBackdrop>(b =>
        {
            b.panel = panel.Placement;
            b.dim = dim;
        });
        panel.AddComponent<Animator>()
            .AddState("Hidden", new Vector2(SettingsPanelSize.X / 2f + SettingsPanelParkGap, 0f), parentShare: new Vector2(0.5f, 0f))
            .AddState("Shown", Vector2.Zero)
            .AddTransition("Hidden", MenuNames.SlidePanelTrigger, "Shown", SettingsSlideSeconds)
            .AddTransition("Shown", MenuNames.SlidePanelTrigger, "Hidden", SettingsSlideSeconds);

        ChalkStyle.Caption(panel, "Heading", "Settings", new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(600f, 110f), ChalkStyle.TitleSize, FontFace.Bold);
        style.IconButton(ChalkStyle.Placed(panel, "CloseButton", new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(110f)), Icons.Close, menu.PlaySlideSettingAnim);

        menu.settingsCanvas = panel;
        (menu.musicButtonText, menu.musicStateText) = SettingSlot(style, panel, "Music", -1, SettingIcons.Music, menu.ToggleMusic);
        (menu.soundButtonText, menu.soundStateText) = SettingSlot(style, panel, "Sound", 0, SettingIcons.Sound, menu.ToggleSound);
        (menu.vibrateButtonText, menu.vibrateStateText) = SettingSlot(style, panel, "Vibration", 1, SettingIcons.Vibrate, menu.ToggleVibrate);
    }

    /// <summary>
    /// One setting: a round button showing its icon (set from the stored value when the menu starts), its
    /// name underneath and, under that, the word "On" or "Off". Returns the icon's text and the state's.
    /// </summary>
    private static (Text Icon, Text State) SettingSlot(ChalkStyle style, SceneObject panel, string name, int column, SettingIcons icons, Action onClick)
    {
        var slot = ChalkStyle.Placed(panel, name, new Vector2(0.5f), new Vector2(column * SettingSlotSpacing, -40f), SettingSlotSize);
        var button = ChalkStyle.Placed(slot, "Button", new Vector2(0.5f, 1f), new Vector2(0f, -SettingButtonSize / 2f), new Vector2(SettingButtonSize));
        style.IconButton(button, icons.On, onClick);
        ChalkStyle.Caption(slot, "Caption", name, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(SettingSlotSize.X, SettingLineHeight));
        var state = ChalkStyle.Caption(slot, "State", MenuManager.OnWord, new Vector2(0.5f, 0f), new Vector2(0f, -50f), new Vector2(SettingSlotSize.X, SettingLineHeight), ChalkStyle.CaptionSize, FontFace.Bold);
        return (button.GetComponentInChildren<Text>()!, state);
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
