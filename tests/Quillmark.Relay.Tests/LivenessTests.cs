/*
 * Checks when the balancer stops naming a relay and when it names it again. A relay can go by
 * deregistering, by failing its health check, or by letting its registrations lapse, and the tests
 * isolate these from one another. Health checks run in real time, so their effects are polled for,
 * while lapsing follows a clock that is moved by hand. The first two tests replace the balancer
 * made during set-up with one that makes no health checks.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>The load balancer names only relays that are there: stopped ones deregister, silent or dead ones are dropped, and each is back as soon as it answers its health check.</summary>
public sealed class LivenessTests : IAsyncLifetime
{
    private const string RegistrationKey = "test-registration-key";

    private readonly ManualClock _clock = new();
    private LoadBalancerServer _balancer = null!;
    private BalancerClient _client = null!;

    public Task InitializeAsync() => StartBalancerAsync(healthCheckSeconds: 0.05);

    /// <summary>
    /// Also called in the middle of a test, to swap the balancer. StartBalancerAsync must follow,
    /// because it refills both fields; otherwise the clean-up after the test would meet the
    /// disposed pair again.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _balancer.DisposeAsync();
    }

    [Fact]
    public async Task A_relay_that_stops_is_gone_from_both_answers_as_soon_as_it_has_stopped()
    {
        // Without health checks only the deregistration can take it out.
        await DisposeAsync();
        await StartBalancerAsync(healthCheckSeconds: 0);
        var relay = await TestRelay.StartAsync(RegisteringWith(periodSeconds: 0.05));
        relay.Host();
        await Wait.UntilAsync(async () => (await _client.MasterListAsync()).Length == 1, "the relay's room in the master list");

        // Disposed by hand and not awaited for afterwards: the assertions follow directly, so the
        // deregistration must be complete by the time this returns.
        await relay.DisposeAsync();

        Assert.Equal(HttpStatusCode.ServiceUnavailable, await _client.JoinStatusAsync());
        Assert.Empty(await _client.MasterListAsync());
    }

    [Fact]
    public async Task A_relay_process_stopped_by_SIGTERM_deregisters_before_it_exits()
    {
        await DisposeAsync();
        await StartBalancerAsync(healthCheckSeconds: 0);
        using var relay = new RelayProcess(
            "--Relay:BindAddress=127.0.0.1", "--Relay:Port=0", "--Relay:EndpointPort=0", "--Relay:NatPunchPort=0",
            "--Relay:LoadBalancerAddress=127.0.0.1", $"--Relay:LoadBalancerPort={_balancer.Port}", $"--Relay:LoadBalancerKey={RegistrationKey}");
        // A process started this way hosts no room, so its registration shows in the join answer
        // and not in the master list.
        await Wait.UntilAsync(async () => await _client.JoinStatusAsync() == HttpStatusCode.OK, "the relay process to register");

        relay.Terminate();

        // The exit comes first, since only then do the next lines prove that the deregistration
        // was not left unfinished.
        Assert.Equal(0, relay.WaitForExit());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await _client.JoinStatusAsync());
        Assert.Contains("Stopping the relay.", relay.Output);
    }

    /// <summary>
    /// "stopped" takes the relay's end point away; the other faults leave it up and change how it
    /// answers the health check.
    /// </summary>
    [Theory]
    [InlineData("stopped")]
    [InlineData("stalled")]
    [InlineData("hangs")]
    [InlineData("impostor")]
    public async Task A_relay_whose_health_check_fails_is_dropped_and_listed_again_once_it_answers(string fault)
    {
        await using var relay = await StandInRelay.StartAsync();
        await _client.ListAsync(relay.Registration(roomIds: "room"));
        Assert.Equal(HttpStatusCode.OK, await _client.JoinStatusAsync());

        if (fault == "stopped")
            await relay.StopAsync();
        else
            relay.Health = fault;
        await Wait.UntilAsync(async () => await _client.JoinStatusAsync() == HttpStatusCode.ServiceUnavailable, "the relay to be dropped");
        Assert.Empty(await _client.MasterListAsync());
        // Its registrations go on, and do not list it while it fails.
        await _client.ListAsync(relay.Registration(roomIds: "room"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await _client.JoinStatusAsync());

        if (fault == "stopped")
            await relay.RestartAsync();
        relay.Health = "ok";
        // No registration is sent after the fault ends, so a passed health check alone must bring
        // the relay back, together with the room it last registered.
        await Wait.UntilAsync(async () => await _client.JoinStatusAsync() == HttpStatusCode.OK, "the relay to be listed again");
        Assert.Single(await _client.MasterListAsync());
    }

    /// <summary>
    /// Three periods of 1 s make the limit 3 s: the relay is still listed at 2.9 s and gone at 3.1
    /// s. It answers health checks throughout, so those do not stand in for registrations.
    /// </summary>
    [Fact]
    public async Task A_relay_that_misses_three_registrations_of_its_period_is_dropped()
    {
        await using var relay = await StandInRelay.StartAsync();
        await _client.ListAsync(relay.Registration(periodSeconds: 1));

        _clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.Equal(HttpStatusCode.OK, await _client.JoinStatusAsync());
        _clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await _client.JoinStatusAsync());
    }

    private async Task StartBalancerAsync(double healthCheckSeconds)
    {
        var options = new LoadBalancerOptions
        {
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            RegistrationKey = RegistrationKey,
            HealthCheckPeriodSeconds = healthCheckSeconds,
            HealthCheckTimeoutSeconds = 1,
        };
        _balancer = await LoadBalancerServer.StartAsync(options, NullLoggerFactory.Instance, _clock);
        _client = new BalancerClient(_balancer.Port, RegistrationKey);
    }

    /// <summary>
    /// The balancer's port is read when the returned action runs, not when it is made, so a
    /// balancer must be running by the time the relay starts.
    /// </summary>
    private Action<Server.RelayOptions> RegisteringWith(double periodSeconds) => o =>
    {
        o.LoadBalancerAddress = RelayConstants.LOCALHOST;
        o.LoadBalancerPort = _balancer.Port;
        o.LoadBalancerKey = RegistrationKey;
        o.RegistrationPeriodSeconds = periodSeconds;
    };
}
