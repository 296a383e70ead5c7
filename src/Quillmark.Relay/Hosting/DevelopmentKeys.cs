using System.Net;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Hosting;

/// <summary>
/// The warning for a server that listens beyond loopback while one of its keys is still the public
/// development default: anyone who has read the defaults can then use it, as a client or as a relay.
/// </summary>
public static class DevelopmentKeys
{
    public static string? Warning(RelayOptions relay) => Warning("relay", relay.BindAddress,
    [
        ("Relay:AuthenticationKey", relay.AuthenticationKey == RelayOptions.DevelopmentKey),
        // The registration key matters only to a relay that registers.
        ("Relay:LoadBalancerKey", relay.LoadBalancerAddress.Length > 0 && relay.LoadBalancerKey == RelayOptions.DevelopmentRegistrationKey),
    ]);

    public static string? Warning(LoadBalancerOptions balancer) => Warning("load balancer", balancer.BindAddress,
    [
        ("LoadBalancer:RegistrationKey", balancer.RegistrationKey == RelayOptions.DevelopmentRegistrationKey),
    ]);

    private static string? Warning(string server, string bindAddress, (string Setting, bool IsDevelopmentKey)[] keys)
    {
        var open = keys.Where(key => key.IsDevelopmentKey).Select(key => key.Setting).ToList();
        if (open.Count == 0 || !IPAddress.TryParse(bindAddress, out var bind) || IPAddress.IsLoopback(bind))
            return null;
        var which = open.Count == 1
            ? $"{open[0]} is the public development key: anyone can use it"
            : $"{string.Join(" and ", open)} are the public development keys: anyone can use them";
        return $"The {server} listens beyond loopback ({bindAddress}) and {which}. Set keys of your own for a deployment.";
    }
}
