using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>A relay tells its load balancers of its room changes as they happen, a burst of them in few registrations.</summary>
public sealed class RoomUpdateTests
{
    private const string RegistrationKey = "test-registration-key";

    [SkippableFact]
    public async Task A_burst_of_room_changes_reaches_both_registries_at_once_in_at_most_one_registration_per_100_ms()
    {
        using var redis = RedisServer.Start();
        await using var memory = await BalancerAsync("");
        await using var shared = await BalancerAsync(redis.Configuration);
        await using var relay = await TestRelay.StartAsync(o =>
        {
            o.LoadBalancerAddress = $"127.0.0.1:{memory.Port},127.0.0.1:{shared.Port}";
            o.LoadBalancerKey = RegistrationKey;
            // Far beyond the test: every registration after the first is one of room changes.
            o.RegistrationPeriodSeconds = 600;
        });
        using var first = new BalancerClient(memory.Port, RegistrationKey);
        using var second = new BalancerClient(shared.Port, RegistrationKey);
        await Wait.UntilAsync(async () => await first.JoinStatusAsync() == System.Net.HttpStatusCode.OK && await second.JoinStatusAsync() == System.Net.HttpStatusCode.OK,
            "the relay's first registrations");

        // A new room every 20 ms or so (more on a loaded machine), within the relay's connections per address.
        const int rooms = 30;
        var burst = Stopwatch.StartNew();
        for (var room = 0; room < rooms; room++)
        {
            relay.Host();
            Thread.Sleep(20);
        }
        foreach (var balancer in new[] { first, second })
            await Wait.UntilAsync(async () => (await balancer.MasterListAsync()).Length == rooms, $"all {rooms} rooms in the master list");
        var window = burst.Elapsed;

        foreach (var balancer in new[] { memory, shared })
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{balancer.Port}") };
            var registrations = (await Scrape.FromAsync(http)).Value("""quillmark_loadbalancer_http_responses_total{path="/api/relays",status="204"}""");
            // The first registration, then at most one for each 100 ms of changes, and one for the last of them.
            Assert.InRange(registrations!.Value, 2, 2 + window.TotalMilliseconds / 100);
        }
    }

    private static Task<LoadBalancerServer> BalancerAsync(string redis) => LoadBalancerServer.StartAsync(new LoadBalancerOptions
    {
        BindAddress = RelayConstants.LOCALHOST,
        Port = 0,
        RegistrationKey = RegistrationKey,
        Redis = redis,
        HealthCheckPeriodSeconds = 0,
    }, NullLoggerFactory.Instance);
}
