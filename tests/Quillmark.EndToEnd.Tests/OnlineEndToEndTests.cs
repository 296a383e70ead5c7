/*
 * Plays matches between separate game processes that meet through a relay, which is reached
 * directly, through a load balancer, or run from a container image. Each test starts the network,
 * then the servers, then the players, because every step needs addresses from the one before. Meet
 * settles the roles by letting one player search first, Play alternates the moves, and LeaveBoth
 * empties the room list so that Meet can run again. OnlinePlayer wraps one game and turns steps on
 * the screen into commands on its automation channel, so the tests see only what the game replies.
 */
using System.Net;
using Quillmark.EndToEnd.Tests.Fixtures;
using Quillmark.Relay.Protocol;
using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests;

/// <summary>
/// Online play between headless game processes in namespaces of their own, through our relay process on a
/// bridge (and, in the second run, two relays in two regions behind our load balancer), driven only through
/// the games' automation channels.
/// </summary>
public sealed class OnlineEndToEndTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public async Task Two_players_meet_through_the_relay_play_to_a_win_and_a_draw_and_hear_when_the_relay_goes()
    {
        Namespaces.Require();
        using var run = new ScratchDirectory();
        using var network = BridgedNetwork.Create(hosts: 4);
        var relayHost = network.Hosts[0];
        // Held with try and finally because the test disposes the relay itself halfway through; on
        // a passing run the finally block disposes it a second time. NAT punching is off so that
        // the match stays on the relay, which the last part of the test depends on.
        var relay = await RelayProcess.StartRelayAsync(new Dictionary<string, string> { ["NatPunchEnabled"] = "false" }, relayHost.Namespace, relayHost.Address);
        try
        {
            string[] settings = ["--relay-address", relay.Address.ToString(), "--relay-port", relay.Port.ToString(), "--relay-endpoint-port", relay.HttpPort.ToString()];
            await using var host = await OnlinePlayer.StartAsync(run, "host", network.Hosts[1], settings);
            await using var joiner = await OnlinePlayer.StartAsync(run, "joiner", network.Hosts[2], settings);

            await Meet(host, joiner, () => RoomsAsync(relay));

            // A third player who searches while the only room is full hosts a room of its own.
            await using (var third = await OnlinePlayer.StartAsync(run, "third", network.Hosts[3], settings))
            {
                // This game lives only for the block. Its room has to vanish with it, since
                // LeaveBoth further down waits until no room at all is listed.
                await third.PlayOnlineAsync();
                // Needs exactly two rooms with the full one listed first: 2 players in the old
                // room and 1 in the new one.
                await Wait.UntilAsync(async () => (await RoomsAsync(relay)).Select(r => r.currentPlayers).SequenceEqual([2, 1]),
                    Step, "the third player's own room beside the full one");
                Assert.Equal($"ok {OnlinePlayer.Searching}", await third.Game.SendAsync($"text {OnlinePlayer.StatusText}"));
            }

            // The host gets cells 0, 1 and 2, the top row, and the joiner 3 and 4, so the fifth
            // move wins.
            await Play(host, joiner, [0, 3, 1, 4, 2]);
            await host.ResultIsAsync("You Win");
            await joiner.ResultIsAsync("You Lost");

            await LeaveBoth(host, joiner, () => RoomsAsync(relay));
            await Meet(host, joiner, () => RoomsAsync(relay));
            // The host ends with 0, 2, 3, 7 and 8 and the joiner with 1, 4, 5 and 6. The rows read
            // XOX, XOO and OXX, with no line of three.
            await Play(host, joiner, [0, 1, 2, 4, 3, 5, 7, 6, 8]);
            await host.ResultIsAsync("It's a Draw");
            await joiner.ResultIsAsync("It's a Draw");

            await LeaveBoth(host, joiner, () => RoomsAsync(relay));
            await Meet(host, joiner, () => RoomsAsync(relay));
            // Two moves decide nothing, so the relay goes away in the middle of a running match.
            await Play(host, joiner, [0, 4]);
            relay.Dispose();
            await host.StatusIsAsync("Opponent Disconnected", TimeSpan.FromSeconds(10));
            await joiner.StatusIsAsync("Opponent Disconnected", TimeSpan.FromSeconds(10));

            // With the relay gone, a new search fails cleanly.
            await host.BackToMenuAsync();
            await host.PlayOnlineAsync();
            await host.StatusIsAsync("Can't Connect to Server", Step);
            Assert.Equal("ok false", await host.Game.SendAsync($"shown {OnlinePlayer.Spinner}"));
        }
        finally
        {
            relay.Dispose();
        }
    }

    [SkippableFact]
    public async Task Players_of_two_regions_meet_on_the_relay_of_the_first_through_the_load_balancer()
    {
        Namespaces.Require();
        using var run = new ScratchDirectory();
        using var network = BridgedNetwork.Create(hosts: 5);
        using var balancer = await RelayProcess.StartLoadBalancerAsync(space: network.Hosts[0].Namespace, address: network.Hosts[0].Address);
        // Blocks until the relay has started, so the second relay starts after the first and both
        // can be held by plain using declarations.
        RelayProcess Relay(int host, int region) => RelayProcess.StartRelayAsync(new Dictionary<string, string>
        {
            ["LoadBalancerAddress"] = balancer.Address.ToString(),
            ["LoadBalancerPort"] = balancer.Port.ToString(),
            ["RegistrationPeriodSeconds"] = "1",
            ["Region"] = region.ToString(),
        }, network.Hosts[host].Namespace, network.Hosts[host].Address).GetAwaiter().GetResult();
        using var america = Relay(1, (int)SKLRegions.NorthAmerica);
        using var europe = Relay(2, (int)SKLRegions.Europe);
        foreach (var region in new[] { SKLRegions.NorthAmerica, SKLRegions.Europe })
        {
            // Both relays must be known before a player starts. With only one registered, the
            // players could meet there without either having to change relay, and the room checks
            // below would show nothing about regions.
            await Wait.UntilAsync(async () => (await balancer.GetAsync("api/join/", new Dictionary<string, string> { ["x-Region"] = ((int)region).ToString() })).Status == HttpStatusCode.OK,
                Step, $"a relay of region {region} at the load balancer");
        }

        // The players are given only the balancer's address and their own region, so the relay
        // they use has to come from the balancer.
        string[] Settings(SKLRegions region) => ["--use-load-balancer", "--load-balancer-address", balancer.Address.ToString(),
            "--load-balancer-port", balancer.Port.ToString(), "--region", ((int)region).ToString()];
        await using var host = await OnlinePlayer.StartAsync(run, "host", network.Hosts[3], Settings(SKLRegions.NorthAmerica));
        await using var joiner = await OnlinePlayer.StartAsync(run, "joiner", network.Hosts[4], Settings(SKLRegions.Europe));

        // The room is looked up at the balancer and not at a relay, because the joiner searches
        // through the balancer and could open a room of its own if it asked before the host's room
        // was known there.
        await Meet(host, joiner, async () =>
        {
            var (_, body) = await balancer.GetAsync("api/masterlist/", new Dictionary<string, string> { ["x-Region"] = "0" });
            return JsonUtilityHelper.FromJson<Room>(body);
        });
        // The joiner moved to the host's relay: both links are there, none is left on the other.
        var rooms = await RoomsAsync(america);
        // Assert.Single returns the only element, so this line checks both that there is one room
        // and that it holds two players.
        Assert.Equal(2, Assert.Single(rooms).currentPlayers);
        Assert.Empty(await RoomsAsync(europe));

        // The host ends with 2, 3, 4, 7 and 8 and the joiner with 0, 1, 5 and 6. The rows read
        // OOX, XXO and OXX, again with no line of three.
        await Play(host, joiner, [4, 0, 2, 6, 3, 5, 8, 1, 7]);
        await host.ResultIsAsync("It's a Draw");
        await joiner.ResultIsAsync("It's a Draw");
    }

    [SkippableFact]
    public async Task Two_players_meet_and_play_through_the_relay_run_from_its_container_image()
    {
        Namespaces.Require("podman");
        using var run = new ScratchDirectory();
        using var network = BridgedNetwork.Create(hosts: 3);
        using var relay = await RelayProcess.StartRelayFromImageAsync(network.Hosts[0].Namespace, network.Hosts[0].Address);
        string[] settings = ["--relay-address", relay.Address.ToString(), "--relay-port", relay.Port.ToString(), "--relay-endpoint-port", relay.HttpPort.ToString()];
        await using var host = await OnlinePlayer.StartAsync(run, "host", network.Hosts[1], settings);
        await using var joiner = await OnlinePlayer.StartAsync(run, "joiner", network.Hosts[2], settings);

        await Meet(host, joiner, () => RoomsAsync(relay));
        await Play(host, joiner, [0, 3, 1, 4, 2]);

        await host.ResultIsAsync("You Win");
        await joiner.ResultIsAsync("You Lost");
    }

    /// <summary>The host searches first and hosts; once its room is listed the joiner searches and joins; both boards show.</summary>
    private static async Task Meet(OnlinePlayer host, OnlinePlayer joiner, Func<Task<Room[]>> listedRooms)
    {
        // The order gives the roles: with no room open the first to search becomes the host, and
        // the second finds that room.
        await host.PlayOnlineAsync();
        await host.StatusIsAsync(OnlinePlayer.Searching, Step);
        // Exactly one room is expected, so a room left from an earlier match would hold this up
        // until it times out. That is why LeaveBoth comes between two meetings.
        await Wait.UntilAsync(async () => (await listedRooms()).Length == 1, Step, "the host's room in the list");
        await joiner.PlayOnlineAsync();
        await OnlinePlayer.BeginMatchAsync(host, joiner);
    }

    /// <summary>Moves in turn, the host first; each waits until the mover's board says it is its turn.</summary>
    private static async Task Play(OnlinePlayer host, OnlinePlayer joiner, int[] cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            // Even positions belong to the host: for [0, 4] the host taps cell 0 and the joiner
            // cell 4.
            var mover = i % 2 == 0 ? host : joiner;
            await mover.TurnIsAsync("Your Turn!");
            await mover.TapCellAsync(cells[i]);
            // Seeing the turn on the other board shows that the move has crossed. The last move is
            // left out, because it may end the match and leave no next turn; callers check the
            // result instead.
            if (i < cells.Length - 1)
                await (i % 2 == 0 ? joiner : host).TurnIsAsync("Your Turn!");
        }
    }

    private static async Task LeaveBoth(OnlinePlayer host, OnlinePlayer joiner, Func<Task<Room[]>> listedRooms)
    {
        await host.BackToMenuAsync();
        await joiner.BackToMenuAsync();
        // The next Meet counts rooms, so the old one must be gone from the list before this
        // returns.
        await Wait.UntilAsync(async () => (await listedRooms()).Length == 0, Step, "the room to close");
    }

    private static async Task<Room[]> RoomsAsync(RelayProcess relay) =>
        JsonUtilityHelper.FromJson<Room>((await relay.GetAsync("api/compressed/servers")).Body.Decompress());
}

