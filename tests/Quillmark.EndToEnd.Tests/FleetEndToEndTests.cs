/*
 * Runs whole-fleet scenarios: two players meeting, a load balancer dying, a relay dying and Redis
 * losing its data. Each test starts its own Fleet, which returns only when both load balancers can
 * name a relay in each region, then kills or restarts servers through the Fleet's properties.
 * Results are observed from outside, through the players' screens, the load balancers' join and
 * metrics endpoints and the relays' room lists. Players are declared after the fleet, so they are
 * disposed before the network they run on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Quillmark.EndToEnd.Tests.Fixtures;
using Quillmark.Relay.Protocol;
using Xunit.Abstractions;

namespace Quillmark.EndToEnd.Tests;

/// <summary>
/// A fleet as operators run one: Redis, two load balancers sharing it and two relays of two regions, all in a
/// "public" namespace; players in namespaces of their own, each given both load balancers. Servers are killed
/// as crashes kill them.
/// </summary>
public sealed class FleetEndToEndTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed to the relays as their setting and also used to compute the tests' deadlines, so the
    /// two change together: 2 s gives 9 s for keys to expire and 5 s for relays to be named again.
    /// </summary>
    private const double RegistrationPeriodSeconds = 2;
    /// <summary>
    /// A generous limit for steps whose speed is not being tested.
    /// </summary>
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The players ask for different regions, so they start out with different relays and can only
    /// meet if one of them moves.
    /// </summary>
    [SkippableFact]
    public async Task Two_players_who_press_one_after_the_other_meet_within_a_second_and_a_half_of_the_second_press()
    {
        await using var fleet = await Fleet.StartAsync();
        await using var host = await fleet.PlayerAsync("host", SKLRegions.NorthAmerica);
        await using var joiner = await fleet.PlayerAsync("joiner", SKLRegions.Europe);

        await host.PlayOnlineAsync();
        // The host's room must exist before the second press, or the measured time would include
        // part of the host's own start.
        await Wait.UntilAsync(async () => (await fleet.RoomsOnAsync(fleet.America)).Length == 1, Step, "the host's room on its relay");
        // Opening the menu is kept outside the stopwatch, which times only from the press.
        await joiner.OpenMultiplayerMenuAsync();
        var sincePress = Stopwatch.StartNew();
        await joiner.PressOnlineAsync();
        await host.BoardShownAsync();
        await joiner.BoardShownAsync();
        // Read after both boards have been awaited, so it covers the slower of the two players.
        var met = sincePress.Elapsed;

        output.WriteLine($"Met {met.TotalSeconds:0.000} s after the second press.");
        Assert.True(met <= TimeSpan.FromSeconds(1.5), $"The players met {met.TotalSeconds:0.00} s after the second press.");
        // The joiner moved to the host's relay.
        await Wait.UntilAsync(async () => (await fleet.RoomsOnAsync(fleet.America)) is [{ currentPlayers: 2 }], Step, "the full room on the host's relay");
    }

    [SkippableFact]
    public async Task With_the_first_load_balancer_killed_mid_search_the_next_search_meets_through_the_second()
    {
        await using var fleet = await Fleet.StartAsync();
        await using var host = await fleet.PlayerAsync("host", SKLRegions.NorthAmerica);
        await using var joiner = await fleet.PlayerAsync("joiner", SKLRegions.Europe);
        await host.PlayOnlineAsync();
        // Ensures the host is already searching, so that the kill falls in the middle of its
        // search.
        await host.StatusIsAsync(OnlinePlayer.Searching, Step);

        // Both players were given both load balancers, so the joiner, which starts searching only
        // after this, has to get through by the second one. The fleet disposes this server again
        // at the end.
        fleet.Balancers[0].Dispose();
        await Wait.UntilAsync(async () => (await fleet.RoomsOnAsync(fleet.America)).Length == 1, Step, "the host's room on its relay");
        await joiner.PlayOnlineAsync();

        await OnlinePlayer.BeginMatchAsync(host, joiner);
    }

    /// <summary>
    /// Tells two stages apart: a dead relay stops being named quickly, while the registry still
    /// counts it until its keys run out.
    /// </summary>
    [SkippableFact]
    public async Task A_killed_relay_is_named_by_neither_load_balancer_and_its_keys_expire()
    {
        await using var fleet = await Fleet.StartAsync();

        fleet.Europe.Dispose();

        // Found down by the health checks at once, then gone from the shared registry when its keys expire.
        foreach (var balancer in fleet.Balancers)
            await Wait.UntilAsync(async () => await JoinStatusAsync(balancer, SKLRegions.Europe) == HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(3), "the relay to be dropped");
        // Allows three registration periods plus 3 s, which is 9 s. Asking one load balancer is
        // enough to wait on, because the registry is shared; the loop below then checks both.
        await Wait.UntilAsync(async () => await HeldAsync(fleet.Balancers[1], SKLRegions.Europe) == 0,
            TimeSpan.FromSeconds(RegistrationPeriodSeconds * 3 + 3), "the killed relay's keys to expire");
        foreach (var balancer in fleet.Balancers)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await JoinStatusAsync(balancer, SKLRegions.Europe));
            Assert.Equal(0, await HeldAsync(balancer, SKLRegions.Europe));
            // With no particular region asked for, the surviving relay must still be named. The
            // servers share one address, so the port is what identifies the relay.
            Assert.Equal((HttpStatusCode.OK, fleet.America.Port), await JoinAsync(balancer, SKLRegions.Any));
        }
    }

    [SkippableFact]
    public async Task After_Redis_restarts_empty_both_load_balancers_name_the_live_relays_within_a_period_and_three_seconds()
    {
        await using var fleet = await Fleet.StartAsync();

        // Returns once the empty Redis answers, so the stopwatch below does not count its start.
        await fleet.Redis.RestartAsync();
        var sinceRestart = Stopwatch.StartNew();

        foreach (var balancer in fleet.Balancers)
        {
            foreach (var (region, relay) in new[] { (SKLRegions.NorthAmerica, fleet.America), (SKLRegions.Europe, fleet.Europe) })
            {
                // One 5 s budget is shared by all four checks: if the first ones took 1.5 s, the
                // next gets 3.5 s. Even with nothing left, UntilAsync tests its condition once
                // before looking at the deadline.
                await Wait.UntilAsync(async () => await JoinAsync(balancer, region) == (HttpStatusCode.OK, relay.Port),
                    TimeSpan.FromSeconds(RegistrationPeriodSeconds + 3) - sinceRestart.Elapsed, $"the relay of {region} to be named again");
            }
        }
    }

    private static async Task<HttpStatusCode> JoinStatusAsync(RelayProcess balancer, SKLRegions region) => (await JoinAsync(balancer, region)).Status;

    /// <summary>The join's status and the message port of the relay it names (0 when it names none).</summary>
    private static async Task<(HttpStatusCode Status, int Port)> JoinAsync(RelayProcess balancer, SKLRegions region)
    {
        // The region travels as the number of its enum value, not its name.
        var (status, body) = await balancer.GetAsync("api/join/", new Dictionary<string, string> { ["x-Region"] = ((int)region).ToString() });
        // The body is parsed as a relay address only on 200; any other status yields port 0.
        return (status, status == HttpStatusCode.OK ? JsonUtilityHelper.FromJsonObject<RelayAddress>(body).port : 0);
    }

    /// <summary>The relays of a region the load balancer's registry holds, listed or down, from its metrics.</summary>
    private static async Task<double> HeldAsync(RelayProcess balancer, SKLRegions region)
    {
        // Any region other than Europe is read as North America, so pass only those two.
        var name = region == SKLRegions.Europe ? "europe" : "north_america";
        var (_, metrics) = await balancer.GetAsync("metrics");
        // Metric lines end in a space and the value. The prefix stops after the region label, so
        // lines that differ in further labels are added up: values of 0 and 1 give 1. No matching
        // line gives 0.
        return metrics.Split('\n')
            .Where(line => line.StartsWith($"quillmark_loadbalancer_relays{{region=\"{name}\"", StringComparison.Ordinal))
            .Sum(line => double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
    }

    /// <summary>The servers on host 1 of a bridged network ("public"), and players on the other hosts.</summary>
    private sealed class Fleet : IAsyncDisposable
    {
        private readonly ScratchDirectory _run = new();
        private readonly BridgedNetwork _network;
        /// <summary>
        /// Players handed out so far. It is incremented before it indexes Hosts, so the first
        /// player gets host 1 and host 0 stays with the servers; with three hosts, a third player
        /// would be out of range.
        /// </summary>
        private int _players;

        private Fleet(BridgedNetwork network) => _network = network;

        /// <summary>
        /// This and the other servers are unset until StartServersAsync assigns them, which
        /// DisposeAsync has to allow for.
        /// </summary>
        public RedisProcess Redis { get; private set; } = null!;

        public IReadOnlyList<RelayProcess> Balancers { get; private set; } = [];

        public RelayProcess America { get; private set; } = null!;

        public RelayProcess Europe { get; private set; } = null!;

        /// <summary>
        /// All servers share this host's namespace and address, so they are told apart by port
        /// alone.
        /// </summary>
        private LanHost Public => _network.Hosts[0];

        public static async Task<Fleet> StartAsync()
        {
            Namespaces.Require();
            ServerPrograms.Require("redis-server");
            // One host for the servers and one for each of two players.
            var fleet = new Fleet(BridgedNetwork.Create(hosts: 3, subnet: 205));
            try
            {
                await fleet.StartServersAsync();
                return fleet;
            }
            catch
            {
                // A start that fails halfway still has to stop the servers already assigned and
                // remove the network.
                await fleet.DisposeAsync();
                throw;
            }
        }

        /// <summary>A game on a host of its own, asking both load balancers for a relay of <paramref name="region"/>.</summary>
        public Task<OnlinePlayer> PlayerAsync(string name, SKLRegions region) => OnlinePlayer.StartAsync(_run, name, _network.Hosts[++_players],
        [
            "--use-load-balancer", "--load-balancer-address", string.Join(",", Balancers.Select(b => $"{b.Address}:{b.Port}")),
            "--region", ((int)region).ToString(),
        ]);

        /// <summary>
        /// The relay sends its room list compressed, so the body is decompressed before it is
        /// parsed.
        /// </summary>
        public async Task<Room[]> RoomsOnAsync(RelayProcess relay) =>
            JsonUtilityHelper.FromJson<Room>((await relay.GetAsync("api/compressed/servers")).Body.Decompress());

        public async ValueTask DisposeAsync()
        {
            // Servers go before the network because they run in one of its namespaces, and the
            // scratch directory goes last. The null check covers a fleet whose start failed before
            // every server was assigned.
            foreach (var server in new IDisposable?[] { America, Europe }.Concat(Balancers).Append(Redis))
                server?.Dispose();
            _network.Dispose();
            _run.Dispose();
        }

        /// <summary>
        /// The order follows what each server must be told: the load balancers need the address of
        /// Redis, and the relays need the load balancers' ports, which the system picks and which
        /// are known only once they listen.
        /// </summary>
        private async Task StartServersAsync()
        {
            Redis = await RedisProcess.StartAsync(Public);
            var balancer = new Dictionary<string, string> { ["Redis"] = Redis.Configuration };
            Balancers = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => RelayProcess.StartLoadBalancerAsync(balancer, Public.Namespace, Public.Address)));
            Task<RelayProcess> Relay(SKLRegions region) => RelayProcess.StartRelayAsync(new Dictionary<string, string>
            {
                ["LoadBalancerAddress"] = string.Join(",", Balancers.Select(b => $"{b.Address}:{b.Port}")),
                ["RegistrationPeriodSeconds"] = RegistrationPeriodSeconds.ToString(CultureInfo.InvariantCulture),
                ["Region"] = ((int)region).ToString(),
                ["NatPunchEnabled"] = "false",
            }, Public.Namespace, Public.Address);
            (America, Europe) = (await Relay(SKLRegions.NorthAmerica), await Relay(SKLRegions.Europe));
            // Waits until each load balancer names a relay for both regions. Without this, a 503
            // in the killed-relay test could simply mean that the relay had not registered yet.
            foreach (var server in Balancers)
            {
                foreach (var region in new[] { SKLRegions.NorthAmerica, SKLRegions.Europe })
                    await Wait.UntilAsync(async () => await JoinStatusAsync(server, region) == HttpStatusCode.OK, Step, $"a relay of {region} at each load balancer");
            }
        }
    }
}
