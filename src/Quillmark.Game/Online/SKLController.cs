using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Relay.Protocol;
using Quillmark.Skylark;

namespace Quillmark.Game.Online;

/// <summary>
/// Matchmaking of the "MultiPlayer" scene, with no lobby: once the relay link is up it shows the search,
/// then joins the last room of the relay's list unless that room is full, and otherwise hosts a room and
/// waits for an opponent until the search time is over.
///
/// A search follows one path at a time (searching → joining or hosting → playing, or over), so a list or a
/// link event caused by the transport's own move to another relay does not start it again. A join the
/// relay refuses goes back to searching while the search time lasts; a lone host looks at the list every
/// few seconds, and of two hosts that wait at once the one whose room id sorts later joins the other.
/// </summary>
public sealed class SKLController : Component
{
    public const string SearchingText = "Searching Player Online..";
    public const string NoPlayerText = "No Player found. Try again after sometime";
    public const string CantConnectText = "Can't Connect to Server";

    private const string SearchTimer = "OnSearchOver";
    private const string RecheckTimer = "RecheckRooms";

    public GameController? gameController;

    /// <summary>The scene object that carries the connection manager.</summary>
    public SceneObject? networkManager;

    public CustomNetworkManager? manager;

    public float searchDurationSecond = 30f;

    /// <summary>The line under the status that counts the search time down; empty while no search runs.</summary>
    public Text? timeLeftText;

    /// <summary>How often a host that waits alone looks at the room list again.</summary>
    public float recheckSeconds = 4f;

    private SkylarkTransport? _SKL;
    private Search _search = Search.Linking;
    private bool _searchTimeOver;
    private double _searchEndsAt;
    private int _shownSecondsLeft = -1;

    private enum Search { Linking, Searching, Joining, Hosting, Playing, Over }

    protected override void OnCreated() => manager = networkManager?.GetComponent<CustomNetworkManager>();

    protected override void OnStarted()
    {
        gameController?.SetNetworkUI(true, SearchingText, true, false);
        InitializeRelayServerList();
    }

    /// <summary>Listens to the relay transport of the connection manager; once only.</summary>
    public void InitializeRelayServerList()
    {
        Runtime.Log.Info(_SKL is null ? "SKL: Null" : "SKL: " + networkManager?.Name);
        if (_SKL is not null)
            return;
        _SKL = manager?.Transport as SkylarkTransport;
        if (_SKL is null)
        {
            Runtime.Log.Error("The MultiPlayer scene's transport must be the relay transport.");
            return;
        }
        _SKL.serverListUpdated += ServerListUpdate;
        _SKL.serverListFailed += ServerListFailed;
        _SKL.connectedToRelay += ConnectedToRelay;
        _SKL.disconnectedFromRelay += DisconnectedFromRelay;
        _SKL.joinedRoom += JoinedRoom;
        _SKL.joinFailed += JoinFailed;
        _SKL.OnServerConnected += OpponentArrived;
    }

    /// <summary>Joins the last listed room unless it is full; otherwise hosts.</summary>
    public void ServerListUpdate()
    {
        var rooms = _SKL!.relayServerList;
        Runtime.Log.Info("Server list: " + rooms.Count);
        if (_search == Search.Hosting)
        {
            MoveToAnEarlierHost(rooms);
            return;
        }
        if (_search != Search.Searching)
            return;
        if (rooms.Count > 0 && rooms[^1] is { currentPlayers: not 2, serverId: { } id })
        {
            ConnectToServer(id);
            return;
        }
        manager!.StartHost();
        if (!manager.IsServerActive)
        {
            GiveUp(CantConnectText);
            return;
        }
        _search = Search.Hosting;
        Every(RecheckTimer, RecheckRooms, recheckSeconds, recheckSeconds);
    }

    /// <summary>Joins a room by its id.</summary>
    public void ConnectToServer(string serverID)
    {
        _search = Search.Joining;
        manager!.NetworkAddress = serverID;
        Runtime.Log.Info("Assign serverID-" + serverID + " to Network Address-" + manager.NetworkAddress);
        manager.StartClient();
    }