/// <summary>One game process that plays online, reached through its automation channel.</summary>
internal sealed class OnlinePlayer : IAsyncDisposable
{
    public const string Searching = "Searching Player Online..";
    public const string StatusPanel = "Canvas/NetworkStatusPanel";
    public const string StatusText = StatusPanel + "/StatusText";
    public const string Spinner = StatusPanel + "/RadialLoading";
    private const string Menus = "Canvas/MenuScreens";
    private const string Screen = "Canvas/GameScreen";

    /// <summary>
    /// Private, so a player is made only by StartAsync, around a game that has already been
    /// started. The player owns that game and disposes it.
    /// </summary>
    private OnlinePlayer(HeadlessGame game) => Game = game;

    public HeadlessGame Game { get; }

    public static async Task<OnlinePlayer> StartAsync(ScratchDirectory run, string name, LanHost host, string[] settings) =>
        new(await Games.StartAsync(run, name, host.Namespace, ["--assume-online", "--search-time", "60", .. settings]));

    /// <summary>From the title or the multiplayer menu, presses "Online".</summary>
    public async Task PlayOnlineAsync()
    {
        await OpenMultiplayerMenuAsync();
        await PressOnlineAsync();
    }

    /// <summary>From the title, goes to the multiplayer menu (where it may be already).</summary>
    public async Task OpenMultiplayerMenuAsync()
    {
        await Game.WaitForSceneAsync("Menu", TimeSpan.FromSeconds(20));
        // The two taps are made only when the multiplayer menu is not up yet, as Click fails the
        // test on any reply but ok and does not try again.
        if (await Game.SendAsync($"shown {Menus}/MultiPlayerCanvas") != "ok true")
        {
            await Click($"{Menus}/StartCanvas/PlayButton");
            await Click($"{Menus}/MenuCanvas/Buttons/MultiPlayerButton/Face");
        }
    }

