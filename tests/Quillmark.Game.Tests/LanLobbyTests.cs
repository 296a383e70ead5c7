/*
 * Drives the LAN lobby from its panels to a hosted or joined match. Machines are added to one
 * LanNetwork, which advances their manual clocks, while searches travel over real loopback
 * sockets; waits for a socket therefore use LanDiscoveryTests.RunUntilReal, and the other waits
 * use simulated time. Hosting first searches for the typed name for 15 s and starts a second
 * later, so 16.5 s of running covers it. Tests about the list's timing skip the sockets and hand
 * answers straight to the lobby.
 */
using System.Net;
using System.Net.Sockets;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Tests;

/// <summary>The LAN lobby on the manual clock: the name check, hosting, the refreshed list and joining from it.
/// Searches are real datagrams on loopback; a silent socket stands for a network where nobody answers.</summary>
[Collection(MatchStateCollection.Name)]
public sealed class LanLobbyTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The socket stays bound for the whole test, so it
    /// can both collect searches without replying and keep that port busy for a host that wants it.
    /// </summary>
    private readonly UdpClient _silence = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly LanNetwork _net = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one begins with the static match
    /// state reset.
    /// </summary>
    public LanLobbyTests() => ProcessState.Reset();

    public void Dispose() => _silence.Dispose();

    private ushort SilentPort => (ushort)((IPEndPoint)_silence.Client.LocalEndPoint!).Port;

    /// <summary>A machine whose searches reach <paramref name="searchPort"/>. On one loopback a host cannot listen where
    /// another machine does, so with none given its searches reach nobody and it advertises on a port the system picks.</summary>
    private LanMachine Machine(string address, ushort searchPort = 0)
    {
        var machine = _net.Add(address);
        // Port 0 is also the default for hosts. The chosen port can be read back from ListenPort
        // once the machine advertises, and is then given to the machine that should find it.
        machine.Do(() => machine.Discovery.ListenPort = searchPort);
        return machine;
    }

    /// <summary>
    /// Gives null while the error is hidden, so a test can tell no error from an error with some
    /// text.
    /// </summary>
    private static string? Error(LanMachine m) =>
        m.Lobby.fieldCantBeEmpty.IsShown ? m.Lobby.fieldCantBeEmpty.GetComponent<Text>()!.Value : null;

    /// <summary>
    /// Finds a panel whether or not it is shown, so tests can also check that it is hidden.
    /// </summary>
    private static SceneObject Panel(LanMachine m, string name) => m.Runtime.Find(MenuNames.GameCanvas)!.FindChild(name)!;

    /// <summary>
    /// U+200B is a zero-width space, which .NET does not count as white space: string.Trim and
    /// IsNullOrWhiteSpace alone would let it pass as a name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u200B")]
    public void An_empty_name_is_refused_and_typing_clears_the_error(string name)
    {
        var m = Machine("a");
        m.Do(() => m.Lobby.LANStartHostPanel());

        m.Do(() => m.Lobby.SetServerName(name));
        m.Step();

        Assert.Equal("*Field Can't Be Empty", Error(m));
        Assert.False(m.Lobby.proxyFieldEmptyText.IsShown);
        Assert.True(Panel(m, MenuNames.EnterDeviceIdPanel).IsShown);
        // The refusal comes before any search, so no name check is left running behind the panel.
        Assert.False(m.Discovery.IsSeeking);
        m.Do(() => Panel(m, MenuNames.EnterDeviceIdPanel).FindChild("NameField")!.GetComponent<TextField>()!.Type("r"));
        Assert.Null(Error(m));
        Assert.True(m.Lobby.proxyFieldEmptyText.IsShown);
    }

    [Fact]
    public void With_nobody_answering_hosting_starts_after_the_whole_check_and_a_second()
    {
        var m = Machine("a");
        m.Do(() => m.Lobby.LANStartHostPanel());
        m.Do(() => m.Lobby.SetServerName("room"));

        // Half of the 15 s check has passed, hence 50%. The next 8.4 s lead to 15.9 s, just before
        // the start at 16 s, and the last 0.3 s go past it.
        _net.RunFor(7.5f);
        Assert.Equal("Initializing LAN Server..", m.StatusLine);
        Assert.True(m.Controller.radialInitializingLAN!.IsShown);
        Assert.Equal("50%", m.Controller.radialInitializingLAN.GetComponentInChildren<Text>()!.Value);
        _net.RunFor(8.4f);
        Assert.False(m.Manager.IsServerActive);

        _net.RunFor(0.3f);
        Assert.Equal("Searching Active..", m.StatusLine);
        Assert.True(m.Controller.radialLoadingObject!.IsShown);
        Assert.True(m.Manager.IsServerActive);
        // Searching must have given way to advertising, or other machines would not find this
        // host.
        Assert.True(m.Discovery.IsAdvertising && !m.Discovery.IsSeeking);
        Assert.Equal("room", m.Discovery.ServerName);
    }

    /// <summary>
    /// Names are compared with case but without the spaces around them: "Room" may be hosted beside
    /// "room", while " room " counts as the same name.
    /// </summary>
    [Theory]
    [InlineData("room", false)]
    [InlineData("Room", true)]
    [InlineData(" room ", false)]
    public void A_name_that_an_answering_game_already_has_is_refused(string typed, bool hosts)
    {
        var first = Machine("a");
        first.StartHosting();
        first.Do(() =>
        {
            first.Discovery.ServerName = "room";
            first.Discovery.AdvertiseServer();
        });
        // The port is read only now because the system picks it when the first machine starts to
        // advertise.
        var second = Machine("b", first.Discovery.ListenPort);
        second.Do(() => second.Lobby.LANStartHostPanel());

        second.Do(() => second.Lobby.SetServerName(typed));
        // The answer crosses a real socket, so its arrival cannot be set by the manual clock. The
        // time is noted once it is in, and the decision is measured from there.
        LanDiscoveryTests.RunUntilReal(_net, () => second.Lobby.serversFound);
        var answered = second.Runtime.Clock.Time;
        // If the second machine goes on to host, it needs a port of its own, since the first one
        // already listens on the shared one.
        second.Do(() => second.Discovery.ListenPort = 0);
        Assert.True(_net.RunUntil(() => second.Manager.IsServerActive || Error(second) is not null, 600));

        // The decision comes a second after the answer, not at the end of the 15 s check.
        Assert.InRange(second.Runtime.Clock.Time - answered, 0.9, 1.2);
        Assert.Equal(hosts, second.Manager.IsServerActive);
        if (hosts)
            return;
        Assert.Equal("*Server name already exist!", Error(second));
        Assert.True(Panel(second, MenuNames.EnterDeviceIdPanel).IsShown);
        Assert.Null(second.StatusLine);
        Assert.False(second.Controller.boardPanel.IsShown);
        Assert.False(second.Discovery.IsSeeking || second.Discovery.IsAdvertising);
    }

    public enum Busy { GamePort, SearchPort }

    /// <summary>
    /// The game port clashes because both machines have the address "a". The search port clashes
    /// because a machine at another address is told to listen where the silent socket is already
    /// bound.
    /// </summary>
    [Theory]
    [InlineData(Busy.GamePort, "*Can't host a game here: the game's port is busy")]
    [InlineData(Busy.SearchPort, "*Can't host a game here: the search port is busy")]
    public void A_host_that_cannot_open_its_ports_says_so_instead_of_searching(Busy busy, string error)
    {
        // Two copies on one desktop: the second finds the first one's ports taken.
        var first = Machine("a");
        first.StartHosting();
        var second = Machine(busy == Busy.GamePort ? "a" : "b");
        if (busy == Busy.SearchPort)
            second.Do(() => second.Discovery.ListenPort = SilentPort);
        second.Do(() => second.Lobby.LANStartHostPanel());

        second.Do(() => second.Lobby.SetServerName("room"));
        _net.RunFor(16.5f);

        Assert.Equal(error, Error(second));
        Assert.Null(second.StatusLine);
        Assert.True(Panel(second, MenuNames.EnterDeviceIdPanel).IsShown);
        // A busy search port must also take down the game server, or a host that nobody can find
        // would stay open.
        Assert.False(second.Manager.IsServerActive || second.Discovery.IsAdvertising);
    }

    [Fact]
    public void The_list_is_searched_every_five_seconds_with_a_countdown_and_a_progress_bar()
    {
        // Nobody answers on the silent port, so the list stays empty and the searches can be
        // counted there.
        var m = Machine("a", SilentPort);
        m.Do(() => m.Lobby.LANJoinGameFindServerPanel());
        m.Step();
        Assert.Equal("Refresh list in: 00:05s", m.Lobby.timeText.Value);
        Assert.InRange(m.Lobby.slider.Value, 0f, 0.01f);

        // About 0.13 s of the cycle remains. The countdown rounds up to 00:01, and the bar stands
        // near 4.87 / 5 = 0.97.
        _net.RunFor(4.85f);
        Assert.Equal("Refresh list in: 00:01s", m.Lobby.timeText.Value);
        Assert.InRange(m.Lobby.slider.Value, 0.95f, 1f);
        _net.RunFor(0.2f);
        Assert.InRange(m.Lobby.slider.Value, 0f, 0.05f);

        // Back and in again: still one search per cycle.
        m.Tap(Panel(m, MenuNames.FindServerPanel).FindChild("BackButton")!);
        Assert.True(Panel(m, MenuNames.LanStartGamePanel).IsShown);
        Assert.False(m.Discovery.IsSeeking);
        m.Do(() => m.Lobby.LANJoinGameFindServerPanel());
        // Searches at the start, at 5 s and at 10 s make three. A cycle left over from the first
        // visit would add more.
        var searches = CountSearches(() => _net.RunFor(10.1f));
        Assert.Equal(3, searches);
    }

    [Fact]
    public void A_cycle_with_answers_replaces_the_list_and_the_seventh_unanswered_search_in_a_row_empties_it()
    {
        var m = Machine("a");
        m.Do(() => m.Lobby.LANJoinGameFindServerPanel());
        m.Step();
        Assert.True(StillSearchingShown(m));
        // Two answers with the same serverId give one row. A host with two players is listed, but
        // its row cannot be pressed.
        Answer(m, 1, "one");
        Answer(m, 1, "one");
        Answer(m, 2, "full", players: 2);
        m.Step();
        Assert.Equal(["one", "full"], Rows(m).Select(r => r.Name));
        Assert.Equal([true, false], Rows(m).Select(r => r.Clickable));
        Assert.False(StillSearchingShown(m));

        // The next cycle answers with another host: same count, new row.
        _net.RunFor(5f);
        Answer(m, 3, "three");
        m.Step();
        Assert.Equal(["three"], Rows(m).Select(r => r.Name));
        // This answer falls in the same cycle as "three", so it is added to the list. Only the
        // first answer of a later cycle replaces the rows.
        Answer(m, 4, "four");
        _net.RunFor(5f);
        Assert.Equal(["three", "four"], Rows(m).Select(r => r.Name));
        _net.RunFor(5f);
        Answer(m, 5, "five");
        Answer(m, 6, "six");
        m.Step();
        Assert.Equal(["five", "six"], Rows(m).Select(r => r.Name));

        // Six unanswered cycles keep it; the seventh empties it.
        _net.RunFor(5f * 6 - 0.1f);
        Assert.Equal(2, Rows(m).Count);
        _net.RunFor(0.3f);
        Assert.Empty(Rows(m));
        Assert.True(StillSearchingShown(m));
    }

    /// <summary>Whether the empty list says that the search goes on.</summary>
    private static bool StillSearchingShown(LanMachine m) =>
        m.Lobby.emptyListText is { Owner.IsShownInTree: true, Value: MyNetworkDiscoveryHUD.StillSearchingText };

    [Fact]
    public void A_listed_host_is_joined_with_one_tap_and_the_lobby_gets_out_of_the_way()
    {
        // In memory the host is reached at its address, which the seeker takes from the answer's sender.
        var host = Machine("127.0.0.1");
        host.Do(() => host.Lobby.LANStartHostPanel());
        host.Do(() => host.Lobby.SetServerName("room"));
        _net.RunFor(16.5f);
        Assert.Equal("Searching Active..", host.StatusLine);
        var joiner = Machine("joiner", host.Discovery.ListenPort);

        joiner.Do(() => joiner.Lobby.LANJoinGameFindServerPanel());
        LanDiscoveryTests.RunUntilReal(_net, () => Rows(joiner).Count == 1);
        Assert.Equal("room", Rows(joiner)[0].Name);
        // The row is kept in a local so that it can be pressed again after the tap has already
        // begun to join. The single "numPlayers: " message below shows that the second press did
        // not join twice.
        var row = joiner.Lobby.DeviceIDScrollViewParent.Children[0];
        joiner.Tap(row);
        joiner.Do(() => row.GetComponent<Button>()!.Press());

        Assert.False(Panel(joiner, MenuNames.FindServerPanel).IsShown);
        Assert.True(_net.RunUntil(() => host.MatchObjects.Count == 2 && joiner.MatchObjects.Count == 2 && joiner.SidesClickable));
        Assert.Single(joiner.Log.Messages(Engine.LogLevel.Information), m => m.StartsWith("numPlayers: ", StringComparison.Ordinal));
        Assert.Null(host.StatusLine);
        Assert.Null(joiner.StatusLine);
        Assert.True(host.Controller.boardPanel.IsShown && joiner.Controller.boardPanel.IsShown);
        Assert.False(joiner.Discovery.IsSeeking);
        Assert.True(host.Discovery.IsAdvertising);
    }

    [Fact]
    public void A_player_who_looks_for_games_then_hosts_stays_findable()
    {
        var host = Machine("host");
        host.Do(() => host.Lobby.LANJoinGameFindServerPanel());
        // Six seconds take the list past its first refresh, so the repeating search is really
        // under way before the player goes back.
        _net.RunFor(6f);
        host.Tap(Panel(host, MenuNames.FindServerPanel).FindChild("BackButton")!);
        host.Do(() => host.Lobby.LANStartHostPanel());
        host.Do(() => host.Lobby.SetServerName("room"));
        _net.RunFor(16.5f);
        // Eleven more seconds span two refresh periods, in which a search cycle still alive from
        // the list would have disturbed the advertising.
        _net.RunFor(11f);

        Assert.True(host.Discovery.IsAdvertising);
        var seeker = Machine("seeker", host.Discovery.ListenPort);
        seeker.Do(() => seeker.Lobby.LANJoinGameFindServerPanel());
        LanDiscoveryTests.RunUntilReal(_net, () => Rows(seeker).Count == 1);
    }

    /// <summary>
    /// Calls the lobby's discovery handler directly, so an answer falls in an exact cycle without
    /// waiting for a socket.
    /// </summary>
    private static void Answer(LanMachine m, long id, string name, int players = 1) => m.Do(() =>
        m.Lobby.OnDiscoveredServer(new DiscoveryResponse { serverId = id, serverName = name, uri = new Uri("memory://" + name), currentNumPlayer = players }));

    /// <summary>
    /// Replaced rows can remain among the children until their destruction is carried out, so those
    /// are left out.
    /// </summary>
    private static List<(string Name, bool Clickable)> Rows(LanMachine m) => m.Lobby.DeviceIDScrollViewParent.Children
        .Where(r => !r.IsDestroyPending && !r.IsDestroyed)
        .Select(r => (r.GetChild(0).GetComponent<Text>()!.Value, r.GetComponent<Button>()!.Interactable))
        .ToList();

    /// <summary>The searches that reach the silent socket while <paramref name="run"/> runs.</summary>
    private int CountSearches(Action run)
    {
        // Throws away datagrams that arrived earlier, so that only searches sent during the run
        // are counted.
        while (_silence.Available > 0)
        {
            IPEndPoint? any = null;
            _silence.Receive(ref any);
        }
        run();
        var count = 0;
        // Poll takes microseconds: counting ends once 0.1 s of real time passes with nothing to
        // read. Datagrams sent during the run wait in the socket's buffer until then.
        while (_silence.Client.Poll(100_000, SelectMode.SelectRead))
        {
            IPEndPoint? any = null;
            _silence.Receive(ref any);
            count++;
        }
        return count;
    }
}
