/*
 * Declares the relay's gauges and counters on a registry of its own and hooks one callback to that
 * registry's collection. RelayServer builds it with the live counters and a delegate to the loop's
 * snapshot, then maps the registry to the metrics endpoint. From then on a scrape drives
 * everything: the callback reads those sources, sets the gauges outright and raises the counters
 * to the totals already kept.
 */
using Prometheus;
using Quillmark.Relay.Hosting;

namespace Quillmark.Relay.Server;

/// <summary>
/// The relay's metrics in Prometheus form. Nothing here runs while the relay forwards: the relay keeps its own
/// counters (<see cref="RelayMetrics"/>) and snapshot, and they are copied into the metrics when scraped.
/// </summary>
internal sealed class RelayPrometheus
{
    public RelayPrometheus(RelayMetrics counters, Func<RelaySnapshot> snapshot, string transport, IReadOnlyList<LoadBalancerRegistrar> registrars)
    {
        // The process's own figures (process_cpu_seconds_total, process_resident_memory_bytes, …), read when scraped.
        DotNetStats.Register(Registry);
        var metrics = Metrics.WithCustomRegistry(Registry);
        var rooms = metrics.CreateGauge("quillmark_relay_rooms", "Rooms open on the relay, listed or not.");
        var players = metrics.CreateGauge("quillmark_relay_players", "Connections that passed the authentication handshake.");
        // The transport is fixed for the relay's life, so its label is bound once here and the
        // callback sets the resulting child directly.
        var links = metrics.CreateGauge("quillmark_relay_links", "Open connections, authenticated or not, by transport.", "transport").WithLabels(transport);
        var messages = metrics.CreateCounter("quillmark_relay_messages_forwarded_total", "Messages forwarded between the players of a room.");
        var bytes = metrics.CreateCounter("quillmark_relay_bytes_forwarded_total", "Payload bytes forwarded between the players of a room.");
        var punches = metrics.CreateCounter("quillmark_relay_nat_punches_total", "Punch requests that recorded a client's public end point.");
        var drops = metrics.CreateCounter("quillmark_relay_messages_dropped_total", "Messages and datagrams dropped, by reason.", "reason");
        var closes = metrics.CreateCounter("quillmark_relay_connections_closed_total", "Connections the relay ended, by reason.", "reason");
        var handshakes = metrics.CreateCounter("quillmark_relay_handshake_failures_total", "Connections that failed the authentication handshake: a wrong key, or none in time.", "reason");
        var registered = metrics.CreateGauge("quillmark_relay_load_balancer_registered", "1 while the last registration with the load balancer was taken, else 0.", "load_balancer");
        Registry.AddBeforeCollectCallback(() =>
        {
            // Read once, so that the three gauges below come from the same published snapshot even
            // if the loop replaces it meanwhile.
            var now = snapshot();
            rooms.Set(now.Rooms);
            players.Set(now.Authenticated);
            links.Set(now.Connections);
            // IncTo takes the absolute total, not a step: totals of 100 and then 130 at two
            // scrapes add 30 the second time.
            messages.IncTo(counters.MessagesForwarded);
            bytes.IncTo(counters.BytesForwarded);
            punches.IncTo(counters.PunchesRecorded);
            // Going through all the enum's values gives a reason that has not occurred yet a
            // series at 0.
            foreach (var reason in Enum.GetValues<DropReason>())
                drops.WithLabels(PrometheusEndpoint.LabelOf(reason)).IncTo(counters.Drops(reason));
            foreach (var reason in Enum.GetValues<CloseReason>())
                closes.WithLabels(PrometheusEndpoint.LabelOf(reason)).IncTo(counters.Closes(reason));
            // These two reasons are also in the closes above, so adding both metrics together
            // would count them twice.
            handshakes.WithLabels("wrong_key").IncTo(counters.Closes(CloseReason.WrongKey));
            handshakes.WithLabels("timeout").IncTo(counters.Closes(CloseReason.AuthTimeout));
            foreach (var registrar in registrars)
                registered.WithLabels(registrar.Balancer.ToString()).Set(registrar.IsRegistered ? 1 : 0);
        });
    }

    /// <summary>
    /// The initializer runs before the constructor's body, which already registers on it.
    /// </summary>
    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();
}
