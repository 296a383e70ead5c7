using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;
using StackExchange.Redis;

namespace Quillmark.Relay.Tests;

/// <summary>Load balancers sharing their relays in a real redis-server: the same answers from each, what Redis holds checked as a registration is, and Redis failing and coming back.</summary>
public sealed class SharedRegistryTests : IAsyncLifetime
{
    private const string RegistrationKey = "test-registration-key";

    /// <summary>
    /// What the test started, oldest first. xUnit creates a new instance of the class for every
    /// test, so neither this list nor _redis is shared between tests.
    /// </summary>
    private readonly List<IAsyncDisposable> _running = [];
    /// <summary>
    /// Null until a test starts Redis, which it must do before calling BalancerAsync.
    /// </summary>
    private RedisServer _redis = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Newest first, so a client goes before its server and a relay before the balancers it
        // registers with. Reverse is called through Enumerable because the list's own Reverse
        // turns it round in place and returns nothing.
        foreach (var running in Enumerable.Reverse(_running))
            await running.DisposeAsync();
        // Still null when the test was skipped or failed before Redis had started.
        _redis?.Dispose();
    }

    [SkippableFact]
    public async Task Every_load_balancer_gives_the_same_answers_whichever_a_relay_registered_with()
    {
        _redis = RedisServer.Start();
        var (first, second) = (await BalancerAsync(), await BalancerAsync());
        var (europe, asia) = (await StandInAsync(SKLRegions.Europe), await StandInAsync(SKLRegions.Asia));
        // Each relay registers with a different load balancer, so every answer below needs at
        // least one relay that the balancer asked has learned of only through Redis.
        await first.Client.ListAsync(europe.Registration(load: 3, roomIds: ["e1", "e2"]));
        await second.Client.ListAsync(asia.Registration(load: 1, roomIds: "a1"));

        foreach (var balancer in new[] { first, second })
        {
            Assert.Equal(europe.Address, await balancer.Client.JoinAsync(SKLRegions.Europe));
            // With any region allowed the lower load decides: Asia with 1 goes before Europe with
            // 3.
            Assert.Equal(asia.Address, await balancer.Client.JoinAsync(SKLRegions.Any));
            // False sorts before true and OrderBy is stable, so Europe's rooms come first in the
            // order they were listed, then a1. The test thus does not depend on which relay is
            // listed first.
            Assert.Equal(["e1", "e2", "a1"], (await balancer.Client.MasterListAsync()).Select(r => r.serverId!).OrderBy(id => id[0] == 'a'));
        }

        // A relay that stops says so, then deregisters with one of them.
        asia.Health = "stalled";
        // Asia registered with the second load balancer but deregisters with the first, and the
        // second must then have no relay left for that region.
        Assert.Equal(HttpStatusCode.NoContent, await first.Client.DeregisterAsync(asia.Registration()));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await second.Client.JoinStatusAsync(SKLRegions.Asia));
    }

    [SkippableFact]
    public async Task Nothing_read_back_from_Redis_is_listed_unless_a_registration_could_have_said_it()
    {
        _redis = RedisServer.Start();
        var balancer = await BalancerAsync();
        var genuine = await StandInAsync(SKLRegions.Europe);
        await balancer.Client.ListAsync(genuine.Registration(roomIds: "g1"));
        // The pattern for the entries below, which change it by replacing text. The replacements
        // need exactly what the serializer writes, such as "port":7777 without a space.
        var valid = JsonSerializer.Serialize(new RelayRegistration(
            new RelayAddress { address = "planted", port = 7777, endpointPort = 8080, serverRegion = SKLRegions.Europe }, 0, [], Instance: "planted-run"), RegistrationRules.Json);
        // Keyed by the id an entry is stored under, address and port. Under "elsewhere:7777" lies
        // a valid registration that belongs to another id; "planted:7777" matches its id, but its
        // room has null for clients. The rooms of "huge:7777" are an empty JSON array padded with
        // 5 << 20 = 5,242,880 spaces, so there it is the size that must be refused.
        var planted = new Dictionary<string, (string Registration, string? Rooms)>
        {
            ["not-json:7777"] = ("{ not json", null),
            ["no-port:7777"] = (valid.Replace("\"port\":7777", "\"port\":0"), null),
            ["bad-region:7777"] = (valid.Replace("\"serverRegion\":3", "\"serverRegion\":42"), null),
            ["no-instance:7777"] = (valid.Replace("planted-run", ""), null),
            ["negative-load:7777"] = (valid.Replace("\"load\":0", "\"load\":-5"), null),
            ["elsewhere:7777"] = (valid, null),
            ["planted:7777"] = (valid, """[{"serverId":"x","clients":null}]"""),
            ["huge:7777"] = (valid.Replace("planted", "huge"), "[" + new string(' ', 5 << 20) + "]"),
        };
        // A connection of the test's own writes straight to Redis, past the checks a balancer
        // makes on a posted registration. An entry is an id in the set of relays, a string with
        // the registration and, optionally, one with the rooms.
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(_redis.Configuration))
        {
            var db = redis.GetDatabase();
            foreach (var (id, (registration, rooms)) in planted)
            {
                await db.SetAddAsync("quillmark:relays", id);
                await db.StringSetAsync($"quillmark:relay:{id}", registration);
                if (rooms is not null)
                    await db.StringSetAsync($"quillmark:rooms:{id}", rooms);
            }
        }

        Assert.Equal(["g1"], (await balancer.Client.MasterListAsync()).Select(r => r.serverId));
        Assert.Equal(genuine.Address, await balancer.Client.JoinAsync());
        // One warning for each of the eight entries; the second reading below must add none, so a
        // bad entry that stays does not fill the log.
        Assert.Equal(planted.Count, balancer.Log.Count(LogLevel.Warning, "that no registration could have made"));
        await balancer.Client.MasterListAsync();
        Assert.Equal(planted.Count, balancer.Log.Count(LogLevel.Warning, "that no registration could have made"));
    }

    [SkippableFact]
    public async Task Without_Redis_every_answer_is_503_with_the_reason_logged_once_and_answers_come_back_with_it()
    {
        _redis = RedisServer.Start();
        var balancer = await BalancerAsync();
        var relay = await StandInAsync(SKLRegions.Europe);
        await balancer.Client.ListAsync(relay.Registration(roomIds: "r1"));

        _redis.Kill();
        // One request each for joining, listing and registering, sent one after the other, so
        // three failures stand behind the single warning expected below.
        var answers = new[]
        {
            await balancer.Client.GetAsync(LoadBalancerServer.JoinPath),
            await balancer.Client.GetAsync(LoadBalancerServer.MasterListPath),
            await balancer.Client.RegisterAsync(relay.Registration(roomIds: "r1")),
        };

        Assert.All(answers, answer =>
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
            Assert.Equal($"The relay registry (Redis at {_redis.Configuration}) cannot be reached: no connection.", answer.Body);
        });
        Assert.Equal(1, balancer.Log.Count(LogLevel.Warning, "cannot be reached"));
        // The metrics must still be served while Redis is down, as that is how the outage can be
        // seen from outside.
        Assert.Contains("quillmark_loadbalancer_redis_up 0", (await balancer.Client.GetAsync("/metrics", region: null)).Body);

        // Back, but empty: the relay is named again once it registers again.
        _redis.Restart();
        // The connection comes back in its own time after the restart, so the test polls until a
        // list is answered with 200.
        await Wait.UntilAsync(async () => (await balancer.Client.GetAsync(LoadBalancerServer.MasterListPath)).Status == HttpStatusCode.OK, "an answer from Redis again");
        Assert.Empty(await balancer.Client.MasterListAsync());
        await balancer.Client.ListAsync(relay.Registration(roomIds: "r1"));
        Assert.Equal(["r1"], (await balancer.Client.MasterListAsync()).Select(r => r.serverId));
        // Still one warning although the polling may have met further failures: an outage is
        // logged once when it begins and once when it ends.
        Assert.Equal(1, balancer.Log.Count(LogLevel.Warning, "cannot be reached"));
        Assert.Equal(1, balancer.Log.Count(LogLevel.Information, "answers again"));
    }

    [SkippableFact]
    public async Task A_relay_registered_with_two_load_balancers_is_named_by_both_again_within_a_period_of_Redis_restarting_empty()
    {
        _redis = RedisServer.Start();
        var (first, second) = (await BalancerAsync(), await BalancerAsync());
        var relay = await TestRelay.StartAsync(o =>
        {
            o.LoadBalancerAddress = $"127.0.0.1:{first.Server.Port},127.0.0.1:{second.Server.Port}";
            o.LoadBalancerKey = RegistrationKey;
            // The relay repeats its registration every second, which is what fills the emptied
            // Redis again without any help from the test.
            o.RegistrationPeriodSeconds = 1;
        });
        _running.Add(relay);
        relay.Host();
        // The room is awaited before the restart, so finding it later means that it was registered
        // anew.
        await Wait.UntilAsync(async () => (await second.Client.MasterListAsync()).Length == 1, "the relay's room at the second load balancer");

        _redis.Restart();

        foreach (var balancer in new[] { first, second })
        {
            // The list is searched as raw text for the port the system gave this relay, which
            // marks its entry.
            await Wait.UntilAsync(async () => (await balancer.Client.GetAsync(LoadBalancerServer.MasterListPath)).Body.Contains(relay.Server.Address.port.ToString()), "the relay and its room again");
            Assert.Equal(relay.Server.Address, await balancer.Client.JoinAsync());
        }
    }

    /// <summary>
    /// Starts a load balancer on the Redis of this test, with a client that knows its key and a log
    /// of its own, so that warnings are counted per balancer.
    /// </summary>
    private async Task<(LoadBalancerServer Server, BalancerClient Client, LogLines Log)> BalancerAsync()
    {
        var log = new LogLines();
        var server = await LoadBalancerServer.StartAsync(new LoadBalancerOptions
        {
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            RegistrationKey = RegistrationKey,
            Redis = _redis.Configuration,
            HealthCheckPeriodSeconds = 0,
        }, log);
        // The client can be made only now, because port 0 leaves the choice to the system and the
        // number is known once the server runs.
        var client = new BalancerClient(server.Port, RegistrationKey);
        _running.Add(server);
        _running.Add(new Disposal(client.Dispose));
        return (server, client, log);
    }

    private async Task<StandInRelay> StandInAsync(SKLRegions region)
    {
        var standIn = await StandInRelay.StartAsync(region);
        _running.Add(standIn);
        return standIn;
    }

    /// <summary>
    /// Lets something with only a synchronous Dispose, such as the client, take its place in
    /// _running.
    /// </summary>
    private sealed class Disposal(Action dispose) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            dispose();
            return ValueTask.CompletedTask;
        }
    }
}
