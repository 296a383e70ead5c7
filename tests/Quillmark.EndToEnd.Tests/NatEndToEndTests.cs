using System.Diagnostics;
using System.Text.Json;
using Quillmark.EndToEnd.Tests.Fixtures;
using Quillmark.Testing;
using Xunit.Abstractions;

namespace Quillmark.EndToEnd.Tests;

/// <summary>
/// Online play between two headless games, each in a home network behind its own Linux NAT router, with our
/// relay in the routed middle: through cone NATs the match leaves the relay for a punched direct link (also
/// between two players behind one router, over their local addresses);
/// through a symmetric NAT the punch fails and the match is played through the relay; a direct link cut mid-match
/// is reported to both players. Each game is started at the multiplayer menu and taps Online.
/// </summary>
public sealed class NatEndToEndTests(ITestOutputHelper output)
{
    private const string OnlineButton = "Canvas/MenuScreens/MultiPlayerCanvas/Buttons/OnlineButton";
    private const string MultiPlayerButton = "Canvas/MenuScreens/MenuCanvas/Buttons/MultiPlayerButton";
    private const string PlayButton = "Canvas/MenuScreens/StartCanvas/PlayButton";
    private const string Status = "Canvas/NetworkStatusPanel/StatusText";

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(20);

    /// <summary>The joiner's search: the relay's offer, the direct link's time limit, and the relayed join after it.</summary>
    private static readonly TimeSpan Pairing = TimeSpan.FromSeconds(30);

    [SkippableTheory]
    [InlineData(NatKind.Cone, false)]
    [InlineData(NatKind.Symmetric, false)]
    [InlineData(NatKind.Cone, true)]
    public async Task Two_players_behind_NATs_play_a_match_to_a_win_directly_through_cone_NATs_and_through_the_relay_otherwise(NatKind kind, bool oneHome)
    {
        Namespaces.Require("nft");
        using var run = new ScratchDirectory();
        using var network = NatNetwork.Create(kind, hostsPerHome: oneHome ? 2 : 1);
        using var relay = await RelayProcess.StartRelayAsync(space: network.Internet, address: network.ServerAddress);
        await using var host = await StartGame(run, "host", network.HostA, relay);
        // Two players behind one router are told each other's local address.
        await using var joiner = await StartGame(run, "joiner", oneHome ? network.HomeA[1] : network.HostB, relay);

        await PlayOnlineAsync(host);
        await WaitForRoomAsync(relay);
        var clicked = Stopwatch.StartNew();
        await PlayOnlineAsync(joiner);
        await Board.ChooseSidesAsync(host, joiner, Pairing, Step);
        var forwardedAtStart = await ForwardedAsync(relay);
        await Board.PlayAsync(host, joiner, Step, 0);
        await joiner.WaitForReplyAsync("text " + Board.TurnLabel, "ok Your Turn!", Step);
        output.WriteLine($"{kind}{(oneHome ? ", one home" : "")}: from Online to the first move on the joiner's board: {clicked.Elapsed.TotalSeconds:F1} s");
        await Board.PlayAsync(joiner, host, Step, 3, 1, 4, 2);

        await host.WaitForReplyAsync("text " + Board.Result, "ok You Win", Step);
        await joiner.WaitForReplyAsync("text " + Board.Result, "ok You Lost", Step);
        var forwardedInMatch = await ForwardedAsync(relay) - forwardedAtStart;
        if (kind == NatKind.Cone)
        {
            Assert.Contains("Direct Connect Client Connected", host.Process.Output);
            // Five moves crossed without the relay forwarding one message of the match. (Without the opening
            // datagrams of small time-to-live, both routers' connection tracking clashes and this falls back to the relay.)
            Assert.Equal(0, forwardedInMatch);
        }
        else
        {
            Assert.DoesNotContain("Direct Connect Client Connected", host.Process.Output);
            Assert.Contains("The direct link did not come up", joiner.Process.Output);
            Assert.True(forwardedInMatch >= 5, $"only {forwardedInMatch} messages went through the relay");
        }
    }

    [SkippableFact]
    public async Task A_direct_link_cut_mid_match_is_reported_to_both_players_as_the_opponent_gone()
    {
        Namespaces.Require("nft");
        using var run = new ScratchDirectory();
        using var network = NatNetwork.Create(NatKind.Cone);
        using var relay = await RelayProcess.StartRelayAsync(space: network.Internet, address: network.ServerAddress);
        await using var host = await StartGame(run, "host", network.HostA, relay);
        await using var joiner = await StartGame(run, "joiner", network.HostB, relay);
        await PlayOnlineAsync(host);
        await WaitForRoomAsync(relay);
        await PlayOnlineAsync(joiner);
        await Board.ChooseSidesAsync(host, joiner, Pairing, Step);
        await Board.PlayAsync(host, joiner, Step, 4, 0);
        Assert.Contains("Direct Connect Client Connected", host.Process.Output);

        // Only the two routers' path to each other is cut; both still reach the relay.
        using var cutOff = network.CutFrom(network.HostA, network.HostB.PublicAddress);
        var cut = Stopwatch.StartNew();

        await host.WaitForReplyAsync("text " + Status, "ok Opponent Disconnected", Step);
        await joiner.WaitForReplyAsync("text " + Status, "ok Opponent Disconnected", Step);
        output.WriteLine($"the cut was shown to both after {cut.Elapsed.TotalSeconds:F1} s");
        Assert.Equal("ok false", await joiner.SendAsync("shown Canvas/GameScreen/Board"));
    }

    private static Task<HeadlessGame> StartGame(ScratchDirectory run, string name, NatHost home, RelayProcess relay) =>
        Games.StartAsync(run, name, home.Namespace,
            "--relay-address", relay.Address.ToString(),
            "--relay-port", relay.Port.ToString(),
            "--relay-endpoint-port", relay.HttpPort.ToString(),
            "--nat-punch",
            "--search-time", "60",
            "--log-level", "info");

    /// <summary>From the title to the multiplayer menu, then Online.</summary>
    private static async Task PlayOnlineAsync(HeadlessGame game)
    {
        await Board.ClickAsync(game, PlayButton, Step);
        await Board.ClickAsync(game, MultiPlayerButton, Step);
        await Board.ClickAsync(game, OnlineButton, Step);
        await game.WaitForSceneAsync("MultiPlayer", Step);
    }

    private static async Task WaitForRoomAsync(RelayProcess relay)
    {
        var deadline = Stopwatch.StartNew();
        while ((await relay.GetAsync("metrics.json")).Body is var body && JsonDocument.Parse(body).RootElement.GetProperty("rooms").GetInt32() == 0)
        {
            Assert.True(deadline.Elapsed < Step, "the host's room never appeared on the relay");
            await Task.Delay(50);
        }
    }

    private static async Task<long> ForwardedAsync(RelayProcess relay) =>
        JsonDocument.Parse((await relay.GetAsync("metrics.json")).Body).RootElement.GetProperty("messagesForwarded").GetInt64();
}
