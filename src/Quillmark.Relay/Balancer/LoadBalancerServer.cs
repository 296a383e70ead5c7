/*
 * Wires the load balancer together: StartAsync builds one registry of relays, opens the HTTP host
 * whose handlers read and change that registry, and then starts the optional health checker on the
 * same registry. The handlers are static and get the registry, key and log as arguments captured
 * at start, so an instance holds just the two things it must stop. Relay posts and deletes pass a
 * key check before they touch the registry, while the join and list requests need only a valid
 * region header. Bad input becomes a status code with a short text rather than an exception.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// The load balancer role: relays register with it, and game clients ask it which relay to use
/// ("/api/join/") and which rooms exist ("/api/masterlist/"), both for the region in "x-Region".
/// </summary>
public sealed class LoadBalancerServer : IAsyncDisposable
{
    public const string JoinPath = "/api/join/";
    public const string MasterListPath = "/api/masterlist/";
    public const string RegionHeader = "x-Region";

    /// <summary>The longest host name a relay may register under.</summary>
    private const int MaxAddressLength = 253;

    /// <summary>
    /// Registrations are read as posted (web names) but stricter about nulls: a room whose <c>clients</c> is null
    /// would make the master list unreadable to every game client.
    /// </summary>
    private static readonly JsonSerializerOptions RegistrationJson = new(JsonSerializerDefaults.Web) { RespectNullableAnnotations = true };

    private readonly HttpHost _http;
    /// <summary>
    /// Null when health checks are turned off by a period of 0.
    /// </summary>
    private readonly HealthChecker? _health;

    /// <summary>
    /// Private so that StartAsync is the way in and an instance has a host that is already started.
    /// </summary>
    private LoadBalancerServer(HttpHost http, HealthChecker? health)
    {
        _http = http;
        _health = health;
    }

    /// <summary>
    /// Taken from the host and not from the options, where 0 is an accepted value and so need not
    /// name the port in use.
    /// </summary>
    public int Port => _http.Port;

    /// <param name="options">Settings that passed <see cref="LoadBalancerOptions.Validate"/>.</param>
    /// <param name="loggerFactory">Where the load balancer logs.</param>
    /// <param name="time">The clock of the relays' time limit; the system's unless a test drives one.</param>
    public static async Task<LoadBalancerServer> StartAsync(LoadBalancerOptions options, ILoggerFactory loggerFactory, TimeProvider? time = null)
    {
        // Built before the host starts because the routes capture it, and a request may arrive as
        // soon as the host listens.
        var registry = new RelayRegistry(options.RelayTimeout, options.MaxRelays, time ?? TimeProvider.System);
        var key = new SharedKey(options.RegistrationKey);
        var log = loggerFactory.CreateLogger("Quillmark.LoadBalancer");
        var http = await LocalAddresses.ListenAsync("LoadBalancer:Port", options.Port, () => HttpHost.StartAsync(options.BindAddress, options.Port, loggerFactory, options.MaxRegistrationBytes, app =>
        {
            app.MapGet(JoinPath, (HttpRequest request) => Join(registry, request));
            app.MapGet(MasterListPath, (HttpRequest request) => MasterList(registry, request));
            app.MapPost(RelayRegistration.Path, (HttpRequest request) => RegisterAsync(registry, key, options.MaxRelays, request, log));
            app.MapDelete(RelayRegistration.Path, (HttpRequest request) => Deregister(registry, key, request, log));
            app.MapGet(HealthChecker.HealthPath, () => Results.Json(new { status = "ok" }));
        })).ConfigureAwait(false);
        // The checker starts its loop in its constructor, so it is created only once listening has
        // succeeded; a failed start then leaves no loop running. A period of 0 must not reach it,
        // since PeriodicTimer rejects a zero period.
        var health = options.HealthCheckPeriodSeconds > 0
            ? new HealthChecker(registry, options.HealthCheckPeriod, options.HealthCheckTimeout, log)
            : null;
        log.LogInformation("Load balancer listening on {Bind}:{Port}.", options.BindAddress, http.Port);
        return new LoadBalancerServer(http, health);
    }

    public async ValueTask DisposeAsync()
    {
        // The checker goes first: its disposal waits for the loop to end, so no check is still
        // updating the registry while the host shuts down.
        if (_health is not null)
            await _health.DisposeAsync().ConfigureAwait(false);
        await _http.DisposeAsync().ConfigureAwait(false);
    }

    private static IResult Join(RelayRegistry registry, HttpRequest request)
    {
        if (ReadRegion(request) is not { } region)
            return RegionMissing();
        // A null result means no relay to offer. With "x-Region: 3" the 503 text then reads "No
        // relay is live in region 3 (Europe)."
        return registry.LeastLoaded(region) is { } relay
            ? Results.Text(JsonUtilityHelper.ToJson(relay), "application/json")
            : Results.Text($"No relay is live in region {(int)region} ({region}).", statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private static IResult MasterList(RelayRegistry registry, HttpRequest request) =>
        ReadRegion(request) is { } region
            ? Results.Text(JsonUtilityHelper.ToJson(registry.Rooms(region)), "application/json")
            : RegionMissing();

    /// <summary>The key is checked before the body is read, so an unknown sender costs no parsing.</summary>
    private static async Task<IResult> RegisterAsync(RelayRegistry registry, SharedKey key, int maxRelays, HttpRequest request, ILogger log)
    {
        if (!key.Matches(request.Headers[RelayRegistration.KeyHeader].FirstOrDefault()))
        {
            log.LogWarning("Refused a registration from {Remote}: wrong key.", request.HttpContext.Connection.RemoteIpAddress);
            return Results.Text("Wrong registration key.", statusCode: StatusCodes.Status401Unauthorized);
        }
        // Exactly one of the two is set after the try block, which is what allows fault! below.
        // JSON errors come back as a fault; a body the server refuses while it is being read
        // arrives as BadHttpRequestException and is turned into the same 400.
        RelayRegistration? registration;
        string? fault;
        try
        {
            (registration, fault) = await ReadRegistrationAsync(request.Body, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException error)
        {
            (registration, fault) = (null, $"The registration cannot be read: {error.Message}");
        }
        if (registration is null)
            return Results.Text(fault!, statusCode: StatusCodes.Status400BadRequest);
        // False is answered as a full list, so Register must keep that as its meaning of false.
        return registry.Register(registration)
            ? Results.NoContent()
            : Results.Text($"The load balancer lists {maxRelays} relays already.", statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    private static IResult Deregister(RelayRegistry registry, SharedKey key, HttpRequest request, ILogger log)
    {
        if (!key.Matches(request.Headers[RelayRegistration.KeyHeader].FirstOrDefault()))
            return Results.Text("Wrong registration key.", statusCode: StatusCodes.Status401Unauthorized);
        var address = request.Query[RelayRegistration.AddressParameter].FirstOrDefault();
        // Parsing as ushort refuses a missing port, a negative one and one above 65535, such as
        // 70000.
        if (address is null || !ushort.TryParse(request.Query[RelayRegistration.PortParameter].FirstOrDefault(), out var port))
            return Results.Text("A deregistration names the relay by its address and port.", statusCode: StatusCodes.Status400BadRequest);
        // A relay that is not listed gets a 404, and only a real removal is logged.
        if (!registry.Deregister(address, port))
            return Results.NotFound();
        log.LogInformation("Relay {Address}:{Port} stopped; no longer listed.", address, port);
        return Results.NoContent();
    }

    /// <summary>Reads a registration body: the registration, or why it is refused.</summary>
    internal static async Task<(RelayRegistration? Registration, string? Fault)> ReadRegistrationAsync(Stream body, CancellationToken cancellation)
    {
        RelayRegistration? registration;
        try
        {
            // Nulls refused by RegistrationJson surface here as JsonException and so become a
            // fault. Cancellation is not caught and reaches the caller.
            registration = await JsonSerializer.DeserializeAsync<RelayRegistration>(body, RegistrationJson, cancellation).ConfigureAwait(false);
        }
        catch (JsonException error)
        {
            return (null, $"The registration cannot be read: {error.Message}");
        }
        // The JSON literal null deserializes without error to a null registration; a body of no
        // bytes throws JsonException instead.
        if (registration is null)
            return (null, "The registration is empty.");
        return Fault(registration) is { } fault ? (null, fault) : (registration, null);
    }

    /// <summary>
    /// Returns the first fault found, or null when the registration may be listed.
    /// </summary>
    private static string? Fault(RelayRegistration registration)
    {
        var relay = registration.Relay;
        if (!ServerConfiguration.IsHost(relay.address) || relay.address.Length > MaxAddressLength)
            return "The relay's address must be a host name or IP address.";
        if (relay.port == 0 || relay.endpointPort == 0)
            return "The relay's ports must be set.";
        // JSON can carry any integer into an enum, so 9 would get through deserialization; 0 (Any)
        // is accepted.
        if (!Enum.IsDefined(relay.serverRegion))
            return "The relay's region must be a region number from 0 to 6.";
        // Written as a negation so that NaN, for which every comparison is false, is refused too.
        // 0 passes, meaning the relay does not tell its period.
        if (!(registration.PeriodSeconds >= 0))
            return "The relay's registration period cannot be negative.";
        if (registration.Load < 0)
            return "The relay's load cannot be negative.";
        // The serializer's null checks cover neither a left-out Rooms, which arrives as null, nor
        // null elements, as in [null].
        if (registration.Rooms is null || registration.Rooms.Any(r => r is null))
            return "The relay's rooms must be a list of rooms.";
        return null;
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
