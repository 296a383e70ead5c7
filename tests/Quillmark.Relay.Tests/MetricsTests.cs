/*
 * Runs a load balancer and a relay that registers with it, puts them through a short scripted
 * session, then checks the metrics text each one serves. The expected numbers follow from that
 * script, so an added step can change them. The waits stand before the scrapes because the servers
 * handle messages on their own time, and an early scrape could miss an event.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>The relay's and the load balancer's <c>/metrics</c> in Prometheus text: accepted by promtool, and saying what happened.</summary>
public sealed class MetricsTests
{
    private const string RegistrationKey = "test-registration-key";

    [SkippableFact]
    public async Task Both_servers_metrics_pass_promtool_and_count_what_happened()
    {
        await using var balancer = await LoadBalancerServer.StartAsync(new LoadBalancerOptions
        {
            BindAddress = RelayConstants.LOCALHOST,
            Port = 0,
            RegistrationKey = RegistrationKey,
            HealthCheckPeriodSeconds = 0,
        }, NullLoggerFactory.Instance);
        using var balancerHttp = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{balancer.Port}") };
        await using var relay = await TestRelay.StartAsync(o =>
        {
            o.LoadBalancerAddress = $"127.0.0.1:{balancer.Port}";
            o.LoadBalancerKey = RegistrationKey;
            o.Region = (int)SKLRegions.Europe;
        });
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);
        // These four bytes are all that is forwarded, so the scrape must show 4 bytes in 1
        // message.
        joiner.Send(Messages.SendData([1, 2, 3, 4]));
        host.Expect(OpCodes.GetData);
        // A kick with a single byte after its opcode is too short to read and counts as one
        // malformed drop.
        joiner.Send([(byte)OpCodes.KickPlayer, 1]);
        var stranger = relay.Connect();
        stranger.Send(Messages.Authenticate("wrong"));
        Wait.Until(() => relay.Metrics.Closes(CloseReason.WrongKey) == 1 && relay.Metrics.Drops(DropReason.Malformed) == 1, "the wrong key and the cut message");
        using var client = new BalancerClient(balancer.Port, RegistrationKey);
        // The balancer learns of the room from the relay's registration, so this polls until the
        // list shows both players.
        await Wait.UntilAsync(async () => (await client.MasterListAsync()) is [{ currentPlayers: 2 }], "the full room at the load balancer");
        // The only relay is in Europe, so this join gets the 503 counted below.
        await client.GetAsync(LoadBalancerServer.JoinPath, SKLRegions.Oceania);

        var relayed = await Scrape.FromAsync(relay.Http);
        var balanced = await Scrape.FromAsync(balancerHttp);

        Assert.Equal("", relayed.Lint());
        Assert.Equal("", balanced.Lint());
        Assert.Equal(
            [1, 2, 4, 1, 1, 1, 1],
            new[]
            {
                "quillmark_relay_rooms", "quillmark_relay_players", "quillmark_relay_bytes_forwarded_total", "quillmark_relay_messages_forwarded_total",
                """quillmark_relay_messages_dropped_total{reason="malformed"}""", """quillmark_relay_handshake_failures_total{reason="wrong_key"}""",
                $$"""quillmark_relay_load_balancer_registered{load_balancer="127.0.0.1:{{balancer.Port}}"}""",
            }.Select(relayed.Value));
        // Host and joiner hold two links; the stranger's may or may not be gone by now, hence a
        // lower bound.
        Assert.True(relayed.Value("""quillmark_relay_links{transport="udp"}""") >= 2);
        Assert.Equal(
            [1, 0, 0, 1, 1],
            new[]
            {
                """quillmark_loadbalancer_relays{region="europe",state="listed"}""", """quillmark_loadbalancer_relays{region="europe",state="down"}""",
                """quillmark_loadbalancer_relays{region="asia",state="listed"}""", "quillmark_loadbalancer_rooms",
                """quillmark_loadbalancer_http_responses_total{path="/api/join/",status="503"}""",
            }.Select(balanced.Value));
        // The number of registrations posted by now depends on timing, so one is enough.
        Assert.True(balanced.Value("""quillmark_loadbalancer_http_responses_total{path="/api/relays",status="204"}""") >= 1);
    }
}
