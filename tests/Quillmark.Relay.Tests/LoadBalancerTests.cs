/*
 * Starts a LoadBalancerServer on loopback and speaks HTTP to it, both as a relay that registers
 * and as a game client that asks for a relay or for the room list. InitializeAsync starts the
 * server and its HttpClient before each test and DisposeAsync ends them, so a test begins with no
 * relay known. Most tests post registrations with RegisterAsync and then compare what JoinAsync
 * and MasterListAsync answer; one runs a real relay that registers itself. The server reads its
 * time from _clock, so a timeout is reached by advancing the clock, not by waiting.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>The load balancer over HTTP on loopback, with relays registering by hand or by themselves, and its clock moved by hand.</summary>
public sealed class LoadBalancerTests : IAsyncLifetime
{
    private const string RegistrationKey = "test-registration-key";
    /// <summary>
    /// The expiry test reckons its steps from this value, and the server is given the same one, so
    /// the two can't drift apart.
    /// </summary>
    private static readonly TimeSpan RelayTimeout = TimeSpan.FromSeconds(30);

    private readonly ManualClock _clock = new();
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    private LoadBalancerServer _balancer = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var options = new LoadBalancerOptions
        {
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            RegistrationKey = RegistrationKey,
            RelayTimeoutSeconds = RelayTimeout.TotalSeconds,
            // The relays registered by hand here have no health endpoint.
            HealthCheckPeriodSeconds = 0,
        };
        _balancer = await LoadBalancerServer.StartAsync(options, NullLoggerFactory.Instance, _clock);
        // Port 0 lets the system pick a free port, so the base address can be built only once the
        // server has started and knows its port.
        _http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_balancer.Port}") };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server shuts
        // down.
        _http.Dispose();
        await _balancer.DisposeAsync();
    }

    /// <summary>
    /// With loads of 5, 2 and 0, North America must give relay-b (2 beats 5) although relay-c is
    /// idle, because relay-c is in Europe. Any weighs all three, so relay-c wins with 0.
    /// </summary>
    [Theory]
    [InlineData(SKLRegions.NorthAmerica, "relay-b", "a1 a2 b1")]
    [InlineData(SKLRegions.Europe, "relay-c", "c1")]
    [InlineData(SKLRegions.Any, "relay-c", "a1 a2 b1 c1")]
    public async Task Join_answers_the_least_loaded_live_relay_and_the_master_list_its_rooms_in_the_region(SKLRegions region, string relay, string rooms)
    {
        await RegisterAsync(Relay("relay-a", SKLRegions.NorthAmerica), load: 5, "a1", "a2");
        await RegisterAsync(Relay("relay-b", SKLRegions.NorthAmerica), load: 2, "b1");
        await RegisterAsync(Relay("relay-c", SKLRegions.Europe), load: 0, "c1");

        var chosen = await JoinAsync(region);
        var listed = await MasterListAsync(region);

        // The expected region is copied from the answer, since the region asked for may be Any;
        // the comparison therefore rests on the address and both ports.
        Assert.Equal(Relay(relay, chosen.serverRegion), chosen);
        // Sorting the ids keeps the test independent of the order in which the server lists rooms.
        Assert.Equal(rooms, string.Join(' ', listed.Select(r => r.serverId).Order()));
        // A room id starts with its relay's letter, so "b1" must carry the address "relay-b".
        Assert.All(listed, r => Assert.Equal($"relay-{r.serverId![0]}", r.relayInfo.address));
    }

    [Fact]
    public async Task A_region_with_no_live_relay_gets_a_clear_error_and_an_empty_list()
    {
        await RegisterAsync(Relay("relay-a", SKLRegions.NorthAmerica), load: 0, "a1");

        // Uses GetAsync because JoinAsync throws on a failure status, and here the status and text
        // are what is checked.
        using var join = await GetAsync(LoadBalancerServer.JoinPath, SKLRegions.Oceania);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, join.StatusCode);
        Assert.Equal("No relay is live in region 6 (Oceania).", await join.Content.ReadAsStringAsync());
        // An empty region is no error for the list: MasterListAsync would throw on anything but a
        // success status.
        Assert.Empty(await MasterListAsync(SKLRegions.Oceania));
    }

    [Fact]
    public async Task A_relay_that_stops_refreshing_leaves_both_answers()
    {
        await RegisterAsync(Relay("relay-a", SKLRegions.NorthAmerica), load: 1, "a1");
        await RegisterAsync(Relay("relay-b", SKLRegions.NorthAmerica), load: 2, "b1");
        Assert.Equal("relay-a", (await JoinAsync(SKLRegions.NorthAmerica)).address);

        // At 29 s both relays are still within the 30 s timeout, and only relay-b registers again.
        // Two seconds later relay-a was last heard 31 s ago and relay-b 2 s ago.
        _clock.Advance(RelayTimeout - TimeSpan.FromSeconds(1));
        await RegisterAsync(Relay("relay-b", SKLRegions.NorthAmerica), load: 2, "b1");
        _clock.Advance(TimeSpan.FromSeconds(2));

        // relay-b has the higher load (2 against 1), so it can be chosen only if relay-a no longer
        // counts.
        Assert.Equal("relay-b", (await JoinAsync(SKLRegions.NorthAmerica)).address);
        Assert.Equal(["b1"], (await MasterListAsync(SKLRegions.Any)).Select(r => r.serverId));
    }

    /// <summary>
    /// The three ways to fail: no header at all, text that is no number, and a number one past
    /// Oceania (6). The answer must name the header at fault.
    /// </summary>
    [Theory]
    [InlineData(null, "x-Region")]
    [InlineData("seven", "x-Region")]
    [InlineData("7", "x-Region")]
    public async Task A_missing_or_unknown_region_is_a_bad_request(string? header, string named)
    {
        foreach (var path in new[] { LoadBalancerServer.JoinPath, LoadBalancerServer.MasterListPath })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (header is not null)
                request.Headers.Add(LoadBalancerServer.RegionHeader, header);
            using var answer = await _http.SendAsync(request);

            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains(named, await answer.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    [InlineData("wrong key", HttpStatusCode.Unauthorized)]
    [InlineData("no key", HttpStatusCode.Unauthorized)]
    [InlineData("not JSON", HttpStatusCode.BadRequest)]
    [InlineData("no address", HttpStatusCode.BadRequest)]
    [InlineData("an address that is no host name", HttpStatusCode.BadRequest)]
    [InlineData("unknown region", HttpStatusCode.BadRequest)]
    [InlineData("a room with null clients", HttpStatusCode.BadRequest)]
    public async Task A_registration_that_is_refused_lists_nothing(string fault, HttpStatusCode status)
    {
        // Each fault spoils one thing and leaves the rest valid, so the status can be put down to
        // that fault. The last arm also serves the faults that lie in the key or the body text.
        var relay = fault switch
        {
            "no address" => Relay("relay-a", SKLRegions.Europe) with { address = " " },
            "an address that is no host name" => Relay("relay-a", SKLRegions.Europe) with { address = "relay a" },
            "unknown region" => Relay("relay-a", (SKLRegions)9),
            _ => Relay("relay-a", SKLRegions.Europe),
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, RelayRegistration.Path)
        {
            Content = fault switch
            {
                "not JSON" => Json("{ not json"),
                "a room with null clients" => Json("""{"relay":{"port":7777,"endpointPort":8080,"address":"relay-a","serverRegion":3},"load":0,"rooms":[{"serverId":"a1","clients":null}]}"""),
                _ => JsonContent.Create(new RelayRegistration(relay, 0, [])),
            },
        };
        // The faults in the body are sent with the right key, otherwise they would end as
        // Unauthorized and never show how the body is judged.
        if (fault != "no key")
            request.Headers.Add(RelayRegistration.KeyHeader, fault == "wrong key" ? "guess" : RegistrationKey);

        using var answer = await _http.SendAsync(request);

        Assert.Equal(status, answer.StatusCode);
        // Any spans the regions, so ServiceUnavailable here shows that the refused relay was not
        // kept under some other region either.
        using var join = await GetAsync(LoadBalancerServer.JoinPath, SKLRegions.Any);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, join.StatusCode);
    }

    [Fact]
    public async Task A_running_relay_registers_itself_with_its_rooms()
    {
        // The short period makes the relay post its state about every 50 ms. The balancer's clock
        // stands still in this test, so a registration can't time out meanwhile.
        await using var relay = await TestRelay.StartAsync(o =>
        {
            o.LoadBalancerAddress = RelayConstants.LOCALHOST;
            o.LoadBalancerPort = _balancer.Port;
            o.LoadBalancerKey = RegistrationKey;
            o.RegistrationPeriodSeconds = 0.05;
            o.Region = (int)SKLRegions.Asia;
        });
        var (host, roomId) = relay.Host();
        relay.Join(host, roomId);

        // An early registration may carry no room yet, or the room with its host alone, so this
        // polls until exactly one room with two players is listed.
        await Wait.UntilAsync(async () => (await MasterListAsync(SKLRegions.Asia)) is [{ currentPlayers: 2 }], "the relay's room in the master list");

        Assert.Equal(relay.Server.Address, (await MasterListAsync(SKLRegions.Asia))[0].relayInfo);
        Assert.Equal(relay.Server.Address, await JoinAsync(SKLRegions.Asia));
    }

    /// <summary>
    /// Sends the text unserialized but labelled as JSON, so malformed bodies can be posted as they
    /// are.
    /// </summary>
    private static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// Builds both the relay that is registered and the one expected back, so the fixed ports match
    /// on the two sides.
    /// </summary>
    private static RelayAddress Relay(string address, SKLRegions region) =>
        new() { address = address, port = 7777, endpointPort = 8080, serverRegion = region };

    /// <summary>
    /// Registers a relay, or refreshes it when the same one is posted again. Throws on a refusal,
    /// so a faulty setup fails here and not in a later assertion.
    /// </summary>
    private async Task RegisterAsync(RelayAddress relay, int load, params string[] roomIds)
    {
        var rooms = roomIds.Select(id => new Room { serverId = id, serverName = id, maxPlayers = 2, currentPlayers = 1 }).ToArray();
        using var request = new HttpRequestMessage(HttpMethod.Post, RelayRegistration.Path) { Content = JsonContent.Create(new RelayRegistration(relay, load, rooms)) };
        request.Headers.Add(RelayRegistration.KeyHeader, RegistrationKey);
        using var answer = await _http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// The header carries the region's number, not its name: Oceania goes out as "6". The caller
    /// owns the answer and must dispose it.
    /// </summary>
    private async Task<HttpResponseMessage> GetAsync(string path, SKLRegions region)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add(LoadBalancerServer.RegionHeader, ((int)region).ToString());
        return await _http.SendAsync(request);
    }

    private async Task<RelayAddress> JoinAsync(SKLRegions region)
    {
        using var answer = await GetAsync(LoadBalancerServer.JoinPath, region);
        answer.EnsureSuccessStatusCode();
        return JsonUtilityHelper.FromJsonObject<RelayAddress>(await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The list is a JSON array, hence FromJson, where the single relay of JoinAsync is read with
    /// FromJsonObject.
    /// </summary>
    private async Task<Room[]> MasterListAsync(SKLRegions region)
    {
        using var answer = await GetAsync(LoadBalancerServer.MasterListPath, region);
        answer.EnsureSuccessStatusCode();
        return JsonUtilityHelper.FromJson<Room>(await answer.Content.ReadAsStringAsync());
    }
}
