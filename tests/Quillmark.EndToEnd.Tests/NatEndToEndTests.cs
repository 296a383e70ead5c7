using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Quillmark.Relay.Protocol;
using Quillmark.Skylark;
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
        await using var match = await DirectMatch.StartAsync();
        var (network, host, joiner) = (match.Network, match.Host, match.Joiner);

        // Only the two routers' path to each other is cut; both still reach the relay.
        using var cutOff = network.CutFrom(network.HostA, network.HostB.PublicAddress);
        var cut = Stopwatch.StartNew();

        await host.WaitForReplyAsync("text " + Status, "ok Opponent Disconnected", Step);
        await joiner.WaitForReplyAsync("text " + Status, "ok Opponent Disconnected", Step);
        output.WriteLine($"the cut was shown to both after {cut.Elapsed.TotalSeconds:F1} s");
        Assert.Equal("ok false", await joiner.SendAsync("shown Canvas/GameScreen/Board"));
    }

    [SkippableFact]
    public async Task A_direct_connect_offer_forged_in_the_relays_name_mid_match_makes_the_host_punch_nothing()
    {
        await using var match = await DirectMatch.StartAsync();
        var (network, relay, host, joiner) = (match.Network, match.Relay, match.Host, match.Joiner);

        // The attacker's socket beside the relay, where the offer would have the host punch and let a proxy open.
        using var target = network.Internet.OpenUdp(network.ServerAddress);
        var named = (IPEndPoint)target.LocalEndPoint!;
        ForgeRelayMessage(network, relay, network.HostA, RelayMessage((Span<byte> b, ref int p) =>
            RelayMessages.WriteDirectConnectIP(b, ref p, named.Address.ToString(), named.Port, true)));

        // The room being full, the host sends nothing there (it used to punch it a dozen times); it did hear the offer.
        var punch = await Datagrams.ReceiveAsync(target, TimeSpan.FromSeconds(SkylarkTransport.OpeningSeconds + SkylarkTransport.PunchCount * SkylarkTransport.PunchIntervalSeconds));
        Assert.True(punch is null, $"the host punched the forged address from {punch?.From}");
        await host.Process.WaitForOutputAsync($"SKL | A direct-connect offer for {named} was ignored: the room has no place left.", Step);
        var forwarded = await ForwardedAsync(relay);
        await Board.PlayAsync(host, joiner, Step, 3, 1, 5);
        await host.WaitForReplyAsync("text " + Board.Result, "ok You Win", Step);
        await joiner.WaitForReplyAsync("text " + Board.Result, "ok You Lost", Step);
        Assert.Equal(forwarded, await ForwardedAsync(relay));
    }

    /// <summary>A host and a joiner behind cone NATs, two moves into a match over their punched direct link.</summary>
    private sealed class DirectMatch : IAsyncDisposable
    {
        private readonly ScratchDirectory _run = new();

        private DirectMatch() => Network = NatNetwork.Create(NatKind.Cone);

        public NatNetwork Network { get; }

        public RelayProcess Relay { get; private set; } = null!;

        public HeadlessGame Host { get; private set; } = null!;

        public HeadlessGame Joiner { get; private set; } = null!;

        public static async Task<DirectMatch> StartAsync()
        {
            Namespaces.Require("nft");
            var match = new DirectMatch();
            try
            {
                match.Relay = await RelayProcess.StartRelayAsync(space: match.Network.Internet, address: match.Network.ServerAddress);
                match.Host = await StartGame(match._run, "host", match.Network.HostA, match.Relay);
                match.Joiner = await StartGame(match._run, "joiner", match.Network.HostB, match.Relay);
                await PlayOnlineAsync(match.Host);
                await WaitForRoomAsync(match.Relay);
                await PlayOnlineAsync(match.Joiner);
                await Board.ChooseSidesAsync(match.Host, match.Joiner, Pairing, Step);
                await Board.PlayAsync(match.Host, match.Joiner, Step, 4, 0);
                Assert.Contains("Direct Connect Client Connected", match.Host.Process.Output);
                return match;
            }
            catch
            {
                await match.DisposeAsync();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (Joiner is not null)
                await Joiner.DisposeAsync();
            if (Host is not null)
                await Host.DisposeAsync();
            Relay?.Dispose();
            Network.Dispose();
            _run.Dispose();
        }
    }

    /// <summary>
    /// Sends <paramref name="message"/> to <paramref name="home"/>'s game as if from the relay: a datagram from the
    /// relay's own address and port (a raw socket beside it writes the UDP header) to the public end point of the
    /// game's link to it, as a LiteNetLib datagram of the unreliable kind, once for each of its four connection numbers.
    /// </summary>
    private static void ForgeRelayMessage(NatNetwork network, RelayProcess relay, NatHost home, byte[] message)
    {
        var linkPort = RelayLinkPort(home);
        using var raw = network.Internet.Open(() =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(network.ServerAddress, 0));
            return socket;
        });
        for (var connectionNumber = 0; connectionNumber < 4; connectionNumber++)
        {
            var datagram = new byte[8 + 1 + message.Length];
            BinaryPrimitives.WriteUInt16BigEndian(datagram, (ushort)relay.Port);
            BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), (ushort)linkPort);
            BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(4), (ushort)datagram.Length);
            datagram[8] = (byte)(connectionNumber << 5);
            message.CopyTo(datagram, 9);
            raw.SendTo(datagram, new IPEndPoint(home.PublicAddress, 0));
        }
    }

    /// <summary>The port of the game's link to the relay: its one UDP socket bound to every address (the punch
    /// socket is bound to the host's address, the direct server to loopback). A cone router keeps it as it is.</summary>
    private static int RelayLinkPort(NatHost home)
    {
        var ports = home.Namespace.Exec("ss", ["-uanH"]).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3])
            .Where(local => local.StartsWith("0.0.0.0:", StringComparison.Ordinal) || local.StartsWith("*:", StringComparison.Ordinal) || local.StartsWith("[::]:", StringComparison.Ordinal))
            .Select(local => int.Parse(local[(local.LastIndexOf(':') + 1)..]))
            .Distinct();
        return Assert.Single(ports);
    }

    private static byte[] RelayMessage(WriteMessage write)
    {
        var buffer = new byte[512];
        var length = 0;
        write(buffer, ref length);
        return buffer[..length];
    }

    private delegate void WriteMessage(Span<byte> buffer, ref int position);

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
