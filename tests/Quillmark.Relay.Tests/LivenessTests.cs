using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>The load balancer names only relays that are there: stopped ones deregister, silent or dead ones are dropped, and each is back as soon as it registers.</summary>
public sealed class LivenessTests : IAsyncLifetime
{
    private const string RegistrationKey = "test-registration-key";

    private readonly ManualClock _clock = new();
    private LoadBalancerServer _balancer = null!;
    private HttpClient _http = null!;

    public Task InitializeAsync() => StartBalancerAsync(healthCheckSeconds: 0.05);

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _balancer.DisposeAsync();
    }

    [Fact]
    public async Task A_relay_that_stops_is_gone_from_both_answers_as_soon_as_it_has_stopped()
    {
        // Without health checks only the deregistration can take it out.
        await DisposeAsync();
        // The pair from InitializeAsync must be disposed before this call, which overwrites both
        // fields.
        await StartBalancerAsync(healthCheckSeconds: 0);
        var relay = await TestRelay.StartAsync(RegisteringWith(periodSeconds: 0.05));
        // The room gives the master list an entry, the sign that the relay has registered.
        relay.Host();
        await Wait.UntilAsync(async () => (await MasterListAsync()).Length == 1, "the relay's room in the master list");

        await relay.DisposeAsync();

        // Asked once, without waiting: the deregistration must be over when the relay's
        // DisposeAsync returns.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await JoinStatusAsync());
        Assert.Empty(await MasterListAsync());
    }

    [Fact]
    public async Task A_relay_process_stopped_by_SIGTERM_deregisters_before_it_exits()
    {
        await DisposeAsync();
        await StartBalancerAsync(healthCheckSeconds: 0);
        using var relay = new RelayProcess(
            "--Relay:BindAddress=127.0.0.1", "--Relay:Port=0", "--Relay:EndpointPort=0", "--Relay:NatPunchPort=0",
            "--Relay:LoadBalancerAddress=127.0.0.1", $"--Relay:LoadBalancerPort={_balancer.Port}", $"--Relay:LoadBalancerKey={RegistrationKey}");
        // No room is hosted in the process, so the join status has to show the registration.
        await Wait.UntilAsync(async () => await JoinStatusAsync() == HttpStatusCode.OK, "the relay process to register");

        relay.Terminate();

        Assert.Equal(0, relay.WaitForExit());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await JoinStatusAsync());
        Assert.Contains("Stopping the relay.", relay.Output);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("stalled")]
    [InlineData("hangs")]
    public async Task A_relay_whose_health_check_fails_is_dropped_and_listed_again_when_it_registers(string fault)
    {
        var health = "ok";
        async Task<IResult> Answer(CancellationToken aborted)
        {
            // Gives no answer of its own accord; the wait ends when the balancer gives up after
            // its 0.2 s timeout and the request is aborted.
            if (health == "hangs")
                await Task.Delay(Timeout.Infinite, aborted);
            return health == "ok" ? Results.Json(new { status = "ok" }) : Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        }
        var endpoint = await HealthEndpointAsync(0, Answer);
        var relay = new RelayAddress { address = RelayConstants.LOCALHOST, port = 7777, endpointPort = (ushort)endpoint.Port, serverRegion = SKLRegions.Europe };
        await RegisterAsync(relay);
        Assert.Equal(HttpStatusCode.OK, await JoinStatusAsync());

        if (fault == "stopped")
            await endpoint.DisposeAsync();
        else
            health = fault;
        await Wait.UntilAsync(async () => await JoinStatusAsync() == HttpStatusCode.ServiceUnavailable, "the relay to be dropped");
        Assert.Empty(await MasterListAsync());

        // The registration names a port, so the endpoint must come back on the same one before the
        // relay registers again.
        if (fault == "stopped")
            endpoint = await HealthEndpointAsync(relay.endpointPort, Answer);
        // Must come before the registration, or a check soon after it could drop the relay again
        // and the asserts below would fail.
        health = "ok";
        await RegisterAsync(relay);
        // Asked once: the relay must be named again by the time its registration has been
        // answered.
        Assert.Equal(HttpStatusCode.OK, await JoinStatusAsync());
        Assert.Single(await MasterListAsync());
        await endpoint.DisposeAsync();
    }

    [Fact]
    public async Task A_relay_that_misses_three_registrations_of_its_period_is_dropped()
    {
        // Answers as healthy throughout, so only the missing registrations can take the relay out.
        var endpoint = await HealthEndpointAsync(0, _ => Task.FromResult(Results.Json(new { status = "ok" })));
        var relay = new RelayAddress { address = RelayConstants.LOCALHOST, port = 7777, endpointPort = (ushort)endpoint.Port, serverRegion = SKLRegions.Europe };
        await RegisterAsync(relay, periodSeconds: 1);

        // With a period of 1 s the limit is 3 s: at 2.9 s the relay is still named, at 3.1 s it is
        // not.
        _clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.Equal(HttpStatusCode.OK, await JoinStatusAsync());
        _clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await JoinStatusAsync());
        await endpoint.DisposeAsync();
    }

    private async Task StartBalancerAsync(double healthCheckSeconds)
    {
        var options = new LoadBalancerOptions
        {
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            RegistrationKey = RegistrationKey,
            HealthCheckPeriodSeconds = healthCheckSeconds,
            HealthCheckTimeoutSeconds = 0.2,
        };
        _balancer = await LoadBalancerServer.StartAsync(options, NullLoggerFactory.Instance, _clock);
        // Port 0 above lets the system choose, so the address is known only once the server has
        // started.
        _http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_balancer.Port}") };
    }

    /// <summary>
    /// The balancer's port is read when the relay's options are set, so the balancer must be
    /// running by then.
    /// </summary>
    private Action<Server.RelayOptions> RegisteringWith(double periodSeconds) => o =>
    {
        o.LoadBalancerAddress = RelayConstants.LOCALHOST;
        o.LoadBalancerPort = _balancer.Port;
        o.LoadBalancerKey = RegistrationKey;
        o.RegistrationPeriodSeconds = periodSeconds;
    };

    /// <summary>A stand-in for a relay's health endpoint, answering as <paramref name="answer"/> says.</summary>
    private static Task<HttpHost> HealthEndpointAsync(int port, Func<CancellationToken, Task<IResult>> answer) =>
        HttpHost.StartAsync(RelayConstants.LOCALHOST, port, NullLoggerFactory.Instance, 0,
            app => app.MapGet(HealthChecker.HealthPath, (Delegate)((HttpContext context) => answer(context.RequestAborted))));

    /// <summary>
    /// Registers as a relay would, with one room so that the master list has an entry to show. A
    /// refused registration throws here and fails the test at once.
    /// </summary>
    private async Task RegisterAsync(RelayAddress relay, double periodSeconds = 0)
    {
        var room = new Room { serverId = "room", serverName = "room", maxPlayers = 2, currentPlayers = 1 };
        using var request = new HttpRequestMessage(HttpMethod.Post, RelayRegistration.Path)
        {
            Content = JsonContent.Create(new RelayRegistration(relay, 0, [room], periodSeconds)),
        };
        request.Headers.Add(RelayRegistration.KeyHeader, RegistrationKey);
        using var answer = await _http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// OK while the balancer has a relay to name, ServiceUnavailable when it has none. The status
    /// is returned and not checked, so that a test can poll until it changes.
    /// </summary>
    private async Task<HttpStatusCode> JoinStatusAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, LoadBalancerServer.JoinPath);
        request.Headers.Add(LoadBalancerServer.RegionHeader, "0");
        using var answer = await _http.SendAsync(request);
        return answer.StatusCode;
    }

    private async Task<Room[]> MasterListAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, LoadBalancerServer.MasterListPath);
        request.Headers.Add(LoadBalancerServer.RegionHeader, "0");
        using var answer = await _http.SendAsync(request);
        return JsonUtilityHelper.FromJson<Room>(await answer.Content.ReadAsStringAsync());
    }
}