    /// <summary>In the multiplayer menu, presses "Online".</summary>
    public async Task PressOnlineAsync()
    {
        await Click($"{Menus}/MultiPlayerCanvas/Buttons/OnlineButton/Face");
        // A click reply tells only that the button took the tap; the change of scene shows that
        // the search screen has opened.
        await Game.WaitForSceneAsync("MultiPlayer", TimeSpan.FromSeconds(20));
    }

    public async Task BackToMenuAsync()
    {
        // There are two back buttons, and the status panel decides which is used. After a finished
        // match the panel is hidden and the board's button is pressed; after a message such as
        // "Opponent Disconnected" it is the panel's own.
        var onBoard = await Game.SendAsync($"shown {StatusPanel}") == "ok false";
        await Click(onBoard ? $"{Screen}/BackButton" : $"{StatusPanel}/BackButton");
        await Game.WaitForSceneAsync("Menu", TimeSpan.FromSeconds(20));
    }

    public Task StatusIsAsync(string text, TimeSpan within) => Game.WaitForReplyAsync($"text {StatusText}", "ok " + text, within);

    /// <summary>
    /// Does not ask for the board itself: the status panel being hidden is taken as the sign that
    /// the board is showing.
    /// </summary>
    public Task BoardShownAsync() => Game.WaitForReplyAsync($"shown {StatusPanel}", "ok false", TimeSpan.FromSeconds(20));

