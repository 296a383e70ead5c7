using System.Collections;
using System.Net.Sockets;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Lan;

/// <summary>
/// The LAN lobby: host a game under a typed name (refused when a game of that name answers a search), or
/// join one from a list that a broadcast search refreshes every 5 seconds, with full hosts greyed out and a
/// countdown to the next refresh. Progress shows on the board controller's network status panel.
/// </summary>
public sealed class MyNetworkDiscoveryHUD : Component
{
    public const string BroadcastTimer = "BroadcastDiscoveryRequest";
    public const float RefreshSeconds = 5f;

    /// <summary>What an empty list of games says: the search is still going on.</summary>
    public const string StillSearchingText = "No games found yet. Still searching\u2026";
    public const int UnansweredCyclesKept = 6;
    public const double NameCheckMilliseconds = 15000;
    public const float DecisionDelay = 1f;
    public const int FullHostPlayers = 2;

    /// <summary>Broadcasts of the name check, in seconds from its start: one lost datagram should not let a duplicate through.</summary>
    private static readonly double[] NameCheckBroadcasts = [1.0, 2.0];

    /// <summary>The hosts of the current search cycle by id, in the order they answered.</summary>
    public readonly Dictionary<long, DiscoveryResponse> discoveredServers = new();

    /// <summary>The list row made for each host id.</summary>
    public readonly Dictionary<long, SceneObject> buttons = new();

    public NewNetworkDiscovery networkDiscovery = null!;
    public CustomNetworkManager networkManager = null!;
    public SceneObject LANStartGamePanel = null!;
    public SceneObject EnterDeviceIDPanel = null!;
    public SceneObject JoinGamePanel = null!;
    public SceneObject DeviceIDScrollViewParent = null!;

    /// <summary>One list row: a button whose first child carries the game's name.</summary>
    public SceneObject rowTemplate = null!;

    public SceneObject fieldCantBeEmpty = null!;
    public GameController gameController = null!;
    public bool serversFound;
    public bool isDiscoveredServers;
    public int broadcastCount;
    public float timeRemaining = RefreshSeconds;
    public bool timerIsRunning;
    public Text timeText = null!;
    public Slider slider = null!;

    /// <summary>Radial progress of the name check, with a child text for the percentage.</summary>
    public Image radialInitializingLANObject = null!;

    public SceneObject proxyFieldEmptyText = null!;

    /// <summary>Shown over the list while it has no game in it.</summary>
    public Text? emptyListText;

    /// <summary>What the rows show now: the hosts' ids, names and addresses in row order.</summary>
    private readonly List<(long Id, string? Name, Uri? Uri)> _shownRows = new();
    private readonly Dictionary<long, int> _loggedPlayerCounts = new();
    private Routine? _nameCheck;
    private bool _joining;

    // ---- Panels ----

    public void LANStartHostPanel()
    {
        LANStartGamePanel.Hide();
        EnterDeviceIDPanel.Show();
    }

    public void LANJoinGameFindServerPanel()
    {
        LANStartGamePanel.Hide();
        JoinGamePanel.Show();
        FindServer();
    }

    public void OnInputValueChange() => PlaceHolderCantEmpty(false, "");

    public void PlaceHolderCantEmpty(bool value, string text)
    {
        fieldCantBeEmpty.SetShown(value);
        if (fieldCantBeEmpty.GetComponent<Text>() is { } line)
            line.Value = text;
        proxyFieldEmptyText.SetShown(!value);
    }

    /// <summary>Back to the first panel: the search, the name check and the refresh stop, so nothing keeps running behind it.</summary>
    public void Leave()
    {
        Cancel(BroadcastTimer);
        if (_nameCheck is { } check)
            StopRoutine(check);
        _nameCheck = null;
        networkDiscovery.StopDiscovery();
        discoveredServers.Clear();
        timerIsRunning = false;
        broadcastCount = 0;
        serversFound = false;
        PlaceHolderCantEmpty(false, "");
    }

    // ---- Host path ----

