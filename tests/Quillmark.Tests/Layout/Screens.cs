/*
 * Supplies LegibleLayoutTests with named recipes, each driving a headless game from a scene load
 * to one state whose texts are then measured. A recipe loads its scene through Load or MainMenu
 * and taps controls to move on; where the state would need a peer, a device or a failure, it calls
 * the controller or writes the label itself. Some recipes set GameValues flags, which outlive the
 * driver, so the test calls ProcessWideState.Reset before and after each recipe. The caller steps
 * two more frames before it measures.
 */
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Bluetooth;
using Quillmark.Game.Core;

namespace Quillmark.Tests.Layout;

/// <summary>Each screen of the game, reached headless, with its labels showing their longest texts.</summary>
internal static class Screens
{
    private const string Menu = "Canvas/MenuScreens";
    private const string Game = "Canvas/GameScreen";
    private const string Lobby = "Canvas/GameCanvas";

    /// <summary>
    /// The name goes into the test's fault messages. Each recipe loads its own scene, since the
    /// test only registers scenes before calling it.
    /// </summary>
    public static IEnumerable<(string Name, Action<HeadlessDriver> Reach)> All =>
    [
        ("title", d => Load(d, "Menu")),
        ("main menu", d => MainMenu(d)),
        ("settings", d =>
        {
            MainMenu(d);
            d.Tap($"{Menu}/MenuCanvas/Buttons/SettingsButton/Face");
            d.RunFor(1f);
        }),
        ("results", d =>
        {
            MainMenu(d);
            d.Tap($"{Menu}/MenuCanvas/Buttons/ResultsButton/Face");
            d.RunFor(1f);
        }),
        ("results, asking to clear", d =>
        {
            MainMenu(d);
            d.Tap($"{Menu}/MenuCanvas/Buttons/ResultsButton/Face");
            d.RunFor(1f);
            d.Tap($"{Menu}/MenuCanvas/ResultsCanvas/ClearButton");
        }),
        ("multiplayer menu", d =>
        {
            MainMenu(d);
            d.Tap($"{Menu}/MenuCanvas/Buttons/MultiPlayerButton/Face");
            d.RunFor(1f);
        }),
        ("two players, choosing a side", d => Load(d, "Game")),
        ("two players, a match won", d =>
        {
            Load(d, "Game");
            d.Tap($"{Game}/PlayerX");
            // The row is cell / 3 and the column cell % 3, so the first side takes [0,0], [0,1]
            // and [0,2] while the second takes [1,0] and [1,1]: the fifth move completes row 0.
            foreach (var cell in new[] { 0, 3, 1, 4, 2 })
            {
                d.Tap($"{Game}/Board/[{cell / 3},{cell % 3}]/Cell/TapArea");
                d.RunFor(0.8f);
            }
            d.RunFor(2f);
        }),
        ("single player, choosing a side and a strength", d =>
        {
            // Set before the load, so that the scene starts with the flag already in place.
            GameValues.isSinglePlayer = true;
            Load(d, "Game");
        }),
        ("single player, the computer's turn", d =>
        {
            GameValues.isSinglePlayer = true;
            Load(d, "Game");
            d.Tap($"{Game}/PlayerO");
            d.Tap($"{Game}/Board/[1,1]/Cell/TapArea");
            d.RunFor(1.2f);
        }),
        ("LAN lobby", d => Load(d, "LAN")),
        ("LAN naming, name taken", d =>
        {
            Load(d, "LAN");
            d.Tap($"{Lobby}/LANStartGamePanel/HostButton");
            d.Step(2);
            // Writing the error and showing it by hand gives the taken-name state without a second
            // server.
            var error = d.Runtime.FindByPath($"{Lobby}/EnterDeviceIDPanel/FieldCantBeEmpty")!;
            error.GetComponent<Text>()!.Value = "*Server name already exist!";
            error.Show();
        }),
        ("LAN join list, empty", d =>
        {
            Load(d, "LAN");
            d.Tap($"{Lobby}/LANStartGamePanel/JoinButton");
            d.Step(2);
        }),
        ("LAN host setting up", d =>
        {
            Load(d, "LAN");
            Controller(d).SetNetworkUI(true, "Initializing LAN Server..", false, true);
            d.Runtime.FindByPath("Canvas/NetworkStatusPanel/RadialInitializingLAN/Percent")!.GetComponent<Text>()!.Value = "100%";
        }),
        ("LAN board, waiting for the opponent's side", d => NetworkedBoard(d, "Waiting for opponent to join")),
        ("LAN board, the opponent's turn", d => NetworkedBoard(d, "Opponents Turn!")),
        ("online search", d =>
        {
            // Runs ten frames in place of Load's default three, and writes the label only after
            // them, so nothing done in those frames can overwrite it.
            Load(d, "MultiPlayer", 10);
            d.Runtime.FindByPath("Canvas/NetworkStatusPanel/TimeLeft")!.GetComponent<Text>()!.Value = "30 seconds left";
        }),
        ("online search over", d =>
        {
            Load(d, "MultiPlayer");
            Controller(d).SetNetworkUI(true, "No Player found. Try again after sometime", false, false);
        }),
        ("Bluetooth network panel", d =>
        {
            GameValues.isBluetoothPlayer = true;
            Load(d, "BluetoothScene", 10);
            d.Runtime.FindByPath("Canvas/BluetoothNetworkPanel/Column/TextStatus")!.GetComponent<Text>()!.Value = "Enter both a network and client name";
        }),
        ("Bluetooth board, whose turn before a side is picked", d =>
        {
            GameValues.isBluetoothPlayer = true;
            Load(d, "BluetoothScene", 10);
            var bluetooth = d.Runtime.Find("BluetoothNetworking")!.GetComponent<MyBluetoothNetworking>()!;
            bluetooth.SetBluetoothNetworkPanel(false);
            bluetooth.SetTurnTextButton();
        }),
        ("Bluetooth readiness dialog", d =>
        {
            GameValues.isBluetoothPlayer = true;
            Load(d, "BluetoothScene", 10);
            var dialog = d.Runtime.FindByPath("Canvas/BluetoothSettingsDialog")!;
            dialog.GetComponentInChildren<Text>()!.Value = "Unable to determine device location. Failed with status Failed";
            dialog.Show();
        }),
    ];

