using System.Numerics;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Menu;
using Quillmark.Game.Results;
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

    private static readonly Vector2 SettingsPanelSize = new(900f, 980f);

    /// <summary>The least room left round a card that fills the screen.</summary>
    private const float CardMargin = 40f;

    /// <summary>The results card: a heading, a table of a line per way of playing under a line of headings, the clear button.</summary>
    private static readonly Vector2 ResultsPanelLargest = new(1600f, 1300f);
    private const float ResultsTableFromTop = 170f;
    private const float ResultsTableFromBottom = 170f;
    private const float ResultsSideMargin = 40f;
    private const float ResultsNameShare = 0.44f;
    private const float ResultsQuestionHeight = 220f;
    private static readonly string[] ResultColumns = ["Wins", "Draws", "Losses", "Streak"];
    private const float ResultsClearFromBottom = 90f;
    private static readonly Vector2 ResultsClearSize = new(360f, 110f);
    private static readonly Vector2 ResultsAnswerSize = new(320f, 110f);
    private const float ResultsAnswerSpacing = 180f;

    /// <summary>Parked this far beyond the screen's right edge, whatever the screen's width.</summary>
    private const float SettingsPanelParkGap = 40f;
    private const float SettingsSlideSeconds = 0.4f;
    private static readonly Vector2 SettingSlotSize = new(250f, 280f);
    private const float SettingLineHeight = 80f;

    /// <summary>A setting's caption may take two lines (the longer names, larger text), under a button a little smaller than the slot's top.</summary>
    private const float SettingCaptionHeight = 140f;
    private const float SettingSlotSpacing = 270f;

    /// <summary>The centre of the first row of settings above the card's centre, and the step down to the second.</summary>
    private const float SettingRowsTop = 180f;
    private const float SettingRowSpacing = 390f;
    private const float SettingButtonSize = 150f;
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
        ResultsPanel? results = null;
        style.Tile(tiles, "ResultsButton", Icons.Trophy, "Results", () => results!.Toggle());
        var settings = style.Tile(tiles, "SettingsButton", Icons.Cog, "Settings", menu.PlaySlideSettingAnim);
        settings.Clicked += menu.OpenSettingsMenu;
        style.IconButton(CornerButton(menuCanvas, "HomeButton", left: true), Icons.Home, menu.BackToHome);
        style.IconButton(CornerButton(menuCanvas, "QuitButton", left: false), Icons.ExitToApp, menu.QuitGame);
        // The cards come after everything else on the menu, so that they and their dims are drawn over it.
        results = BuildResultsPanel(style, menuCanvas);
        BuildSettingsPanel(style, menuCanvas, menu);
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

    /// <summary>The settings card: the three switches in a row, and under them the settings for players who need them.</summary>
    private static void BuildSettingsPanel(ChalkStyle style, SceneObject menuCanvas, MenuManager menu)
    {
        var panel = SlidingCard(style, menuCanvas, "Settings", SettingsPanelSize, menu.PlaySlideSettingAnim);
        menu.settingsCanvas = panel;
        (menu.musicButtonText, menu.musicStateText) = SettingSlot(style, panel, "Music", "Music", -1, 0, SettingIcons.Music, menu.ToggleMusic);
        (menu.soundButtonText, menu.soundStateText) = SettingSlot(style, panel, "Sound", "Sound", 0, 0, SettingIcons.Sound, menu.ToggleSound);
        (menu.vibrateButtonText, menu.vibrateStateText) = SettingSlot(style, panel, "Vibration", "Vibration", 1, 0, SettingIcons.Vibrate, menu.ToggleVibrate);
        (menu.highContrastButtonText, menu.highContrastStateText) = SettingSlot(style, panel, "HighContrast", "High contrast", -1, 1, SettingIcons.HighContrast, menu.ToggleHighContrast);
        (menu.reducedMotionButtonText, menu.reducedMotionStateText) = SettingSlot(style, panel, "ReducedMotion", "Less motion", 0, 1, SettingIcons.ReducedMotion, menu.ToggleReducedMotion);
        (_, menu.textSizeStateText) = SettingSlot(style, panel, "TextSize", "Text size", 1, 1, SettingIcons.TextSize, menu.NextTextSize);
    }

    /// <summary>
    /// The results card: a row per way of playing ("Rows/lan" and so on) with its wins, draws, losses and
    /// streak under their headings, and the button that clears them all once the question over the card is
    /// answered "Clear". It takes as much of the screen as it may, and its lines share the height between
    /// the heading and the button, so that a small window still holds them at a legible size.
    /// </summary>
    private static ResultsPanel BuildResultsPanel(ChalkStyle style, SceneObject menuCanvas)
    {
        ResultsPanel? results = null;
        var panel = SlidingCard(style, menuCanvas, "Results", ResultsPanelLargest, () => results!.Toggle(), fillsScreen: true);
        var table = ChalkStyle.Stretched(panel, "Rows");
        table.Placement.OffsetMin = new Vector2(ResultsSideMargin, ResultsTableFromBottom);
        table.Placement.OffsetMax = new Vector2(-ResultsSideMargin, -ResultsTableFromTop);
        var lines = WaysOfPlaying.All.Length + 1;
        var heading = ResultLine(table, "Headings", 0, lines);
        foreach (var (column, title) in ResultColumns.Zip(new[] { "Won", "Drawn", "Lost", "Streak" }))
            ResultCell(heading, column, title, FontFace.Bold).Color = ChalkStyle.Chalk.WithAlpha(0.75f);
        var rows = WaysOfPlaying.All.Select((way, i) =>
        {
            var line = ResultLine(table, way.Key(), i + 1, lines);
            var name = ChalkStyle.Label(line, "Way", way.DisplayName(), ChalkStyle.CaptionSize);
            name.Alignment = Alignment.MiddleLeft;
            name.Placement.AnchorMax = new Vector2(ResultsNameShare, 1f);
            return new ResultRow(way, ResultCell(line, "Wins", "0"), ResultCell(line, "Draws", "0"), ResultCell(line, "Losses", "0"), ResultCell(line, "Streak", ResultsPanel.NoStreak));
        }).ToArray();

        var clear = ChalkStyle.Placed(panel, "ClearButton", new Vector2(0.5f, 0f), new Vector2(0f, ResultsClearFromBottom), ResultsClearSize);
        var confirmation = ChalkStyle.Stretched(panel, "ClearConfirm");
        results = panel.AddComponent<ResultsPanel>(r =>
        {
            r.rows = rows;
            r.confirmation = confirmation;
        });
        style.PillButton(clear, Icons.Delete, "Clear", results.AskToClear);

        style.Panel(confirmation, ChalkStyle.Slate);
        confirmation.AddComponent<ModalPanel>();
        var question = ChalkStyle.Label(confirmation, "Question", "Clear every result? This cannot be undone.", ChalkStyle.LabelSize, FontFace.Bold);
        question.Placement.AnchorMin = new Vector2(0.05f, 0.5f);
        question.Placement.AnchorMax = new Vector2(0.95f, 0.5f);
        question.Placement.AnchoredPosition = new Vector2(0f, ResultsQuestionHeight / 2f);
        question.Placement.Size = new Vector2(0f, ResultsQuestionHeight);
        style.PillButton(ChalkStyle.Placed(confirmation, "ConfirmButton", new Vector2(0.5f), new Vector2(-ResultsAnswerSpacing, -ResultsAnswerSize.Y), ResultsAnswerSize), Icons.Delete, "Clear", results.ConfirmClear);
        style.PillButton(ChalkStyle.Placed(confirmation, "KeepButton", new Vector2(0.5f), new Vector2(ResultsAnswerSpacing, -ResultsAnswerSize.Y), ResultsAnswerSize), Icons.Close, "Keep", results.KeepRecords);
        confirmation.Hide();
        return results;
    }

    /// <summary>Line <paramref name="index"/> of the <paramref name="count"/> lines that share the results table's height.</summary>
    private static SceneObject ResultLine(SceneObject table, string name, int index, int count)
    {
        var line = ChalkStyle.Stretched(table, name);
        line.Placement.AnchorMin = new Vector2(0f, 1f - (index + 1) / (float)count);
        line.Placement.AnchorMax = new Vector2(1f, 1f - index / (float)count);
        return line;
    }

    /// <summary>A number (or a heading) in its column of the results table.</summary>
    private static Text ResultCell(SceneObject line, string column, string value, FontFace face = FontFace.Regular)
    {
        var index = Array.IndexOf(ResultColumns, column);
        var share = (1f - ResultsNameShare) / ResultColumns.Length;
        var cell = ChalkStyle.Label(line, column, value, ChalkStyle.CaptionSize, face);
        cell.Placement.AnchorMin = new Vector2(ResultsNameShare + index * share, 0f);
        cell.Placement.AnchorMax = new Vector2(ResultsNameShare + (index + 1) * share, 1f);
        return cell;
    }

    /// <summary>
    /// A card parked just off the right of the screen, slid to the centre and back by "slidePanel", with
    /// its heading and a close button. While it is in, the menu behind it is dimmed and takes no taps (a
    /// tap on the dim closes the card), and keyboard focus stays on the card. Named NAMECanvas, with its
    /// dim in NAMEBackdrop.
    /// </summary>
    private static SceneObject SlidingCard(ChalkStyle style, SceneObject menuCanvas, string name, Vector2 size, Action toggle, bool fillsScreen = false)
    {
        var backdrop = ChalkStyle.Stretched(menuCanvas, name + "Backdrop");
        var dimObject = ChalkStyle.Stretched(backdrop, "Dim");
        var dim = dimObject.AddComponent<Image>(i => i.Color = Color.Clear);
        dimObject.AddComponent<Button>(b => b.NormalTint = b.HoverTint = b.PressedTint = Color.White).Clicked += toggle;
        dimObject.Hide();

        var panel = ChalkStyle.Placed(menuCanvas, name + "Canvas", new Vector2(0.5f), Vector2.Zero, size);
        style.Panel(panel, ChalkStyle.Slate);
        style.Panel(ChalkStyle.Stretched(panel, "Frame", margin: 6f), ChalkStyle.Chalk.WithAlpha(0.06f), catchesTaps: false);
        panel.AddComponent<ModalPanel>();
        if (fillsScreen)
        {
            backdrop.AddComponent<FitWithin>(f =>
            {
                f.panel = panel.Placement;
                f.largest = size;
                f.margin = CardMargin;
            });
        }
        // A card that fills the screen is parked a whole screen to the right, beyond the edge whatever its width.
        var (parked, parkedShare) = fillsScreen ? (new Vector2(SettingsPanelParkGap, 0f), new Vector2(1f, 0f)) : (new Vector2(size.X / 2f + SettingsPanelParkGap, 0f), new Vector2(0.5f, 0f));
        panel.AddComponent<Animator>()
            .AddState("Hidden", parked, parentShare: parkedShare)
            .AddState("Shown", Vector2.Zero)
            .AddTransition("Hidden", MenuNames.SlidePanelTrigger, "Shown", SettingsSlideSeconds)
            .AddTransition("Shown", MenuNames.SlidePanelTrigger, "Hidden", SettingsSlideSeconds);
        panel.AddComponent<PanelBackdrop>(b => b.dim = dim);

        ChalkStyle.Caption(panel, "Heading", name, new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(600f, 110f), ChalkStyle.TitleSize, FontFace.Bold);
        style.IconButton(ChalkStyle.Placed(panel, "CloseButton", new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(110f)), Icons.Close, toggle);
        return panel;
    }

    /// <summary>
    /// One setting in its column and row of the card: a round button showing its icon (set from the stored
    /// value when the menu starts), its caption underneath and, under that, the word "On" or "Off" (or
    /// the setting's value). Returns the icon's text and the state's.
    /// </summary>
    private static (Text Icon, Text State) SettingSlot(ChalkStyle style, SceneObject panel, string name, string caption, int column, int row, SettingIcons icons, Action onClick)
    {
        var slot = ChalkStyle.Placed(panel, name, new Vector2(0.5f), new Vector2(column * SettingSlotSpacing, SettingRowsTop - row * SettingRowSpacing), SettingSlotSize);
        var button = ChalkStyle.Placed(slot, "Button", new Vector2(0.5f, 1f), new Vector2(0f, -SettingButtonSize / 2f), new Vector2(SettingButtonSize));
        style.IconButton(button, icons.On, onClick);
        ChalkStyle.Caption(slot, "Caption", caption, new Vector2(0.5f, 0f), new Vector2(0f, SettingCaptionHeight / 2f - 10f), new Vector2(SettingSlotSize.X, SettingCaptionHeight));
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
