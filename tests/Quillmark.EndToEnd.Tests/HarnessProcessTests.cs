/*
 * Exercises the test fixtures themselves on the real system: games and relays are started, driven
 * through their sockets or over HTTP, and disposed, and then /proc, the namespace list and the
 * file system are searched for remains. Ids, names and paths are copied out while the fixtures
 * live, because the checks for remains run after the using blocks have ended. The leftover test
 * instead plants a namespace, a directory and a process under the id of an ended process, lets
 * Namespaces.RemoveLeftovers work, and compares them with a network that is still in use.
 */
using System.Net;
using System.Text.Json;
using Quillmark.EndToEnd.Tests.Fixtures;

namespace Quillmark.EndToEnd.Tests;

/// <summary>The process fixtures: games and relays started where a test wants them, driven, and cleaned away.</summary>
public sealed class HarnessProcessTests
{
    private const string Screens = "Canvas/MenuScreens";
    private static readonly TimeSpan Arrival = TimeSpan.FromSeconds(2);

    [SkippableFact]
    public async Task Two_games_in_two_namespaces_on_one_bridge_are_driven_through_their_sockets_and_leave_nothing_behind()
    {
        Namespaces.Require();
        int[] processIds;
        string[] socketPaths;
        string networkName, runPath;
        // Disposal runs in reverse order: first the two games declared inside the block, then the
        // network, then the scratch directory. The namespaces are therefore taken down only after
        // the games in them have been disposed.
        using (var run = new ScratchDirectory())
        using (var network = BridgedNetwork.Create(hosts: 2))
        {
            (networkName, runPath) = (network.Name, run.Path);
            var (a, b) = (network.Hosts[0], network.Hosts[1]);
            await using var first = await Games.StartAsync(run, "a", a.Namespace);
            await using var second = await Games.StartAsync(run, "b", b.Namespace);
            // Read while both games run, since the checks after the block need the ids and socket
            // paths of games that have been disposed by then.
            processIds = [first.Process.Id, second.Process.Id];
            socketPaths = [first.SocketPath!, second.SocketPath!];

            Assert.True(a.Namespace.Holds(first.Process.Id), "the first game is not in the first namespace");
            Assert.True(b.Namespace.Holds(second.Process.Id), "the second game is not in the second namespace");
            // The negative check shows that Holds can tell the two namespaces apart; without it,
            // both checks above would also pass if the games shared one namespace.
            Assert.False(a.Namespace.Holds(second.Process.Id));

            // The namespaces the games run in reach each other over the bridge, both ways.
            using (var fromA = a.Namespace.OpenUdp(a.Address))
            using (var atB = b.Namespace.OpenUdp(b.Address))
            {
                Assert.NotNull(await Datagrams.RoundTripAsync(fromA, atB, Arrival));
                Assert.NotNull(await Datagrams.RoundTripAsync(atB, fromA, Arrival));
            }

            // Each socket drives its own game: a tap in the first leaves the second on its title.
            Assert.Equal("ok Menu", await first.SendAsync("scene"));
            Assert.Equal("ok Menu", await second.SendAsync("scene"));
            Assert.Equal($"ok {Screens}/StartCanvas/PlayButton", await first.SendAsync($"click {Screens}/StartCanvas/PlayButton"));
            Assert.Equal("ok true", await first.SendAsync($"shown {Screens}/MenuCanvas"));
            Assert.Equal("ok false", await second.SendAsync($"shown {Screens}/MenuCanvas"));
            Assert.Equal("ok true", await second.SendAsync($"shown {Screens}/StartCanvas"));

            // One quits through its channel; the other is still running when the fixtures are disposed.
            Assert.Equal(0, await second.QuitAsync());
            // With the first game still alive here, the /proc check below proves that disposal
            // ended it and not that it had stopped by itself.
            Assert.False(first.Process.HasExited);
        }

        Assert.All(processIds, id => Assert.False(Directory.Exists($"/proc/{id}"), $"process {id} is still running"));
        // The added dash makes the name end there: for a network named x-1, x-1-sw counts as left
        // behind, while x-12-sw belongs to another network and does not.
        Assert.DoesNotContain(Namespaces.Existing(), name => name.StartsWith(networkName + "-", StringComparison.Ordinal));
        Assert.All(socketPaths, path => Assert.False(Path.Exists(path), $"{path} is left"));
        Assert.False(Directory.Exists(runPath));
    }