    private static void Load(HeadlessDriver driver, string scene, int frames = 3)
    {
        driver.Runtime.LoadSceneNow(scene);
        driver.Step(frames);
    }

    private static void MainMenu(HeadlessDriver driver)
    {
        // The second of game time after the tap lets the menu take over from the start canvas, so
        // that callers can go straight on to tap its buttons.
        Load(driver, "Menu");
        driver.Tap($"{Menu}/StartCanvas/PlayButton");
        driver.RunFor(1f);
    }

    /// <summary>
    /// Call only after loading a scene that holds a GameController; without one the lookup ends in
    /// a null reference exception.
    /// </summary>
    private static GameController Controller(HeadlessDriver driver) =>
        driver.Runtime.Find("GameController")!.GetComponent<GameController>()!;

    /// <summary>A networked board as the match object leaves it: the prompt gone, the turn label bare, showing <paramref name="label"/>.</summary>
    private static void NetworkedBoard(HeadlessDriver driver, string label)
    {
        Load(driver, "LAN");
        driver.Runtime.FindByPath(Lobby)!.Hide();
        var controller = Controller(driver);
        controller.SetNetworkUI(false, "", false, false);
        controller.startInfo.Hide();
        var turn = controller.restartButton;
        // The restart button doubles as the turn label. With its image clear, DrawnTexts no longer
        // counts that image as a backing, so the text is measured against whatever lies behind the
        // button.
        turn.GetComponent<Image>()!.Color = Color.Clear;
        turn.GetComponentInChildren<Text>()!.Value = label;
        turn.Show();
    }
}
