using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>
/// What every registry does, whatever keeps the relays: each behaviour is run on the in-memory registry and on
/// Redis (a real redis-server). "Another load balancer" is a second registry on the same store.
/// </summary>
public abstract class RelayRegistryContract : IAsyncLifetime
{
    private readonly List<IRelayRegistry> _opened = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var registry in _opened)
            await registry.DisposeAsync();
        Cleanup();
    }

    [SkippableFact]
    public async Task A_registration_is_held_with_its_rooms_until_the_next_replaces_them()
    {
        var registry = await OpenedAsync();
        await registry.RegisterAsync(Registration("relay-a", load: 1, "a1", "a2"));
        await registry.RegisterAsync(Registration("relay-b", load: 2, "b1"));

        await registry.RegisterAsync(Registration("relay-a", load: 7, "a3"));

        var held = await registry.RelaysAsync(withRooms: true);
        Assert.Equal(["relay-a 7 a3", "relay-b 2 b1"], held.Select(Describe).Order());
        Assert.All(await registry.RelaysAsync(withRooms: false), r => Assert.Empty(r.Registration.Rooms));
        Assert.Equal(Registration("relay-a", load: 7) with { Rooms = [] }, (await registry.AtAsync("RELAY-A", 7777))! with { Rooms = [] });
        Assert.Null(await registry.AtAsync("relay-c", 7777));
    }

    [SkippableFact]
    public async Task A_relay_that_stops_registering_is_gone_after_three_of_its_periods()
    {
        var registry = await OpenedAsync();
        await registry.RegisterAsync(Registration("relay-a", load: 0) with { PeriodSeconds = 0.5 });
        await registry.RegisterAsync(Registration("relay-b", load: 0) with { PeriodSeconds = 10 });

        await PassAsync(TimeSpan.FromSeconds(0.5));
        Assert.Equal(2, (await registry.RelaysAsync(withRooms: false)).Count);
        await PassAsync(TimeSpan.FromSeconds(1.5));

        Assert.Equal(["relay-b 0"], (await registry.RelaysAsync(withRooms: true)).Select(Describe));
        Assert.Null(await registry.AtAsync("relay-a", 7777));
    }

    [SkippableFact]
    public async Task A_deregistration_forgets_the_relay_at_once_but_only_as_the_instance_that_registered()
    {
        var registry = await OpenedAsync();
        var relay = Registration("relay-a", load: 0, "a1");
        await registry.RegisterAsync(relay);

        Assert.False(await registry.DeregisterAsync("relay-a", 7777, "another-run"));
        Assert.Single(await registry.RelaysAsync(withRooms: false));
        Assert.True(await registry.DeregisterAsync("Relay-A", 7777, relay.Instance));

        Assert.Empty(await registry.RelaysAsync(withRooms: true));
        Assert.False(await registry.DeregisterAsync("relay-a", 7777, relay.Instance));
    }

    [SkippableFact]
    public async Task A_health_check_finding_holds_for_every_load_balancer_and_for_that_run_of_the_relay_only()
    {
        var registry = await OpenedAsync();
        var other = await OpenedAsync();
        var relay = Registration("relay-a", load: 0, "a1");
        await registry.RegisterAsync(relay);

        Assert.True(await other.MarkAsync(relay.Relay, relay.Instance, up: false));
        Assert.False(await other.MarkAsync(relay.Relay, relay.Instance, up: false));
        Assert.False(await registry.MarkAsync(relay.Relay, "another-run", up: true));
        await registry.RegisterAsync(relay);
        Assert.True(Assert.Single(await registry.RelaysAsync(withRooms: true)).Down);

        // A new run at the same address starts listed; the finding was of the old one.
        await registry.RegisterAsync(relay with { Instance = "new-run" });
        Assert.False(Assert.Single(await other.RelaysAsync(withRooms: false)).Down);
        Assert.True(await registry.MarkAsync(relay.Relay, "new-run", up: false));
        Assert.True(await other.MarkAsync(relay.Relay, "new-run", up: true));
        Assert.False(Assert.Single(await registry.RelaysAsync(withRooms: false)).Down);
    }

    [SkippableFact]
    public async Task A_full_registry_refuses_a_new_relay_and_still_refreshes_the_ones_it_holds()
    {
        var registry = await OpenedAsync();
        foreach (var name in new[] { "relay-a", "relay-b", "relay-c" })
            Assert.True(await registry.RegisterAsync(Registration(name, load: 0)));

        Assert.False(await registry.RegisterAsync(Registration("relay-d", load: 0)));
        Assert.True(await registry.RegisterAsync(Registration("relay-c", load: 4)));
        Assert.Equal(["relay-a 0", "relay-b 0", "relay-c 4"], (await registry.RelaysAsync(withRooms: true)).Select(Describe).Order());
    }

    /// <summary>A registry on the store of this test.</summary>
    private protected abstract Task<IRelayRegistry> OpenAsync(RegistryLimits limits);

    /// <summary>Lets <paramref name="time"/> pass for the store's time limits.</summary>
    private protected abstract Task PassAsync(TimeSpan time);

    protected virtual void Cleanup()
    {
    }

    /// <summary>A load balancer's registry on this test's store, holding at most three relays.</summary>
    private protected async Task<IRelayRegistry> OpenedAsync()
    {
        var registry = await OpenAsync(new RegistryLimits(TimeSpan.FromSeconds(30), MaxRelays: 3));
        _opened.Add(registry);
        return registry;
    }

    private protected static RelayRegistration Registration(string address, int load, params string[] roomIds) => new(
        new RelayAddress { address = address, port = 7777, endpointPort = 8080, serverRegion = SKLRegions.Europe },
        load,
        [.. roomIds.Select(id => new Room { serverId = id, serverName = id, maxPlayers = 2, currentPlayers = 1 })],
        Instance: $"{address}-run");

    private protected static string Describe(RegisteredRelay relay) =>
        string.Join(' ', [relay.Relay.address, relay.Registration.Load.ToString(), .. relay.Registration.Rooms.Select(r => r.serverId)]);
}

public sealed class MemoryRelayRegistryTests : RelayRegistryContract
{
    private readonly ManualClock _clock = new();
    private MemoryRelayRegistry? _registry;

    // One process has one registry: every load balancer there is the same one.
    private protected override Task<IRelayRegistry> OpenAsync(RegistryLimits limits) =>
        Task.FromResult<IRelayRegistry>(_registry ??= new MemoryRelayRegistry(limits, _clock));

    private protected override Task PassAsync(TimeSpan time)
    {
        _clock.Advance(time);
        return Task.CompletedTask;
    }
}

public sealed class RedisRelayRegistryTests : RelayRegistryContract
{
    private RedisServer? _redis;

    private RedisServer Redis => _redis ??= RedisServer.Start();

    private protected override async Task<IRelayRegistry> OpenAsync(RegistryLimits limits) =>
        await RedisRelayRegistry.ConnectAsync(Redis.Configuration, limits, 1 << 20, NullLogger.Instance);

    private protected override Task PassAsync(TimeSpan time) => Task.Delay(time);

    protected override void Cleanup() => _redis?.Dispose();
}
