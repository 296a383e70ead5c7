using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// The load balancer role: relays register with it, and game clients ask it which relay to use
/// ("/api/join/") and which rooms exist ("/api/masterlist/"), both for the region in "x-Region". The relays
/// are kept in memory, or in Redis when <see cref="LoadBalancerOptions.Redis"/> names one, where any number of
/// load balancers share them and give the same answers.
/// </summary>
public sealed class LoadBalancerServer : IAsyncDisposable
{
    public const string JoinPath = "/api/join/";
    public const string MasterListPath = "/api/masterlist/";
    public const string RegionHeader = "x-Region";

    private readonly HttpHost _http;
    private readonly IRelayRegistry _registry;
    private readonly RelayProbe _probe;
    /// <summary>
    /// Null when health checks are turned off by a period of 0.
    /// </summary>
    private readonly HealthChecker? _health;

    private LoadBalancerServer(HttpHost http, IRelayRegistry registry, RelayProbe probe, HealthChecker? health)
    {
        _http = http;
        _registry = registry;
        _probe = probe;
        _health = health;
    }

    /// <summary>
    /// Taken from the host and not from the options, where 0 is an accepted value and so need not
    /// name the port in use.
    /// </summary>
    public int Port => _http.Port;

    /// <param name="options">Settings that passed <see cref="LoadBalancerOptions.Validate"/>.</param>
    /// <param name="loggerFactory">Where the load balancer logs.</param>
    /// <param name="time">The clock of the in-memory registry's time limits; the system's unless a test drives one.
    /// Redis keeps the time of its own keys.</param>
    public static async Task<LoadBalancerServer> StartAsync(LoadBalancerOptions options, ILoggerFactory loggerFactory, TimeProvider? time = null)
    {
        var log = loggerFactory.CreateLogger("Quillmark.LoadBalancer");
        var limits = new RegistryLimits(options.RelayTimeout, options.MaxRelays);
        var redis = options.Redis.Length > 0
            ? await RedisRelayRegistry.ConnectAsync(options.Redis, limits, options.MaxRegistrationBytes, log).ConfigureAwait(false)
            : null;
        IRelayRegistry registry = redis ?? (IRelayRegistry)new MemoryRelayRegistry(limits, time ?? TimeProvider.System);
        var probe = new RelayProbe(options.HealthCheckTimeout);
        var metrics = new LoadBalancerMetrics(registry, redis);
        var registrations = new RegistrationEndpoints(registry, probe, new SharedKey(options.RegistrationKey), options.MaxRelays, metrics, log);
        HttpHost http;
        try
        {
            http = await LocalAddresses.ListenAsync("LoadBalancer:Port", options.Port, () => HttpHost.StartAsync(options.BindAddress, options.Port, loggerFactory, options.MaxRegistrationBytes, app =>
            {
                app.Use(metrics.CountAnswersAsync);
                app.MapGet(JoinPath, (HttpRequest request) => Join(registry, request));
                app.MapGet(MasterListPath, (HttpRequest request) => MasterList(registry, request));
                registrations.Map(app);
                app.MapGet(HealthReport.Path, () => Results.Json(new HealthReport(HealthReport.Ok), HealthReport.Json));
                app.MapPrometheus(metrics.Registry);
            })).ConfigureAwait(false);
        }
        catch
        {
            probe.Dispose();
            await registry.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var health = options.HealthCheckPeriodSeconds > 0 ? new HealthChecker(registry, probe, options.HealthCheckPeriod, log) : null;
        log.LogInformation("Load balancer listening on {Bind}:{Port}.", options.BindAddress, http.Port);
        return new LoadBalancerServer(http, registry, probe, health);
    }

    public async ValueTask DisposeAsync()
    {
        if (_health is not null)
            await _health.DisposeAsync().ConfigureAwait(false);
        await _http.DisposeAsync().ConfigureAwait(false);
        _probe.Dispose();
        await _registry.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="answer"/>, or answers 503 with the reason when the registry cannot be reached.</summary>
    internal static async Task<IResult> FromRegistryAsync(Func<Task<IResult>> answer)
    {
        try
        {
            return await answer().ConfigureAwait(false);
        }
        catch (RegistryUnavailableException error)
        {
            return Results.Text(error.Message, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private static Task<IResult> Join(IRelayRegistry registry, HttpRequest request)
    {
        if (ReadRegion(request) is not { } region)
            return Task.FromResult(RegionMissing());
        return FromRegistryAsync(async () =>
            RelayListing.LeastLoaded(await registry.RelaysAsync(withRooms: false).ConfigureAwait(false), region) is { } relay
                ? Results.Text(JsonUtilityHelper.ToJson(relay), "application/json")
                : Results.Text($"No relay is live in region {(int)region} ({region}).", statusCode: StatusCodes.Status503ServiceUnavailable));
    }

    private static Task<IResult> MasterList(IRelayRegistry registry, HttpRequest request)
    {
        if (ReadRegion(request) is not { } region)
            return Task.FromResult(RegionMissing());
        return FromRegistryAsync(async () =>
            Results.Text(JsonUtilityHelper.ToJson(RelayListing.Rooms(await registry.RelaysAsync(withRooms: true).ConfigureAwait(false), region)), "application/json"));
    }

    /// <summary>
    /// Null stands for a missing, non-numeric or undefined region, such as "7" or "Europe", and
    /// stays distinct from "0", which is the valid region Any.
    /// </summary>
    private static SKLRegions? ReadRegion(HttpRequest request) =>
        int.TryParse(request.Headers[RegionHeader].FirstOrDefault(), out var number) && Enum.IsDefined((SKLRegions)number)
            ? (SKLRegions)number
            : null;

    private static IResult RegionMissing() =>
        Results.Text($"The {RegionHeader} header must be a region number from 0 (any) to 6.", statusCode: StatusCodes.Status400BadRequest);
}
