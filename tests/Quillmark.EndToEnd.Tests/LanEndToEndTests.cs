using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmark.EndToEnd.Tests.Fixtures;
using Quillmark.Testing;
using Xunit.Abstractions;

namespace Quillmark.EndToEnd.Tests;

/// <summary>
/// LAN play between headless game processes in namespaces on one bridge, over real sockets with real
/// subnet broadcasts, driven only through the automation channel: a host names its game, a joiner finds it
/// in the list and joins, and they play.
/// </summary>
public sealed class LanEndToEndTests(ITestOutputHelper output)
{
    private const string Lobby = "Canvas/GameCanvas";
    private const string HostButton = Lobby + "/LANStartGamePanel/HostButton";
    private const string JoinButton = Lobby + "/LANStartGamePanel/JoinButton";
    private const string NameField = Lobby + "/EnterDeviceIDPanel/NameField";
    private const string ConfirmName = Lobby + "/EnterDeviceIDPanel/HostButton";
    private const string FirstRow = Lobby + "/JoinGame-FindServerPanel/ServerList/DeviceIDScrollViewParent/Row";
    private const string Status = "Canvas/NetworkStatusPanel/StatusText";
    private const string StatusPanel = "Canvas/NetworkStatusPanel";

    /// <summary>The name check alone takes 16 s when nobody answers.</summary>
    private static readonly TimeSpan Hosting = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(15);

    public static TheoryData<int[], string, string> Matches => new()
    {
        { [0, 3, 1, 4, 2], "You Win", "You Lost" },
        { [0, 1, 2, 4, 3, 5, 7, 6, 8], "It's a Draw", "It's a Draw" },
    };

    [SkippableTheory]
    [MemberData(nameof(Matches))]
    public async Task A_joiner_finds_the_host_in_the_list_and_they_play_a_whole_match(int[] moves, string hostResult, string joinerResult)
    {
        Namespaces.Require();
        using var run = new ScratchDirectory();
        using var network = BridgedNetwork.Create(hosts: 2, subnet: 205);
        await using var host = await StartGame(run, "host", network, 0);
        await using var joiner = await StartGame(run, "joiner", network, 1);

        await HostAsync(host, "room");
        await JoinAsync(joiner, "room");
        await Board.ChooseSidesAsync(host, joiner, Step, Step);
        await Board.PlayAsync(host, joiner, Step, moves);

        await host.WaitForReplyAsync("text " + Board.Result, "ok " + hostResult, Step);
        await joiner.WaitForReplyAsync("text " + Board.Result, "ok " + joinerResult, Step);
        // The match is over on both: the joiner leaving is not reported.
        Assert.Equal(0, await joiner.QuitAsync());
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.Equal("ok false", await host.SendAsync("shown " + StatusPanel));
    }

    [SkippableFact]
    public async Task A_third_game_cannot_join_a_full_host_and_a_host_leaving_mid_match_is_reported()
    {
        Namespaces.Require();
        using var run = new ScratchDirectory();
        using var network = BridgedNetwork.Create(hosts: 3, subnet: 206);
        await using var host = await StartGame(run, "host", network, 0);
        await using var joiner = await StartGame(run, "joiner", network, 1);
        await using var third = await StartGame(run, "third", network, 2);

        await HostAsync(host, "room");
        // The third lists the host while it still waits, so its row may still be clickable once the match has begun.
        await FindAsync(third, "room");
        await JoinAsync(joiner, "room");
        var click = await third.SendAsync("click " + FirstRow);
        if (click.StartsWith("ok", StringComparison.Ordinal))
            await third.WaitForReplyAsync("text " + Status, "ok Can't Connect to Server", Step);
        else
            Assert.Contains("not interactable", click);
        await third.WaitForReplyAsync("interactable " + FirstRow, "ok false", Step);

        await Board.ChooseSidesAsync(host, joiner, Step, Step);
        await Board.PlayAsync(host, joiner, Step, 4, 0);
        Assert.Equal(0, await host.QuitAsync());

        await joiner.WaitForReplyAsync("text " + Status, "ok Opponent Disconnected", Step);
        Assert.Equal("ok false", await joiner.SendAsync("shown Canvas/GameScreen/Board"));
    }

