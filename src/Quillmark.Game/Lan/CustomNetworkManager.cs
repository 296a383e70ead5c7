using Quillmark.Game.Core;
using Quillmark.Game.Menu;
using Quillmark.Networking;

namespace Quillmark.Game.Lan;

/// <summary>
/// The connection manager of the networked scenes: the network manager with the game's reactions. It
/// prepares the board when the opponent arrives, reports a lost opponent (or a join that never connected),
/// and closes the network, the LAN discovery and the relay link when its scene ends or the game quits.
/// The transport decides how the two machines meet; nothing here depends on which one it is.
/// </summary>
public sealed class CustomNetworkManager : NetworkManager
{
    /// <summary>Name of the scene object whose discovery stops when the opponent leaves a LAN host.</summary>
    public const string DiscoveryObjectName = "NetworkDiscovery";

    public GameController? gameController;

    /// <summary>The relay link of the online scene; unset in "LAN".</summary>
    private IRelayLink? _SKL;

    /// <summary>This machine's own match object arrived since the client started: there was a match to lose.
    /// A host that refuses a connection (it is full) lets it connect and closes it before any object comes.</summary>
    private bool _joinedMatch;

    /// <summary>A match is two players; a third connection is refused at once, so it cannot disturb one under way.</summary>
    public CustomNetworkManager() => MaxConnections = 2;

    private bool IsLanScene => Runtime.SceneName == SceneNames.Lan;

    protected override void OnStarted()
    {
        if (IsLanScene)
            return;
        _SKL = Transport as IRelayLink;
        if (_SKL is null)
            Runtime.Log.Error($"The transport of the {Runtime.SceneName} scene must be a relay transport, not {Transport?.ToString() ?? "none"}.");
    }

    protected override void OnClientJoined(NetworkConnection connection)
    {
        Runtime.Log.Info("numPlayers: " + PlayerCount);
        if (PlayerCount != 1)
            return;
        gameController?.SetNetworkUI(false, "", false, false);
        gameController?.InitializeGame();
        LocalMatchObject()?.SetMultiPlayerControllerReferenceOnButtons();
    }

    protected override void OnClientStarted()
    {
        _joinedMatch = false;
        Runtime.Log.Info("numPlayers: " + PlayerCount);
        if (IsServerActive || !IsClientActive)
            return;
        gameController?.SetNetworkUI(false, "", false, false);
        gameController?.InitializeGame();
        // The sides wait for both match objects (see MultiplayerScript).
        gameController?.SetPlayerButtons(false);
    }

    protected override void OnFrame() => _joinedMatch |= LocalPlayer is not null;

    /// <summary>A joiner's link ended without being asked to: the host left, or it was never reached or refused us.</summary>
    protected override void OnDisconnectedFromServer()
    {
        if (!GameValues.isGameOver)
            gameController?.SetNetworkUI(true, _joinedMatch ? "Opponent Disconnected" : "Can't Connect to Server", false, false);
        Runtime.Log.Info("On Stop Client");
    }

    protected override void OnClientLeft(NetworkConnection connection)
    {
        if (!GameValues.isGameOver)
            gameController?.SetNetworkUI(true, "Opponent Disconnected", false, false);
        Shutdown();
        Runtime.Log.Info("On Server Disconnect");
        if (IsLanScene)
            Runtime.Find(DiscoveryObjectName)?.GetComponent<NewNetworkDiscovery>()?.StopDiscovery();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _SKL?.DisconnectFromRelay();
        Runtime.Log.Info("On Destroy");
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        _SKL?.DisconnectFromRelay();
        Runtime.Log.Info("On Application Quit");
    }

    private MultiplayerScript? LocalMatchObject() =>
        Objects.Values.OfType<MultiplayerScript>().FirstOrDefault(m => m.IsLocalPlayer && m.IsMatchPlayer);
}
