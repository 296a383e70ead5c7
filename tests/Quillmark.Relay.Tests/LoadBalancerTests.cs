using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>The load balancer over HTTP on loopback, with relays registering by hand (stand-ins) or by themselves, and its clock moved by hand.</summary>
public sealed class LoadBalancerTests : IAsyncLifetime
{
    private const string RegistrationKey = "test-registration-key";
    private static readonly TimeSpan RelayTimeout = TimeSpan.FromSeconds(30);

    private readonly ManualClock _clock = new();
    private readonly List<StandInRelay> _standIns = [];
    private LoadBalancerServer _balancer = null!;
    private BalancerClient _client = null!;

    public async Task InitializeAsync()
    {
        var options = new LoadBalancerOptions
        {
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            RegistrationKey = RegistrationKey,
            RelayTimeoutSeconds = RelayTimeout.TotalSeconds,
            // Health checks of their own are in the liveness tests; here a relay is checked when it first registers.
            HealthCheckPeriodSeconds = 0,
        };
        _balancer = await LoadBalancerServer.StartAsync(options, NullLoggerFactory.Instance, _clock);
        _client = new BalancerClient(_balancer.Port, RegistrationKey);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _balancer.DisposeAsync();
        foreach (var standIn in _standIns)
            await standIn.DisposeAsync();
    }

    /// <summary>
    /// In North America b wins with load 2 over a with 5. Europe has only c, and Any compares all
    /// three, so c wins with 0. The master list ignores load and gives the rooms of each relay in
    /// the region.
    /// </summary>
    [Theory]
    [InlineData(SKLRegions.NorthAmerica, "b", "a1 a2 b1")]
    [InlineData(SKLRegions.Europe, "c", "c1")]
    [InlineData(SKLRegions.Any, "c", "a1 a2 b1 c1")]
    public async Task Join_answers_the_least_loaded_live_relay_and_the_master_list_its_rooms_in_the_region(SKLRegions region, string relay, string rooms)
    {
        var relays = new Dictionary<string, StandInRelay>
        {
            ["a"] = await StandInAsync(SKLRegions.NorthAmerica),
            ["b"] = await StandInAsync(SKLRegions.NorthAmerica),
            ["c"] = await StandInAsync(SKLRegions.Europe),
        };
        await _client.ListAsync(relays["a"].Registration(load: 5, roomIds: ["a1", "a2"]));
        await _client.ListAsync(relays["b"].Registration(load: 2, roomIds: ["b1"]));
        await _client.ListAsync(relays["c"].Registration(load: 0, roomIds: ["c1"]));

        var chosen = await _client.JoinAsync(region);
        var listed = await _client.MasterListAsync(region);

        Assert.Equal(relays[relay].Address, chosen);
        // Sorted before comparing, so the test does not depend on the order in which the balancer
        // lists relays.
        Assert.Equal(rooms, string.Join(' ', listed.Select(r => r.serverId).Order()));
        // A room's first letter is its relay's key: "b1" must carry the address of b. This catches
        // rooms listed under another relay's address.
        Assert.All(listed, r => Assert.Equal(relays[r.serverId![..1]].Address, r.relayInfo));
    }

    [Fact]
    public async Task A_region_with_no_live_relay_gets_a_clear_error_and_an_empty_list()
    {
        await _client.ListAsync((await StandInAsync(SKLRegions.NorthAmerica)).Registration(roomIds: "a1"));

        // Read through GetAsync because JoinAsync would fail the test on the very status expected
        // here. A relay is live in North America, so the error comes from the region and not from
        // an empty balancer.
        var (status, body) = await _client.GetAsync(LoadBalancerServer.JoinPath, SKLRegions.Oceania);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("No relay is live in region 6 (Oceania).", body);
        Assert.Empty(await _client.MasterListAsync(SKLRegions.Oceania));
    }