    /// <summary>The search time is over: a host still alone stops, a device with no room gives up.</summary>
    public void OnSearchOver()
    {
        _searchTimeOver = true;
        if (manager is null)
            return;
        if (_search == Search.Hosting && manager.IsServerActive && manager.PlayerCount <= 1)
        {
            manager.StopHost();
            GiveUp(NoPlayerText);
        }
        else if (_search == Search.Searching)
            GiveUp(NoPlayerText);
    }

    private void ConnectedToRelay()
    {
        if (_SKL!.IsChangingRelay || _search != Search.Linking)
            return;
        _search = Search.Searching;
        gameController?.SetNetworkUI(true, SearchingText, true, false);
        After(SearchTimer, OnSearchOver, searchDurationSecond);
        _searchEndsAt = Runtime.Clock.Time + searchDurationSecond;
    }

    /// <summary>Counts the search time down beside the status, in whole seconds (the text changes once a second).</summary>
    protected override void OnFrame()
    {
        if (timeLeftText is null)
            return;
        var searching = (_search is Search.Searching or Search.Joining or Search.Hosting) && !_searchTimeOver;
        var seconds = searching ? (int)Math.Ceiling(Math.Max(0d, _searchEndsAt - Runtime.Clock.Time)) : -1;
        if (seconds == _shownSecondsLeft)
            return;
        _shownSecondsLeft = seconds;
        timeLeftText.Value = seconds < 0 ? "" : seconds == 1 ? "1 second left" : $"{seconds} seconds left";
    }

    private void DisconnectedFromRelay()
    {
        // A move to another relay is part of a join; in a match the connection manager tells of the departure.
        if (_SKL!.IsChangingRelay || _search is Search.Playing or Search.Over)
            return;
        if (manager?.IsServerActive == true)
            manager.StopHost();
        GiveUp(CantConnectText);
    }

    private void ServerListFailed()
    {
        if (_search == Search.Searching)
            GiveUp(CantConnectText);
    }

    private void JoinedRoom()
    {
        if (_search != Search.Joining)
            return;
        _search = Search.Playing;
        Cancel(SearchTimer);
        gameController?.SetNetworkUI(false, "", false, false);
    }

    /// <summary>The room was full or gone: while the search time lasts, look again.</summary>
    private void JoinFailed()
    {
        if (_search != Search.Joining)
            return;
        if (_searchTimeOver)
        {
            GiveUp(NoPlayerText);
            return;
        }
        _search = Search.Searching;
        gameController?.SetNetworkUI(true, SearchingText, true, false);
        _SKL!.RequestServerList(SKLRegions.Any);
    }

    private void OpponentArrived(int _)
    {
        if (_search != Search.Hosting)
            return;
        _search = Search.Playing;
        Cancel(RecheckTimer);
        Cancel(SearchTimer);
    }

    private void RecheckRooms()
    {
        if (_search == Search.Hosting && manager!.PlayerCount <= 1)
            _SKL!.RequestServerList(SKLRegions.Any);
    }

    /// <summary>Of two hosts waiting at once, the one whose room id sorts later leaves its room and joins the other.</summary>
    private void MoveToAnEarlierHost(List<Room> rooms)
    {
        var own = _SKL!.serverId;
        if (own.Length == 0 || manager!.PlayerCount > 1)
            return;
        var earlier = rooms
            .Where(r => r is { currentPlayers: 1, serverId: { } id } && string.CompareOrdinal(id, own) < 0)
            .Select(r => r.serverId!)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        if (earlier is null)
            return;
        Runtime.Log.Info($"Another host waits in room {earlier}; joining it.");
        Cancel(RecheckTimer);
        manager.StopHost();
        ConnectToServer(earlier);
    }

    private void GiveUp(string text)
    {
        _search = Search.Over;
        Cancel(SearchTimer);
        Cancel(RecheckTimer);
        gameController?.SetNetworkUI(true, text, false, false);
    }

    protected override void OnDestroyed()
    {
        if (_SKL is null)
            return;
        _SKL.serverListUpdated -= ServerListUpdate;
        _SKL.serverListFailed -= ServerListFailed;
        _SKL.connectedToRelay -= ConnectedToRelay;
        _SKL.disconnectedFromRelay -= DisconnectedFromRelay;
        _SKL.joinedRoom -= JoinedRoom;
        _SKL.joinFailed -= JoinFailed;
        _SKL.OnServerConnected -= OpponentArrived;
    }
}