    [SkippableFact]
    public void Leftovers_of_a_run_that_is_gone_are_removed_with_their_processes_and_a_live_run_is_kept()
    {
        Namespaces.Require();
        // The control case: its owner is this running test process, so the clean-up has to leave
        // its namespaces alone.
        using var live = BridgedNetwork.Create(hosts: 1);
        var gone = DeadProcessId();
        var leftover = $"{Namespaces.Prefix}-{gone}-1-sw";
        var leftoverDirectory = Path.Combine(Path.GetTempPath(), $"{Namespaces.Prefix}-{gone}-2");
        Command.Run("ip", "netns", "add", leftover);
        Directory.CreateDirectory(leftoverDirectory);
        // The command ip netns exec replaces itself with sleep, so this handle is the process
        // inside the namespace. Its 120 seconds outlast the 10 and 5 second waits below, so an
        // exit seen there is not sleep running out.
        using var stray = System.Diagnostics.Process.Start("ip", ["netns", "exec", leftover, "sleep", "120"]);
        try
        {
            // Until ip has entered the namespace, the clean-up would find no process to end there,
            // and the test would check nothing about processes.
            Wait.Until(() => new NetworkNamespace(leftover).ProcessIds().Count == 1, TimeSpan.FromSeconds(10), "the stray process in the leftover namespace");

            Namespaces.RemoveLeftovers();

            Assert.DoesNotContain(leftover, Namespaces.Existing());
            Assert.False(Directory.Exists(leftoverDirectory));
            Assert.True(stray.WaitForExit(5000), "the stray process in the leftover namespace still runs");
            Assert.All(live.Namespaces, space => Assert.Contains(space.Name, Namespaces.Existing()));
        }
        finally
        {
            // Runs after a failed assertion too, when any of the three may still exist. After a
            // passing run the process, the namespace and the directory are already gone at this
            // point.
            if (!stray.HasExited)
                stray.Kill();
            NetworkNamespace.Remove(leftover);
            if (Directory.Exists(leftoverDirectory))
                Directory.Delete(leftoverDirectory);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_relay_registers_with_a_load_balancer_that_then_sends_players_to_it(bool inNamespaces)
    {
        // Stays null in the plain case. A using statement accepts null, and the host lookups below
        // then hand the fixtures a null namespace and address.
        BridgedNetwork? network = null;
        if (inNamespaces)
        {
            Namespaces.Require();
            network = BridgedNetwork.Create(hosts: 2);
        }
        int[] processIds;
        using (network)
        {
            var (balancerHost, relayHost) = network is null ? (null, null) : (network.Hosts[0], network.Hosts[1]);
            using var balancer = await RelayProcess.StartLoadBalancerAsync(space: balancerHost?.Namespace, address: balancerHost?.Address);
            using var relay = await RelayProcess.StartRelayAsync(new Dictionary<string, string>
            {
                ["LoadBalancerAddress"] = balancer.Address.ToString(),
                ["LoadBalancerPort"] = balancer.Port.ToString(),
                ["Region"] = "3",
            }, relayHost?.Namespace, relayHost?.Address);
            processIds = [balancer.Process.Id, relay.Process.Id];
            Assert.NotEqual(0, relay.PunchPort);

            // The same region as in the relay's settings, so that the relay registered above is
            // the one that answers this request.
            var join = new Dictionary<string, string> { ["x-Region"] = "3" };
            await Wait.UntilAsync(async () => (await balancer.GetAsync("api/join/", join)).Status == HttpStatusCode.OK,
                TimeSpan.FromSeconds(30), "the relay's registration", () => relay.Process.Output);
            // The wait above keeps only the status of each reply, so the request is made once more
            // to read which relay was chosen.
            using var chosen = JsonDocument.Parse((await balancer.GetAsync("api/join/", join)).Body);
            Assert.Equal(relay.Address.ToString(), chosen.RootElement.GetProperty("address").GetString());
            Assert.Equal(relay.Port, chosen.RootElement.GetProperty("port").GetInt32());
            Assert.Equal(relay.HttpPort, chosen.RootElement.GetProperty("endpointPort").GetInt32());

            var (status, metrics) = await relay.GetAsync("metrics.json");
            Assert.Equal(HttpStatusCode.OK, status);
            // No player was started in this test, so the relay must count no connections.
            Assert.Equal(0, JsonDocument.Parse(metrics).RootElement.GetProperty("connections").GetInt32());
        }
        Assert.All(processIds, id => Assert.False(Directory.Exists($"/proc/{id}"), $"process {id} is still running"));
    }

    /// <summary>The id of a process that has just ended, which no run of ours can own.</summary>
    private static int DeadProcessId()
    {
        using var process = System.Diagnostics.Process.Start("true")!;
        // The id is dead only once the process has ended; returned earlier, it could still name a
        // running process.
        process.WaitForExit();
        return process.Id;
    }
}
