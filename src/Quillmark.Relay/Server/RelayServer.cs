using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quillmark.Transports;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>
/// The relay role: the inner transport's server run by the relay loop, the NAT punch endpoint, the HTTP
/// endpoint (room list, health, metrics) and, when a load balancer is set, the registration with it.
/// </summary>
public sealed class RelayServer : IAsyncDisposable
{
    public const string RoomListPath = "/api/compressed/servers";
    public const string HealthPath = HealthReport.Path;

    /// <summary>The metrics in the Prometheus text format.</summary>
    public const string MetricsPath = PrometheusEndpoint.Path;

    /// <summary>The same counters and gauges as one JSON object, for tools that read them so.</summary>
    public const string JsonMetricsPath = "/metrics.json";

    /// <summary>A loop that has not done its housekeeping for this long counts as stalled.</summary>
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(5);

    private readonly RelayLoop _loop;
    private readonly NatPunchEndpoint? _punch;
    private readonly HttpHost _http;
    private readonly RelayHealth _health;
    private readonly IReadOnlyList<LoadBalancerRegistrar> _registrars;

    private RelayServer(RelayLoop loop, NatPunchEndpoint? punch, HttpHost http, RelayHealth health, IReadOnlyList<LoadBalancerRegistrar> registrars, RelayMetrics metrics, int port)
    {
        _loop = loop;
        _punch = punch;
        _http = http;
        _health = health;
        _registrars = registrars;
        Metrics = metrics;
        Port = port;
    }

    public RelayMetrics Metrics { get; }

    /// <summary>The message port of the inner transport.</summary>
    public int Port { get; }

    /// <summary>The HTTP port.</summary>
    public int EndpointPort => _http.Port;

    /// <summary>The UDP port of the NAT punch endpoint; 0 when NAT punch is off.</summary>
    public int PunchPort => _punch?.Port ?? 0;

    /// <summary>This relay as room lists and the load balancer name it.</summary>
    public RelayAddress Address => _loop.Self;

    /// <summary>What the loop last published.</summary>
    public RelaySnapshot Snapshot => _loop.Snapshot;

    /// <summary>The id this run of the relay drew at start; its health endpoint answers with it.</summary>
    public string Instance => _health.Instance;

