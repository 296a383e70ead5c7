using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>Why the load balancer refused a registration, as its metric counts them.</summary>
internal enum RegistrationRefusal
{
    WrongKey,
    Unreadable,

    /// <summary>The address it names does not answer as the instance that registered.</summary>
    Unverified,

    Full,
}

/// <summary>
/// The load balancer's metrics: the relays it knows by region and state and their rooms, read from the registry
/// when scraped; its answers by path and status; refused registrations; and, with Redis, whether Redis answers.
/// </summary>
internal sealed class LoadBalancerMetrics
{
    private readonly Gauge _relays;
    private readonly Gauge _rooms;
    private readonly Counter _answers;
    private readonly Counter _refusals;

    public LoadBalancerMetrics(IRelayRegistry registry, RedisRelayRegistry? redis)
    {
        // The process's own figures (process_cpu_seconds_total, process_resident_memory_bytes, …), read when scraped.
        DotNetStats.Register(Registry);
        var metrics = Metrics.WithCustomRegistry(Registry);
        _relays = metrics.CreateGauge("quillmark_loadbalancer_relays", "Relays the registry holds, by region and by state: listed, or found down by a health check.", "region", "state");
        _rooms = metrics.CreateGauge("quillmark_loadbalancer_rooms", "Public rooms of the listed relays.");
        _answers = metrics.CreateCounter("quillmark_loadbalancer_http_responses_total", "HTTP answers, by path and status code.", "path", "status");
        _refusals = metrics.CreateCounter("quillmark_loadbalancer_registrations_refused_total", "Registrations refused, by reason.", "reason");
        foreach (var reason in Enum.GetValues<RegistrationRefusal>())
            _refusals.WithLabels(PrometheusEndpoint.LabelOf(reason));
        var redisUp = redis is null ? null : metrics.CreateGauge("quillmark_loadbalancer_redis_up", "1 while the shared registry in Redis answers, 0 from a failed request until one succeeds.");
        Registry.AddBeforeCollectCallback(async cancellation =>
        {
            try
            {
                Count(await registry.RelaysAsync(withRooms: true).ConfigureAwait(false));
            }
            catch (RegistryUnavailableException)
            {
                // What was last read stays; the Redis gauge says it is old.
            }
            redisUp?.Set(redis!.IsReachable ? 1 : 0);
        });
    }

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    public void Refused(RegistrationRefusal reason) => _refusals.WithLabels(PrometheusEndpoint.LabelOf(reason)).Inc();

    /// <summary>Counts every answer, under its endpoint's route or "other", so that no request can make up a label.</summary>
    public async Task CountAnswersAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var path = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other";
            _answers.WithLabels(path, context.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        }
    }

    private void Count(IReadOnlyList<RegisteredRelay> relays)
    {
        foreach (var region in Enum.GetValues<SKLRegions>())
        {
            var here = relays.Where(r => r.Relay.serverRegion == region).ToArray();
            _relays.WithLabels(PrometheusEndpoint.LabelOf(region), "listed").Set(here.Count(r => !r.Down));
            _relays.WithLabels(PrometheusEndpoint.LabelOf(region), "down").Set(here.Count(r => r.Down));
        }
        _rooms.Set(RelayListing.Rooms(relays, SKLRegions.Any).Length);
    }
}