    /// <summary>Checks the typed name against the games that answer a search, then hosts under it.</summary>
    public void SetServerName(string name)
    {
        var cleaned = GameName.Clean(name);
        if (cleaned.Length == 0)
        {
            PlaceHolderCantEmpty(true, "*Field Can't Be Empty");
            return;
        }
        networkDiscovery.EnableActiveDiscovery = false;
        networkDiscovery.StartDiscovery();
        networkDiscovery.BroadcastDiscoveryRequest();
        EnterDeviceIDPanel.Hide();
        gameController.SetNetworkUI(true, "Initializing LAN Server..", false, true);
        if (_nameCheck is { } running)
            StopRoutine(running);
        serversFound = false;
        _nameCheck = StartRoutine(WaitForDiscoveredServerCount(cleaned));
    }

    public IEnumerator WaitForDiscoveredServerCount(string startingServerName)
    {
        var start = Runtime.Clock.RealTime * 1000.0;
        var nextBroadcast = 0;
        var shownPercent = -1.0;
        double elapsed;
        while (!serversFound && (elapsed = Runtime.Clock.RealTime * 1000.0 - start) <= NameCheckMilliseconds)
        {
            var progress = (float)Math.Clamp(elapsed / NameCheckMilliseconds, 0.0, 1.0);
            radialInitializingLANObject.FillAmount = progress;
            var percent = Math.Round(progress * 100.0);
            if (radialInitializingLANObject.Owner.GetComponentInChildren<Text>() is { } label)
                label.Value = percent + "%";
            if (percent != shownPercent)
                Runtime.Log.Info("progress: " + progress);
            shownPercent = percent;
            if (nextBroadcast < NameCheckBroadcasts.Length && elapsed >= NameCheckBroadcasts[nextBroadcast] * 1000.0)
            {
                nextBroadcast++;
                networkDiscovery.BroadcastDiscoveryRequest();
            }
            yield return null;
        }
        yield return Wait.Seconds(DecisionDelay);
        serversFound = false;
        _nameCheck = null;
        Runtime.Log.Info("discoveredServers.Count: " + discoveredServers.Count);
        if (discoveredServers.Values.Any(s => string.Equals(s.serverName, startingServerName, StringComparison.Ordinal)))
        {
            BackToNamePanel("*Server name already exist!");
            yield break;
        }
        discoveredServers.Clear();
        Host(startingServerName);
    }

    /// <summary>Starts hosting and answering searches; a failure of either goes back to the name panel with an error.</summary>
    private void Host(string name)
    {
        // Seeking ends here; only the answers go on.
        networkDiscovery.StopSeeking();
        networkDiscovery.ServerName = name;
        if (!networkManager.StartHost())
        {
            BackToNamePanel("*Can't host a game here: the game's port is busy");
            return;
        }
        if (!networkDiscovery.AdvertiseServer())
        {
            networkManager.StopHost();
            BackToNamePanel("*Can't host a game here: the search port is busy");
            return;
        }
        EnterDeviceIDPanel.Hide();
        gameController.SetNetworkUI(true, "Searching Active..", true, false);
        LogLocalAddress();
    }

    /// <summary>Diagnostics only: a machine whose name does not resolve hosts all the same.</summary>
    private void LogLocalAddress()
    {
        try
        {
            Runtime.Log.Info("Hosting at " + IPManager.GetLocalIPAddress());
        }
        catch (Exception error) when (error is SocketException or InvalidOperationException or ArgumentException)
        {
            Runtime.Log.Info("Hosting; this machine's own address is unknown: " + error.Message);
        }
    }

    private void BackToNamePanel(string error)
    {
        EnterDeviceIDPanel.Show();
        gameController.SetNetworkUI(false, "", false, false);
        gameController.boardPanel.Hide();
        networkDiscovery.StopDiscovery();
        discoveredServers.Clear();
        PlaceHolderCantEmpty(true, error);
    }

    // ---- Join path ----

    public void FindServer()
    {
        discoveredServers.Clear();
        broadcastCount = 0;
        _joining = false;
        networkDiscovery.EnableActiveDiscovery = false;
        networkDiscovery.StartDiscovery();
        Every(BroadcastTimer, BroadcastDiscoveryRequest, 0f, RefreshSeconds);
    }

    /// <summary>One search cycle.</summary>
    public void BroadcastDiscoveryRequest()
    {
        isDiscoveredServers = false;
        networkDiscovery.BroadcastDiscoveryRequest();
        if (broadcastCount < UnansweredCyclesKept)
            broadcastCount++;
        else
        {
            discoveredServers.Clear();
            broadcastCount = 0;
        }
        timerIsRunning = true;
        timeRemaining = RefreshSeconds;
    }