    /// <summary>
    /// Starts with a as the better choice, load 1 against 2, so that a later answer of b can only
    /// mean that a has lapsed.
    /// </summary>
    [Fact]
    public async Task A_relay_that_stops_refreshing_leaves_both_answers()
    {
        var (a, b) = (await StandInAsync(SKLRegions.NorthAmerica), await StandInAsync(SKLRegions.NorthAmerica));
        await _client.ListAsync(a.Registration(load: 1, roomIds: "a1"));
        await _client.ListAsync(b.Registration(load: 2, roomIds: "b1"));
        Assert.Equal(a.Address, await _client.JoinAsync(SKLRegions.NorthAmerica));

        // At 29 s only b registers again. Two seconds later a's registration is 31 s old, past the
        // 30 s limit, while b's is 2 s old.
        _clock.Advance(RelayTimeout - TimeSpan.FromSeconds(1));
        await _client.ListAsync(b.Registration(load: 2, roomIds: "b1"));
        _clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(b.Address, await _client.JoinAsync(SKLRegions.NorthAmerica));
        Assert.Equal(["b1"], (await _client.MasterListAsync()).Select(r => r.serverId));
    }

    /// <summary>
    /// Covers a header that is absent, one that is no number, and a number that names no region.
    /// The answer must name the header, so that the sender can tell what was wrong.
    /// </summary>
    [Theory]
    [InlineData(null, "x-Region")]
    [InlineData("seven", "x-Region")]
    [InlineData("7", "x-Region")]
    public async Task A_missing_or_unknown_region_is_a_bad_request(string? header, string named)
    {
        // A bare client, because BalancerClient writes the region as a number and could not send
        // "seven".
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_balancer.Port}") };
        foreach (var path in new[] { LoadBalancerServer.JoinPath, LoadBalancerServer.MasterListPath })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (header is not null)
                request.Headers.Add(LoadBalancerServer.RegionHeader, header);
            using var answer = await http.SendAsync(request);

            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains(named, await answer.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// The statuses fall into three groups: Unauthorized for the key, Bad Request for content that
    /// cannot be used, and Conflict for a sound registration whose address does not answer as that
    /// relay.
    /// </summary>
    [Theory]
    [InlineData("wrong key", HttpStatusCode.Unauthorized)]
    [InlineData("no key", HttpStatusCode.Unauthorized)]
    [InlineData("not JSON", HttpStatusCode.BadRequest)]
    [InlineData("no address", HttpStatusCode.BadRequest)]
    [InlineData("an address that is no host name", HttpStatusCode.BadRequest)]
    [InlineData("unknown region", HttpStatusCode.BadRequest)]
    [InlineData("no instance", HttpStatusCode.BadRequest)]
    [InlineData("a room with null clients", HttpStatusCode.BadRequest)]
    [InlineData("an address where nothing answers", HttpStatusCode.Conflict)]
    [InlineData("an address that answers as another relay", HttpStatusCode.Conflict)]
    [InlineData("an address whose relay is stalled", HttpStatusCode.Conflict)]
    public async Task A_registration_that_is_refused_lists_nothing(string fault, HttpStatusCode status)
    {
        var standIn = await StandInAsync(SKLRegions.Europe);
        var registration = standIn.Registration(roomIds: "a1");
        registration = fault switch
        {
            "no address" => registration with { Relay = registration.Relay with { address = " " } },
            "an address that is no host name" => registration with { Relay = registration.Relay with { address = "relay a" } },
            "unknown region" => registration with { Relay = registration.Relay with { serverRegion = (SKLRegions)9 } },
            "no instance" => registration with { Instance = "" },
            _ => registration,
        };
        // These two faults lie in the relay and not in the request: the registration is sound, and
        // the balancer finds out only by asking the address.
        standIn.Health = fault switch
        {
            "an address that answers as another relay" => "impostor",
            "an address whose relay is stalled" => "stalled",
            _ => "ok",
        };
        if (fault == "an address where nothing answers")
            await standIn.StopAsync();
        // RegisterAsync adds a key to whatever it sends and serializes a proper registration, so
        // the cases without a key or with a broken body need a request built here.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_balancer.Port}") };
        using var request = new HttpRequestMessage(HttpMethod.Post, RelayRegistration.Path)
        {
            Content = fault switch
            {
                "not JSON" => Json("{ not json"),
                "a room with null clients" => Json($$"""{"relay":{"port":7777,"endpointPort":{{standIn.Address.endpointPort}},"address":"127.0.0.1","serverRegion":3},"load":0,"instance":"{{standIn.Instance}}","rooms":[{"serverId":"a1","clients":null}]}"""),
                _ => JsonContent.Create(registration),
            },
        };
        if (fault != "no key")
            request.Headers.Add(RelayRegistration.KeyHeader, fault == "wrong key" ? "guess" : RegistrationKey);

        using var answer = await http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        // No other relay is registered in this test, so an unavailable join in any region shows
        // that the refused one was not kept.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await _client.JoinStatusAsync());
    }

    [Fact]
    public async Task A_running_relay_registers_itself_and_its_new_rooms_are_listed_at_once()
    {
        await using var relay = await TestRelay.StartAsync(o =>
        {
            // Address and port are given here as one string, with no separate port setting.
            o.LoadBalancerAddress = $"{RelayConstants.LOCALHOST}:{_balancer.Port}";
            o.LoadBalancerKey = RegistrationKey;
            // Far beyond the wait below: rooms can only come with the registrations sent for their changes.
            o.RegistrationPeriodSeconds = 600;
            o.Region = (int)SKLRegions.Asia;
        });
        // Starting the relay does not wait for its registration to be taken, hence the polling.
        // This first one must be in before the room exists, so that the room can only arrive with
        // a later one.
        await Wait.UntilAsync(async () => await _client.JoinStatusAsync(SKLRegions.Asia) == HttpStatusCode.OK, "the relay's first registration");

        var (host, roomId) = relay.Host();
        // The pattern asks for exactly one room as well as the player count, where the host counts
        // as a player: 1 when the room opens, 2 once the joiner is in.
        await Wait.UntilAsync(async () => (await _client.MasterListAsync(SKLRegions.Asia)) is [{ currentPlayers: 1 }], "the new room in the master list");
        relay.Join(host, roomId);
        await Wait.UntilAsync(async () => (await _client.MasterListAsync(SKLRegions.Asia)) is [{ currentPlayers: 2 }], "the filled room in the master list");

        Assert.Equal(relay.Server.Address, (await _client.MasterListAsync(SKLRegions.Asia))[0].relayInfo);
        Assert.Equal(relay.Server.Address, await _client.JoinAsync(SKLRegions.Asia));
        // The host's leaving closes the room, and that change too must be sent on without waiting
        // for the 600 s period.
        host.Send(Messages.Leave());
        await Wait.UntilAsync(async () => (await _client.MasterListAsync(SKLRegions.Asia)).Length == 0, "the closed room to leave the master list");
    }

    /// <summary>
    /// Both claims carry the right key and the live relay's address, so the key alone must not let
    /// their sender replace or remove a relay that is still running.
    /// </summary>
    [Fact]
    public async Task A_live_relay_keeps_its_place_against_a_registration_or_deregistration_claiming_its_address()
    {
        await using var relay = await TestRelay.StartAsync(o =>
        {
            o.LoadBalancerAddress = $"{RelayConstants.LOCALHOST}:{_balancer.Port}";
            o.LoadBalancerKey = RegistrationKey;
            o.Region = (int)SKLRegions.Europe;
        });
        // Shows whether the claim took effect. With a load of 1,000,000 put on the live relay,
        // this one with 5 would become the better choice and the last join would name it.
        var busier = await StandInAsync(SKLRegions.Europe);
        await _client.ListAsync(busier.Registration(load: 5));
        relay.Host();
        await Wait.UntilAsync(async () => (await _client.MasterListAsync(SKLRegions.Europe)).Length == 1, "the live relay's room");
        // The empty room list is a second sign: if the claim were taken, the live relay's room
        // would vanish from the master list.
        var claim = new RelayRegistration(relay.Server.Address, 1_000_000, [], Instance: "forged");

        var (status, reason) = await _client.RegisterAsync(claim);
        // Here the instance is the right one, unlike in the claim above, and the answer is still
        // Conflict: knowing it does not remove a relay that goes on answering.
        var deregistered = await _client.DeregisterAsync(claim with { Instance = relay.Server.Instance });

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("does not answer as the relay that registered", reason);
        Assert.Equal(HttpStatusCode.Conflict, deregistered);
        Assert.Equal(relay.Server.Address, await _client.JoinAsync(SKLRegions.Europe));
        Assert.Single(await _client.MasterListAsync(SKLRegions.Europe));
    }

    private async Task<StandInRelay> StandInAsync(SKLRegions region)
    {
        var standIn = await StandInRelay.StartAsync(region);
        _standIns.Add(standIn);
        return standIn;
    }

    /// <summary>
    /// Sends the text as it is but labelled as JSON, so that the balancer refuses it for its
    /// content and not for its media type.
    /// </summary>
    private static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");
}