    /// <summary>
    /// The game writes whose turn it is on the label of the restart button, so that is the text
    /// read here.
    /// </summary>
    public Task TurnIsAsync(string text) => Game.WaitForReplyAsync($"text {Screen}/RestartButton/Label", "ok " + text, TimeSpan.FromSeconds(20));

    public Task ResultIsAsync(string text) => Game.WaitForReplyAsync($"text {Screen}/Board/GameOverPanel/GameOverText", "ok " + text, TimeSpan.FromSeconds(20));

    /// <summary>Once both boards show, the host takes X and the joiner O, and the host has the first move.</summary>
    public static async Task BeginMatchAsync(OnlinePlayer host, OnlinePlayer joiner)
    {
        // Neither side is chosen until both games show the board, so no choice is made while one
        // player is still connecting.
        await host.BoardShownAsync();
        await joiner.BoardShownAsync();
        await host.ChooseAsync("PlayerX");
        await joiner.ChooseAsync("PlayerO");
        // Checked on both games, so that they agree on who begins before Play lets the host move
        // first.
        await host.TurnIsAsync("Your Turn!");
        await joiner.TurnIsAsync("Opponents Turn!");
    }

    /// <summary>Picks a side once the side buttons take taps (they wait for both players).</summary>
    public async Task ChooseAsync(string side)
    {
        await Game.WaitForReplyAsync($"interactable {Screen}/{side}", "ok true", TimeSpan.FromSeconds(20));
        await Click($"{Screen}/{side}");
    }

    /// <summary>
    /// Cells are numbered 0 to 8 row by row: cell 5 gives 5 / 3 = 1 and 5 % 3 = 2, so the path
    /// holds [1,2].
    /// </summary>
    public Task TapCellAsync(int cell) => Click($"{Screen}/Board/[{cell / 3},{cell % 3}]/Cell/Mark");

    private async Task Click(string path)
    {
        // Sent once, without waiting for the button to be ready, so callers first wait for the
        // scene or state they need. A refused click fails the test with the path and the game's
        // reply.
        var reply = await Game.SendAsync($"click {path}");
        Assert.True(reply.StartsWith("ok ", StringComparison.Ordinal), $"click {path}: {reply}");
    }

    public ValueTask DisposeAsync() => Game.DisposeAsync();
}