    /// <summary>One answer: the first of a cycle replaces the list; later answers of the same host are ignored.</summary>
    public void OnDiscoveredServer(DiscoveryResponse info)
    {
        if (!isDiscoveredServers)
        {
            discoveredServers.Clear();
            isDiscoveredServers = true;
            broadcastCount--;
        }
        discoveredServers.TryAdd(info.serverId, info);
        Runtime.Log.Info("info.serverName: " + info.serverName);
        Runtime.Log.Info("info.serverId: " + info.serverId);
        Runtime.Log.Info("discoveredServers.Count: " + discoveredServers.Count);
        serversFound = true;
    }

    protected override void OnCreated() => networkDiscovery.OnServerFound += OnDiscoveredServer;

    protected override void OnDestroyed() => networkDiscovery.OnServerFound -= OnDiscoveredServer;

    protected override void OnFrame()
    {
        if (!RowsMatchHosts())
            RebuildRows();
        emptyListText?.Owner.SetShown(discoveredServers.Count == 0);
        foreach (var (id, server) in discoveredServers)
        {
            if (!_loggedPlayerCounts.TryGetValue(id, out var logged) || logged != server.currentNumPlayer)
                Runtime.Log.Info("server name " + server.serverName + "; number of players: " + server.currentNumPlayer);
            _loggedPlayerCounts[id] = server.currentNumPlayer;
            if (buttons.TryGetValue(id, out var row) && row.GetComponent<Button>() is { } button)
                button.Interactable = server.currentNumPlayer < FullHostPlayers && !_joining;
        }
        CalculateRefreshTimeLANServer();
    }

    // ---- Countdown ----

    public void CalculateRefreshTimeLANServer()
    {
        if (!timerIsRunning)
            return;
        if (timeRemaining > 0f)
        {
            timeRemaining -= Runtime.Clock.DeltaTime;
            DisplayTime(timeRemaining);
            slider.Value = Math.Clamp((RefreshSeconds - timeRemaining) * 0.2f, 0f, 1f);
        }
        else
        {
            Runtime.Log.Info("Time has run out!");
            timerIsRunning = false;
            timeRemaining = 0f;
        }
    }

    public void DisplayTime(float timeToDisplay)
    {
        timeToDisplay += 1f;
        var minutes = Math.Floor(timeToDisplay / 60f);
        var seconds = Math.Floor(timeToDisplay % 60f);
        timeText.Value = "Refresh list in: " + string.Format("{0:00}:{1:00}", minutes, seconds) + "s";
    }

    // ---- Rows ----

    /// <summary>The rows show exactly the listed hosts, in order, with their names and addresses.</summary>
    private bool RowsMatchHosts()
    {
        if (_shownRows.Count != discoveredServers.Count || DeviceIDScrollViewParent.Children.Count != discoveredServers.Count)
            return false;
        var i = 0;
        foreach (var (id, server) in discoveredServers)
        {
            if (_shownRows[i++] != (id, server.serverName, server.uri))
                return false;
        }
        return true;
    }

    private void RebuildRows()
    {
        foreach (var row in DeviceIDScrollViewParent.Children.ToArray())
            row.Destroy();
        buttons.Clear();
        _shownRows.Clear();
        foreach (var (id, server) in discoveredServers)
        {
            var row = rowTemplate.CopyUnder(DeviceIDScrollViewParent);
            row.Name = "Row";
            row.Show();
            buttons[id] = row;
            _shownRows.Add((id, server.serverName, server.uri));
            if (row.GetChild(0).GetComponent<Text>() is { } label)
                label.Value = server.serverName ?? "";
            var target = server.uri;
            row.GetComponent<Button>()!.Clicked += () => Join(target);
        }
    }

    private void Join(Uri? uri)
    {
        if (_joining || uri is null)
            return;
        _joining = true;
        Cancel(BroadcastTimer);
        timerIsRunning = false;
        networkDiscovery.StopDiscovery();
        networkManager.StartClient(uri);
        JoinGamePanel.Hide();
    }
}
