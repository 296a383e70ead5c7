using System.Text.Json;
using Quillmark.Relay.Hosting;

namespace Quillmark.Relay.Balancer;

/// <summary>
/// What a registration must be to be listed, wherever it comes from: a relay's request, or the shared registry,
/// which holds nothing a registration could not have said.
/// </summary>
internal static class RegistrationRules
{
    /// <summary>The longest host name a relay may register under.</summary>
    private const int MaxAddressLength = 253;

    /// <summary>The longest instance id; relays draw 24 characters.</summary>
    private const int MaxInstanceLength = 64;

    /// <summary>
    /// Registrations are read as posted (web names) but stricter about nulls: a room whose <c>clients</c> is null
    /// would make the master list unreadable to every game client.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { RespectNullableAnnotations = true };

    /// <summary>Reads a registration: the registration, or why it is refused.</summary>
    public static async Task<(RelayRegistration? Registration, string? Fault)> ReadAsync(Stream body, CancellationToken cancellation)
    {
        RelayRegistration? registration;
        try
        {
            registration = await JsonSerializer.DeserializeAsync<RelayRegistration>(body, Json, cancellation).ConfigureAwait(false);
        }
        catch (JsonException error)
        {
            return (null, $"The registration cannot be read: {error.Message}");
        }
        if (registration is null)
            return (null, "The registration is empty.");
        return Fault(registration) is { } fault ? (null, fault) : (registration, null);
    }

    /// <summary>Why <paramref name="registration"/> cannot be listed, or null when it can.</summary>
    public static string? Fault(RelayRegistration registration)
    {
        var relay = registration.Relay;
        if (!ServerConfiguration.IsHost(relay.address) || relay.address.Length > MaxAddressLength)
            return "The relay's address must be a host name or IP address.";
        if (relay.port == 0 || relay.endpointPort == 0)
            return "The relay's ports must be set.";
        if (!Enum.IsDefined(relay.serverRegion))
            return "The relay's region must be a region number from 0 to 6.";
        if (!IsInstance(registration.Instance))
            return $"The relay's instance must be 1 to {MaxInstanceLength} letters, digits, '-' or '_'.";
        if (!(registration.PeriodSeconds >= 0))
            return "The relay's registration period cannot be negative.";
        if (registration.Load < 0)
            return "The relay's load cannot be negative.";
        if (registration.Rooms is null || registration.Rooms.Any(r => r is null || r.clients is null))
            return "The relay's rooms must be a list of rooms.";
        return null;
    }

    public static bool IsInstance(string? instance) =>
        instance is { Length: > 0 and <= MaxInstanceLength } && instance.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
