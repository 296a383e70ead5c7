/*
 * Serves the POST and DELETE requests by which relays enter and leave the registry. Both handlers
 * check the key first, then the input, and only then run their registry work through
 * LoadBalancerServer.FromRegistryAsync. The probe is asked between reading the registry and
 * changing it, so the held entry may change in the meantime. Refused registrations are counted in
 * the metrics; refused deregistrations are not.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Hosting;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// Registrations and deregistrations, each with the registration key. A relay is listed under the address it
/// names only once that address answers its health check as the instance that registered; so a registration
/// that claims another live relay's address is refused, and the live relay stays as it was. A deregistration
/// is taken only from a relay that no longer answers as itself (one that is stopping says so first).
/// </summary>
internal sealed class RegistrationEndpoints(IRelayRegistry registry, RelayProbe probe, SharedKey key, int maxRelays, LoadBalancerMetrics metrics, ILogger log)
{
    public void Map(WebApplication app)
    {
        app.MapPost(RelayRegistration.Path, RegisterAsync);
        app.MapDelete(RelayRegistration.Path, DeregisterAsync);
    }

    /// <summary>The key is checked before the body is read, so an unknown sender costs no parsing.</summary>
    private async Task<IResult> RegisterAsync(HttpRequest request)
    {
        if (!HasKey(request))
        {
            log.LogWarning("Refused a registration from {Remote}: wrong key.", request.HttpContext.Connection.RemoteIpAddress);
            return Refuse(RegistrationRefusal.WrongKey, StatusCodes.Status401Unauthorized, "Wrong registration key.");
        }
        // ReadAsync turns malformed JSON into a fault itself; the catch adds failures of the
        // request body, so both end in the same 400. Exactly one of the two variables is set
        // afterwards, which the fault! below relies on.
        RelayRegistration? registration;
        string? fault;
        try
        {
            (registration, fault) = await RegistrationRules.ReadAsync(request.Body, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException error)
        {
            (registration, fault) = (null, $"The registration cannot be read: {error.Message}");
        }
        if (registration is null)
            return Refuse(RegistrationRefusal.Unreadable, StatusCodes.Status400BadRequest, fault!);
        // Passed as a delegate so that ListAsync, and any RegistryUnavailableException it raises,
        // runs inside FromRegistryAsync.
        return await LoadBalancerServer.FromRegistryAsync(() => ListAsync(registration, request.HttpContext.RequestAborted)).ConfigureAwait(false);
    }

    private async Task<IResult> ListAsync(RelayRegistration registration, CancellationToken aborted)
    {
        var relay = registration.Relay;
        // New means that nothing is held at this address and port, or another instance is. If "a1"
        // is held, a registration from "a1" is a renewal and skips the probe, while one from "b2"
        // must first answer it.
        var isNew = (await registry.AtAsync(relay.address!, relay.port).ConfigureAwait(false))?.Instance != registration.Instance;
        if (isNew)
        {
            var answer = await probe.AskAsync(relay, aborted).ConfigureAwait(false);
            if (!answer.IsUpAs(registration.Instance))
            {
                var reason = answer.FaultFor(registration.Instance);
                log.LogWarning("Refused the registration of {Address}:{Port}: its health endpoint on port {EndpointPort} does not answer as the relay that registered ({Reason}).",
                    relay.address, relay.port, relay.endpointPort, reason);
                return Refuse(RegistrationRefusal.Unverified, StatusCodes.Status409Conflict,
                    $"The relay's address {relay.address}:{relay.endpointPort} does not answer as the relay that registered: {reason}.");
            }
        }
        if (!await registry.RegisterAsync(registration).ConfigureAwait(false))
            return Refuse(RegistrationRefusal.Full, StatusCodes.Status503ServiceUnavailable, $"The load balancer lists {maxRelays} relays already.");
        // Renewals stay out of the log, which would otherwise gain a line for every repeated
        // registration.
        if (isNew)
            log.LogInformation("Relay {Address}:{Port} registered ({Region}); listed.", relay.address, relay.port, relay.serverRegion);
        return Results.NoContent();
    }

    /// <summary>
    /// Answers 404 when the named instance is not the one held, 409 while it still answers as
    /// itself, and 204 once it is removed.
    /// </summary>
    private async Task<IResult> DeregisterAsync(HttpRequest request)
    {
        if (!HasKey(request))
            return Results.Text("Wrong registration key.", statusCode: StatusCodes.Status401Unauthorized);
        var address = request.Query[RelayRegistration.AddressParameter].FirstOrDefault();
        var instance = request.Query[RelayRegistration.InstanceParameter].FirstOrDefault();
        // IsInstance also rejects null, so instance is set from here on. TryParse fails on a
        // missing port and on one above 65535, such as "70000".
        if (address is null || !RegistrationRules.IsInstance(instance) || !ushort.TryParse(request.Query[RelayRegistration.PortParameter].FirstOrDefault(), out var port))
            return Results.Text("A deregistration names the relay by its address, port and instance.", statusCode: StatusCodes.Status400BadRequest);
        return await LoadBalancerServer.FromRegistryAsync(async () =>
        {
            if (await registry.AtAsync(address, port).ConfigureAwait(false) is not { } held || held.Instance != instance)
                return Results.NotFound();
            // The probe goes to the held registration's relay, because the query carries no
            // endpoint port. A probe that fails for any reason other than an aborted request
            // counts as not up, and the removal goes on.
            if ((await probe.AskAsync(held.Relay, request.HttpContext.RequestAborted).ConfigureAwait(false)).IsUpAs(instance))
                return Results.Text("The relay still answers as itself; a relay that stops says so before it deregisters.", statusCode: StatusCodes.Status409Conflict);
            // The registry compares the instance again, since the entry can expire or be replaced
            // by a new instance during the probe; that ends in 404 and leaves the newer entry
            // listed.
            if (!await registry.DeregisterAsync(address, port, instance!).ConfigureAwait(false))
                return Results.NotFound();
            log.LogInformation("Relay {Address}:{Port} stopped; no longer listed.", address, port);
            return Results.NoContent();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// A request without the header passes null to Matches.
    /// </summary>
    private bool HasKey(HttpRequest request) => key.Matches(request.Headers[RelayRegistration.KeyHeader].FirstOrDefault());

    /// <summary>
    /// Every refused registration goes through here, so that the metric and the answer stay
    /// together.
    /// </summary>
    private IResult Refuse(RegistrationRefusal reason, int status, string text)
    {
        metrics.Refused(reason);
        return Results.Text(text, statusCode: status);
    }
}
