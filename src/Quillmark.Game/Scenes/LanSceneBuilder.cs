/*
 * Assembles the LAN match scene in a fixed order, each step using what the one before returned.
 * BuildNetworkedBoard makes the ordinary board, looks up its canvas, controller and menu by name,
 * and lays the status panel over it. One transport is then created and shared by the connection
 * manager and the discovery component. BuildLobby comes last, because it wires its panels to both
 * of these and reads the progress ring that BuildStatusPanel stored on the controller.
 * BuildNetworkedBoard and AddConnectionManager are internal, so other scene builders in the
 * assembly can start from the same pieces.
 */
using System.Numerics;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;
using Quillmark.Game.Ui;
using Quillmark.Networking.Transports;
using Quillmark.Transports;

namespace Quillmark.Game.Scenes;

/// <summary>
/// Builds the "LAN" scene: the board of the "Game" scene, a network status panel over it (spinner, the
/// name check's radial progress, the status line as its fourth child), the lobby canvas "GameCanvas" with
/// its three panels, the connection manager on a reliable UDP transport and the discovery object
/// "NetworkDiscovery". Ports, bind and broadcast addresses come from the runtime's network settings.
///
/// Every panel is a card of 940 × 760 reference units in the middle of the screen, so it fits the
/// canvas in portrait and in landscape alike.
/// </summary>
public static class LanSceneBuilder
{
    /// <summary>
    /// Offsets from the middle of the screen are checked against half of this: a card 760 high runs
    /// from -380 to 380, so changing the height moves the titles (derived from it) but not the
    /// fields, lists and buttons, whose offsets are written out.
    /// </summary>
    private static readonly Vector2 CardSize = new(940f, 760f);
    private static readonly Vector2 WideButtonSize = new(620f, 150f);
    private static readonly Vector2 FieldSize = new(760f, 130f);
    private static readonly Vector2 LineSize = new(780f, 70f);
    /// <summary>
    /// Centred at -5 in the join panel, the list spans -195 to 185, which leaves 5 units below the
    /// subtitle and 10 above the countdown. A taller list needs those moved too.
    /// </summary>
    private static readonly Vector2 ListSize = new(780f, 380f);
    private const float RowHeight = 120f;
    private const float BackButtonSize = 130f;
    private const float SpinnerSpeed = -240f;

    public static void Build(Scene scene) => Build(scene, AddUdpTransport);

    /// <summary>The same scene on another transport (tests pair two runtimes in memory).</summary>
    public static void Build(Scene scene, Func<NetworkSettings, Transport> addTransport)
    {
        // Has to run first: it creates the controller that the manager needs and the canvas that
        // the lobby is parented to.
        var (style, canvas, controller, menu) = BuildNetworkedBoard(scene);
        var settings = scene.Runtime.Network;

        // Called once per build; the manager and the discovery object below must receive this same
        // instance, not one each.
        var transport = addTransport(settings);
        var manager = AddConnectionManager(scene, controller, transport);
        var discovery = scene.Add(CustomNetworkManager.DiscoveryObjectName).AddComponent<NewNetworkDiscovery>(d =>
        {
            d.Manager = manager;
            d.transport = transport;
            d.ListenPort = settings.DiscoveryPort;
            d.BindAddress = settings.BindAddress;
            d.EnableActiveDiscovery = false;
        });

        BuildLobby(style, canvas, controller, menu, manager, discovery);
    }

    /// <summary>
    /// The start of both networked scenes: the board of the "Game" scene with the network status panel over it,
    /// and the side prompt of a match in which the host always moves first.
    /// </summary>
    internal static (ChalkStyle Style, SceneObject Canvas, GameController Controller, MenuManager Menu) BuildNetworkedBoard(Scene scene)
    {
        // The lookups below depend on this call and on the exact root names it gives. First throws
        // if a root is missing, while a missing component passes the "!" as null and fails later,
        // where it is used.
        GameSceneBuilder.Build(scene);
        var style = new ChalkStyle(scene.Runtime.Resources);
        var canvas = scene.Roots.First(r => r.Name == "Canvas");
        var controller = scene.Roots.First(r => r.Name == "GameController").GetComponent<GameController>()!;
        var menu = scene.Roots.First(r => r.Name == MenuNames.MenuManager).GetComponent<MenuManager>()!;
        // Runs after the board is built, so the panel becomes a later child of the canvas than the
        // board's own objects.
        BuildStatusPanel(style, canvas, controller, menu);
        controller.boardPanel.Hide();
        // Nothing on the board takes a tap before the match has both its players.
        controller.SetPlayerButtons(false);
        controller.startInfo.GetComponent<Text>()!.Value = "Choose your side";
        return (style, canvas, controller, menu);
    }