    [SkippableFact]
    public async Task Floods_of_searches_from_one_address_and_from_many_draw_few_answers_and_a_lobby_still_finds_the_host_at_once()
    {
        Namespaces.Require();
        using var run = new ScratchDirectory();
        using var network = BridgedNetwork.Create(hosts: 4, subnet: 207);
        await using var host = await StartGame(run, "host", network, 0);
        await HostAsync(host, "room");
        var flooder = network.Hosts[3];
        var many = Enumerable.Range(100, 30).Select(i => IPAddress.Parse($"10.207.0.{i}")).ToArray();
        foreach (var address in many)
            flooder.Namespace.Ip("addr", "add", $"{address}/24", "dev", LanHost.Interface);

        foreach (var (sources, lobbyHost) in new[] { (new[] { flooder.Address }, 1), (many, 2) })
        {
            var sockets = sources.Select(a => flooder.Namespace.OpenUdp(a)).ToArray();
            try
            {
                // A search of the game's own (its handshake number alone) from every address, 2,000 a second in all (as a
                // flood that was seen), for longer than a lobby's refresh.
                var clock = Stopwatch.StartNew();
                var answers = sockets.Select(CountAnswersAsync).ToArray();
                var flood = FloodAsync(sockets, new IPEndPoint(network.Hosts[0].Address, 47777), TimeSpan.FromSeconds(6), perSecond: 2_000);
                await using var lobby = await StartGame(run, $"lobby{lobbyHost}", network, lobbyHost);
                await Board.ClickAsync(lobby, JoinButton, Step);
                var searching = Stopwatch.StartNew();
                await lobby.WaitForReplyAsync("text " + FirstRow, "ok room", OneRefresh);
                var found = searching.Elapsed;
                var sent = await flood;
                var seconds = clock.Elapsed.TotalSeconds;
                foreach (var socket in sockets)
                    socket.Dispose();
                var counts = await Task.WhenAll(answers);
                output.WriteLine($"{sources.Length} address(es), {sent:N0} searches in {seconds:F1} s: {counts.Sum()} answers (at most {counts.Max()} to one address); the lobby listed the host {found.TotalSeconds:F1} s after Join");

                // The host's budget: 2 answers at once and 1 a second to an address, 100 at once and 50 a second in all.
                Assert.All(counts, count => Assert.InRange(count, 1, 2 + 1 * seconds));
                Assert.InRange(counts.Sum(), 1, 100 + 50 * seconds);
            }
            finally
            {
                foreach (var socket in sockets)
                    socket.Dispose();
            }
        }
    }

    /// <summary>A lobby asks at once and then every 5 s: finding the host within one refresh means by its second search.</summary>
    private static readonly TimeSpan OneRefresh = TimeSpan.FromSeconds(6);

    /// <summary>Sends searches from every socket in turn at <paramref name="perSecond"/> in all; how many were sent.</summary>
    private static async Task<int> FloodAsync(Socket[] sockets, IPEndPoint host, TimeSpan length, int perSecond)
    {
        byte[] request = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(request, 0x5175696C6C6D6172);
        var clock = Stopwatch.StartNew();
        var sent = 0;
        while (clock.Elapsed < length)
        {
            foreach (var socket in sockets)
                await socket.SendToAsync(request, SocketFlags.None, host);
            sent += sockets.Length;
            var ahead = TimeSpan.FromSeconds((double)sent / perSecond) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
                await Task.Delay(ahead);
        }
        return sent;
    }

    /// <summary>Datagrams that reach the socket until it is closed.</summary>
    private static async Task<int> CountAnswersAsync(Socket socket)
    {
        var buffer = new byte[2048];
        var count = 0;
        try
        {
            while (true)
            {
                await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0));
                count++;
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            return count;
        }
    }

    private static Task<HeadlessGame> StartGame(ScratchDirectory run, string name, BridgedNetwork network, int host) =>
        Games.StartAsync(run, name, network.Hosts[host].Namespace, "--scene", "LAN", "--lan-broadcast", network.BroadcastAddress.ToString());

    private static async Task HostAsync(HeadlessGame game, string name)
    {
        await Board.ClickAsync(game, HostButton, Step);
        Assert.Equal("ok " + name, await game.SendAsync($"type {NameField} {name}"));
        await Board.ClickAsync(game, ConfirmName, Step);
        Assert.Equal("ok Initializing LAN Server..", await game.SendAsync("text " + Status));
        await game.WaitForReplyAsync("text " + Status, "ok Searching Active..", Hosting);
    }

    private static async Task FindAsync(HeadlessGame game, string name)
    {
        await Board.ClickAsync(game, JoinButton, Step);
        await game.WaitForReplyAsync("text " + FirstRow, "ok " + name, Step);
    }

    private static async Task JoinAsync(HeadlessGame game, string name)
    {
        await FindAsync(game, name);
        await Board.ClickAsync(game, FirstRow, Step);
        await game.WaitForReplyAsync("interactable " + Board.Cross, "ok true", Step);
    }
}