    /// <param name="options">Settings that passed <see cref="RelayOptions.Validate"/>.</param>
    /// <param name="loggerFactory">Where the relay logs.</param>
    /// <param name="time">The clock of the time limits; the system's unless a test drives one.</param>
    public static async Task<RelayServer> StartAsync(RelayOptions options, ILoggerFactory loggerFactory, TimeProvider? time = null)
    {
        var log = loggerFactory.CreateLogger("Quillmark.Relay");
        var metrics = new RelayMetrics();
        // The library has one logger for the whole process; a bind failure is reported by the relay in one line of its own.
        LiteNetLib.NetDebug.Logger = new LiteNetLibLog(loggerFactory.CreateLogger("LiteNetLib"));
        var transport = TransportFactory.Create(options);
        transport.Log = new TransportLogger(loggerFactory.CreateLogger("Quillmark.Relay.Transport"));
        var hub = new RelayHub(transport, options, metrics, log);
        var loop = new RelayLoop(transport, hub, time ?? TimeProvider.System, log);
        var health = new RelayHealth(loop, SecureIds.NewToken());
        IReadOnlyList<LoadBalancerRegistrar> registrars = [];
        NatPunchEndpoint? punch = null;
        HttpHost? http = null;
        try
        {
            var port = LocalAddresses.Listen("Relay:Port", options.Port, () =>
            {
                transport.ServerStart();
                return ((IPortTransport)transport).Port;
            });
            if (options.NatPunchEnabled)
            {
                punch = LocalAddresses.Listen("Relay:NatPunchPort", options.NatPunchPort, () => new NatPunchEndpoint(options.BindAddress, options.NatPunchPort, loop, metrics, log));
                hub.PunchPort = punch.Port;
            }
            registrars = [.. options.LoadBalancers().Select(balancer => new LoadBalancerRegistrar(balancer, options, () => Registration(loop, health.Instance), log))];
            var prometheus = new RelayPrometheus(metrics, () => loop.Snapshot, options.Transport.ToLowerInvariant(), registrars);
            http = await LocalAddresses.ListenAsync("Relay:EndpointPort", options.EndpointPort, () =>
                HttpHost.StartAsync(options.BindAddress, options.EndpointPort, loggerFactory, maxRequestBodyBytes: 0, app => MapEndpoints(app, loop, metrics, health, prometheus))).ConfigureAwait(false);
            loop.Self = options.Address(port, http.Port);
            loop.RoomsPublished = () =>
            {
                foreach (var registrar in registrars)
                    registrar.RoomsChanged();
            };
            loop.Start();
            punch?.Start();
            foreach (var registrar in registrars)
                registrar.Start();
            // Over TCP and WebSocket every connection is a socket of this process; over UDP they share a few.
            if (transport is StreamTransport && OpenFileLimit.Shortfall(options.MaxConnections, OpenFileLimit.Current()) is { } shortfall)
                log.LogWarning("{Shortfall}", shortfall);
            log.LogInformation(
                "Relay listening: {Transport} on {Bind}:{Port}, HTTP on {HttpPort}, NAT punch on {PunchPort}.",
                options.Transport, options.BindAddress, port, http.Port, punch?.Port.ToString() ?? "(off)");
            return new RelayServer(loop, punch, http, health, registrars, metrics, port);
        }
        catch
        {
            loop.Dispose();
            transport.Shutdown();
            punch?.Dispose();
            if (http is not null)
                await http.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Says it is stopping, deregisters from every load balancer at once, then closes.</summary>
    public async ValueTask DisposeAsync()
    {
        _health.Stopping = true;
        await Task.WhenAll(_registrars.Select(r => r.DisposeAsync().AsTask())).ConfigureAwait(false);
        await _http.DisposeAsync().ConfigureAwait(false);
        _punch?.Dispose();
        _loop.Dispose();
    }

    private static void MapEndpoints(WebApplication app, RelayLoop loop, RelayMetrics metrics, RelayHealth health, RelayPrometheus prometheus)
    {
        app.MapGet(RoomListPath, () => Results.Text(loop.Snapshot.CompressedRoomList, "text/plain"));
        app.MapGet(HealthPath, health.Answer);
        app.MapPrometheus(prometheus.Registry);
        app.MapGet(JsonMetricsPath, () => Results.Json(metrics.Report(loop.Snapshot)));
    }

    private static RelayRegistration Registration(RelayLoop loop, string instance)
    {
        var snapshot = loop.Snapshot;
        return new RelayRegistration(loop.Self, snapshot.Connections, [.. snapshot.PublicRooms], Instance: instance);
    }

    /// <summary>The health answer: "ok" while the loop keeps its time, "stalled" when it does not, "stopping" once the relay stops; always with the instance.</summary>
    private sealed class RelayHealth(RelayLoop loop, string instance)
    {
        /// <summary>A loop that has not turned yet is not stalled before its time is up either.</summary>
        private readonly long _created = Stopwatch.GetTimestamp();

        public string Instance { get; } = instance;

        public volatile bool Stopping;

        public IResult Answer()
        {
            var stalled = Stopwatch.GetElapsedTime(Math.Max(loop.LastHousekeeping, _created)) >= StallLimit;
            var status = Stopping ? "stopping" : stalled ? "stalled" : HealthReport.Ok;
            return Results.Json(new HealthReport(status, Instance), HealthReport.Json, statusCode: status == HealthReport.Ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>The transport's log lines, passed on to the relay's logger.</summary>
    private sealed class TransportLogger(ILogger logger) : ITransportLog
    {
        public void Write(TransportLogLevel level, string message) => logger.Log(
            level switch
            {
                TransportLogLevel.Error => LogLevel.Error,
                TransportLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Information,
            },
            "{Message}",
            message);
    }
}