    /// <summary>The "NetworkManager" object: the transport in the scene and the connection manager spawning a match object per player.</summary>
    internal static CustomNetworkManager AddConnectionManager(Scene scene, GameController controller, Transport transport)
    {
        var network = scene.Add("NetworkManager");
        network.AddComponent<TransportComponent>(c => c.Transport = transport);
        return network.AddComponent<CustomNetworkManager>(m =>
        {
            m.gameController = controller;
            m.Transport = transport;
            // Runs when the manager asks for a player, not while the scene is built. Every call
            // returns a new object, so two players never share a MultiplayerScript.
            m.PlayerObjectFactory = () =>
            {
                var player = new SceneObject("MatchObject");
                player.AddComponent<MultiplayerScript>();
                return player;
            };
        });
    }

    /// <summary>
    /// The default transport factory. Port and bind address are both read from the settings at the
    /// moment Build calls it.
    /// </summary>
    private static Transport AddUdpTransport(NetworkSettings settings) =>
        new ReliableUdpTransport { Port = settings.GamePort, BindAddress = settings.BindAddress };

    /// <summary>The status panel: backdrop, spinner, the name check's radial progress, then the status line (child 3).</summary>
    private static void BuildStatusPanel(ChalkStyle style, SceneObject canvas, GameController controller, MenuManager menu)
    {
        var panel = ChalkStyle.Stretched(canvas, "NetworkStatusPanel");
        panel.AddComponent<Image>(i => i.Sprite = style.Sprite("Sprites/board"));

        // At 620 high the card ends at -310. The status line covers -65 to -235 and the time left
        // -240 to -310, so the text fills the card exactly to its lower edge.
        var card = ChalkStyle.Placed(panel, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(CardSize.X, 620f));
        style.Panel(card, ChalkStyle.Chalk.WithAlpha(0.08f), catchesTaps: false);

        var spinner = ChalkStyle.Placed(panel, "RadialLoading", new Vector2(0.5f), new Vector2(0f, 110f), new Vector2(200f));
        spinner.AddComponent<Image>(i =>
        {
            i.Sprite = style.Sprite("Sprites/nought_2");
            i.Color = ChalkStyle.Chalk;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            // Three quarters of a ring leaves a gap, which makes the turning visible; a full ring
            // would look almost still.
            i.FillAmount = 0.75f;
            i.RaycastTarget = false;
        });
        spinner.AddComponent<RotateObject>(r => r.speed = SpinnerSpeed);

        // Shares the spinner's centre and is 20 units wider, so the two overlap if both are shown.
        var initializing = ChalkStyle.Placed(panel, "RadialInitializingLAN", new Vector2(0.5f), new Vector2(0f, 110f), new Vector2(220f));
        initializing.AddComponent<Image>(i =>
        {
            i.Sprite = style.Sprite("Sprites/nought_2");
            i.Color = ChalkStyle.ChalkPink;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 2;
            // Starts empty, in agreement with the "0%" label below. The lobby component is later
            // given this Image, not its object, to work on.
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        // The faint ring along which the progress is drawn.
        ChalkStyle.Stretched(initializing, "Track").AddComponent<Image>(i =>
        {
            // A separate Image on a child, so the whole ring stays visible however little of the
            // parent's is filled.
            i.Sprite = style.Sprite("Sprites/nought_2");
            i.Color = ChalkStyle.Chalk.WithAlpha(0.15f);
            i.RaycastTarget = false;
        });
        ChalkStyle.Label(initializing, "Percent", "0%", ChalkStyle.CaptionSize, FontFace.Bold);

        // Must stay the fourth child: Card, RadialLoading and RadialInitializingLAN take indexes 0
        // to 2. Add new children of the panel after this one, as the back button and the time left
        // are.
        ChalkStyle.Caption(panel, "StatusText", "", new Vector2(0.5f), new Vector2(0f, -150f), new Vector2(CardSize.X - 80f, 170f), ChalkStyle.LabelSize, FontFace.Bold);

        var back = ChalkStyle.Placed(panel, "BackButton", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(BackButtonSize));
        style.IconButton(back, Icons.ArrowLeft, menu.BackToMenu);

        // A line under the status for how long a wait has left (the online search); empty otherwise.
        var timeLeft = ChalkStyle.Caption(panel, "TimeLeft", "", new Vector2(0.5f), new Vector2(0f, -275f), new Vector2(CardSize.X - 80f, 70f));
        timeLeft.Color = ChalkStyle.Chalk.WithAlpha(0.85f);

        panel.Hide();
        // The controller reaches the panel and its rings through these fields. BuildLobby
        // dereferences radialInitializingLAN, so this must have happened before it runs.
        controller.networkStatusPanel = panel;
        controller.radialLoadingObject = spinner;
        controller.radialInitializingLAN = initializing;
    }

    /// <summary>
    /// Works in three passes, since panels and lobby component refer to each other: place the
    /// objects, create the component with references to them, then attach the button and field
    /// handlers that call it.
    /// </summary>
    private static void BuildLobby(ChalkStyle style, SceneObject canvas, GameController controller, MenuManager menu, CustomNetworkManager manager, NewNetworkDiscovery discovery)
    {
        var lobbyCanvas = ChalkStyle.Stretched(canvas, MenuNames.GameCanvas);

        // Host or join.
        var start = LobbyPanel(style, lobbyCanvas, MenuNames.LanStartGamePanel, "LAN Game", "Play someone on this network", menu.BackToMenu);
        var hostButton = ChalkStyle.Placed(start, "HostButton", new Vector2(0.5f), new Vector2(0f, 30f), WideButtonSize);
        var joinButton = ChalkStyle.Placed(start, "JoinButton", new Vector2(0.5f), new Vector2(0f, -150f), WideButtonSize);

        // Name the game.
        var naming = LobbyPanel(style, lobbyCanvas, MenuNames.EnterDeviceIdPanel, "Host a Game", "Name your game", () => { });
        var fieldObject = ChalkStyle.Placed(naming, "NameField", new Vector2(0.5f), new Vector2(0f, 70f), FieldSize);
        style.Panel(fieldObject, ChalkStyle.Chalk.WithAlpha(0.16f));
        var placeholder = ChalkStyle.Label(fieldObject, "Placeholder", "Game name", ChalkStyle.LabelSize);
        placeholder.Color = ChalkStyle.Chalk.WithAlpha(0.4f);
        var typed = ChalkStyle.Label(fieldObject, "Text", "", ChalkStyle.LabelSize, FontFace.Bold);
        var field = fieldObject.AddComponent<TextField>(f =>
        {
            f.TextDisplay = typed;
            f.PlaceholderDisplay = placeholder;
            f.CharacterLimit = GameName.MaxLength;
        });
        var error = ChalkStyle.Caption(naming, "FieldCantBeEmpty", "", new Vector2(0.5f), new Vector2(0f, -40f), LineSize);
        error.Color = ChalkStyle.ChalkPink;
        error.Owner.Hide();
        // Lies on the same spot and has the same size as the error line, so move the two together.
        var proxy = ChalkStyle.Placed(naming, "ProxyFieldEmptyText", new Vector2(0.5f), new Vector2(0f, -40f), LineSize);
        var confirm = ChalkStyle.Placed(naming, "HostButton", new Vector2(0.5f), new Vector2(0f, -170f), WideButtonSize);

        // Join from the list.
        var finding = LobbyPanel(style, lobbyCanvas, MenuNames.FindServerPanel, "Join a Game", "Games on this network", () => { });
        var viewport = ChalkStyle.Placed(finding, "ServerList", new Vector2(0.5f), new Vector2(0f, -5f), ListSize);
        style.Panel(viewport, ChalkStyle.Chalk.WithAlpha(0.06f), catchesTaps: false);
        viewport.AddComponent<Mask>();
        var content = new SceneObject("DeviceIDScrollViewParent", viewport);
        content.AddComponent<ColumnLayout>(c =>
        {
            // With 16 units of padding and spacing and rows 120 high, the third row starts at 16 +
            // 2 × 136 = 288, so 92 of its 120 units show in the 380-high list, a hint that it
            // scrolls.
            c.Spacing = 16f;
            c.Padding = 16f;
            c.FitContent = true;
            c.ControlChildHeight = false;
        });
        viewport.AddComponent<ScrollList>(s => s.Content = content);
        // A child of the viewport rather than of the scrolled content, so the column does not lay
        // it out as a row.
        var emptyList = ChalkStyle.Label(viewport, "EmptyList", MyNetworkDiscoveryHUD.StillSearchingText, ChalkStyle.CaptionSize);
        emptyList.Color = ChalkStyle.Chalk.WithAlpha(0.7f);
        emptyList.Placement.Stretch(24f);
        // Parented to the panel, not to the list content, so the template itself is never one of
        // the listed games.
        var template = RowTemplate(style, finding);
        var countdown = ChalkStyle.Caption(finding, "RefreshText", "Refresh list in: 00:05s", new Vector2(0.5f), new Vector2(0f, -240f), LineSize);
        var slider = ProgressBar(style, finding);

        var lobby = lobbyCanvas.AddComponent<MyNetworkDiscoveryHUD>(h =>
        {
            h.networkDiscovery = discovery;
            h.networkManager = manager;
            h.LANStartGamePanel = start;
            h.EnterDeviceIDPanel = naming;
            h.JoinGamePanel = finding;
            h.DeviceIDScrollViewParent = content;
            h.rowTemplate = template;
            h.fieldCantBeEmpty = error.Owner;
            h.gameController = controller;
            h.timeText = countdown;
            h.slider = slider;
            h.radialInitializingLANObject = controller.radialInitializingLAN!.GetComponent<Image>()!;
            h.proxyFieldEmptyText = proxy;
            h.emptyListText = emptyList;
        });

        style.PillButton(hostButton, Icons.AccountMultiple, "Host Game", lobby.LANStartHostPanel);
        style.PillButton(joinButton, Icons.Lan, "Join Game", lobby.LANJoinGameFindServerPanel);
        // The lambda reads the field at the click, so it passes what has been typed by then.
        // Submitting the field hands its text to the same SetServerName.
        style.PillButton(confirm, Icons.Play, "Host", () => lobby.SetServerName(field.Text));
        field.ValueChanged += _ => lobby.OnInputValueChange();
        field.Submitted += lobby.SetServerName;
        foreach (var panel in new[] { naming, finding })
        {
            // The lobby leaves first, then the menu returns to the start panel. The start panel is
            // not in this loop: its back button already goes to the menu, and it stays unhidden.
            panel.FindChild("BackButton")!.GetComponent<Button>()!.Clicked += () =>
            {
                lobby.Leave();
                menu.BackToLanStartPanel();
            };
            panel.Hide();
        }
    }

    /// <summary>A full-screen panel with a card, a title, a subtitle and a back button.</summary>
    private static SceneObject LobbyPanel(ChalkStyle style, SceneObject parent, string name, string title, string subtitle, Action back)
    {
        var panel = ChalkStyle.Stretched(parent, name);
        panel.AddComponent<Image>(i => i.Sprite = style.Sprite("Sprites/board"));
        var card = ChalkStyle.Placed(panel, "Card", new Vector2(0.5f), Vector2.Zero, CardSize);
        style.Panel(card, ChalkStyle.Chalk.WithAlpha(0.08f), catchesTaps: false);
        // With a height of 760 the title is centred at 380 - 75 = 305 and covers 255 to 355; the
        // subtitle, centred at 220, covers 190 to 250 just under it.
        ChalkStyle.Caption(panel, "Title", title, new Vector2(0.5f), new Vector2(0f, CardSize.Y / 2f - 75f), new Vector2(CardSize.X - 80f, 100f), ChalkStyle.TitleSize, FontFace.Bold);
        ChalkStyle.Caption(panel, "Subtitle", subtitle, new Vector2(0.5f), new Vector2(0f, CardSize.Y / 2f - 160f), new Vector2(CardSize.X - 80f, 60f));
        // BuildLobby finds this button by its name, and it hangs from the screen's bottom edge,
        // not from the card.
        var backButton = ChalkStyle.Placed(panel, "BackButton", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(BackButtonSize));
        style.IconButton(backButton, Icons.ArrowLeft, back);
        return panel;
    }

    /// <summary>A hidden list row: a button whose first child is the game's name.</summary>
    private static SceneObject RowTemplate(ChalkStyle style, SceneObject parent)
    {
        var row = new SceneObject("RowTemplate", parent);
        // The list's 780 less the column's padding of 16 on both sides gives 748; change the
        // padding and this 32 together.
        row.Placement.Size = new Vector2(ListSize.X - 32f, RowHeight);
        // Made before anything else is added to the row, which keeps it the first child.
        var name = ChalkStyle.Stretched(row, "Name");
        name.AddComponent<Text>(t =>
        {
            t.FontSize = ChalkStyle.LabelSize;
            t.Face = FontFace.Bold;
            t.Color = ChalkStyle.Slate;
            t.ShrinkToFit = true;
        });
        var panel = style.Panel(row, ChalkStyle.Chalk);
        row.AddComponent<Button>(b => b.TargetGraphic = panel);
        row.Hide();
        return row;
    }

    /// <summary>
    /// The slider drives the placement of the fill, not an Image's fill amount, so the fill has to
    /// be a child stretched inside the bar.
    /// </summary>
    private static Slider ProgressBar(ChalkStyle style, SceneObject parent)
    {
        var bar = ChalkStyle.Placed(parent, "RefreshProgress", new Vector2(0.5f), new Vector2(0f, -300f), new Vector2(ListSize.X, 24f));
        style.Panel(bar, ChalkStyle.Chalk.WithAlpha(0.15f), catchesTaps: false);
        var fill = ChalkStyle.Stretched(bar, "Fill");
        style.Panel(fill, ChalkStyle.ChalkPink, catchesTaps: false);
        return bar.AddComponent<Slider>(s => s.Fill = fill.Placement);
    }
}
