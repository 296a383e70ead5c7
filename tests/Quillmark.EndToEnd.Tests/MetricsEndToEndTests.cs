/*
 * Runs a load balancer, a relay pointed at it and a Prometheus server in one namespace and a
 * player's game in another, then checks what Prometheus has collected. The player's search opens
 * the single room that both servers are expected to count. Once that room is visible in
 * Prometheus, the scrape state and the relay's registration are queried, and the metrics text of
 * each server is passed to promtool.
 */
using System.Net;
using Quillmark.EndToEnd.Tests.Fixtures;

namespace Quillmark.EndToEnd.Tests;

/// <summary>A real Prometheus server scrapes a relay and a load balancer, as an operator's would.</summary>
public sealed class MetricsEndToEndTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public async Task Prometheus_scrapes_the_relay_and_the_load_balancer_and_sees_the_room_a_player_made()
    {
        Namespaces.Require();
        ServerPrograms.Require("prometheus", "promtool");
        using var run = new ScratchDirectory();
        using var network = BridgedNetwork.Create(hosts: 2, subnet: 206);
        var servers = network.Hosts[0];
        using var balancer = await RelayProcess.StartLoadBalancerAsync(space: servers.Namespace, address: servers.Address);
        using var relay = await RelayProcess.StartRelayAsync(new Dictionary<string, string>
        {
            ["LoadBalancerAddress"] = $"{balancer.Address}:{balancer.Port}",
            ["NatPunchEnabled"] = "false",
        }, servers.Namespace, servers.Address);
        using var prometheus = await PrometheusProcess.StartAsync(run, servers, new Dictionary<string, string>
        {
            ["relay"] = $"{relay.Address}:{relay.HttpPort}",
            ["loadbalancer"] = $"{balancer.Address}:{balancer.Port}",
        });
        await using var player = await OnlinePlayer.StartAsync(run, "player", network.Hosts[1],
            ["--use-load-balancer", "--load-balancer-address", $"{balancer.Address}:{balancer.Port}"]);

        await player.PlayOnlineAsync();
        // The player is now waiting for an opponent, and none is started, so the count of rooms
        // stays at one during the queries.
        await player.StatusIsAsync(OnlinePlayer.Searching, Step);

        // Each job is scraped once a second, at times of its own.
        await Wait.UntilAsync(async () => await ValueAsync(prometheus, "quillmark_relay_rooms") == 1 && await ValueAsync(prometheus, "quillmark_loadbalancer_rooms") == 1,
            Step, "Prometheus to see the player's room on both", () => prometheus.Output);
        var up = await prometheus.QueryAsync("up");
        // Sorting the pairs puts them in order of job name, so the order in which Prometheus
        // returns its series does not matter.
        Assert.Equal([("loadbalancer", 1.0), ("relay", 1.0)], up.Select(s => (s.Labels["job"], s.Value)).Order());
        Assert.Equal(1, await ValueAsync(prometheus, """quillmark_relay_load_balancer_registered"""));
        foreach (var server in new[] { relay, balancer })
        {
            var (status, text) = await server.GetAsync("metrics");
            Assert.Equal(HttpStatusCode.OK, status);
            // The text goes to promtool's standard input; a non-zero exit code means that it could
            // not be parsed or breaks a naming or format rule.
            var (code, said, complained) = Command.TryRun("promtool", ["check", "metrics"], text);
            Assert.True(code == 0, $"promtool: {said}{complained}");
        }
    }

    /// <summary>The one value of an instant query, or null while Prometheus has none.</summary>
    private static async Task<double?> ValueAsync(PrometheusProcess prometheus, string query) =>
        (await prometheus.QueryAsync(query)) is [var sample] ? sample.Value : null;
}
