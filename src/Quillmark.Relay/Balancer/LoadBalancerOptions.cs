using System.Net;
using Quillmark.Relay.Hosting;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Balancer;

/// <summary>Settings of the load balancer role, bound from the configuration section "LoadBalancer".</summary>
public sealed class LoadBalancerOptions
{
    public string BindAddress { get; set; } = "0.0.0.0";

    public int Port { get; set; } = 7070;

    /// <summary>Where the relays are kept: empty for this process's memory (one load balancer), or a Redis server
    /// that every load balancer of a deployment shares, as a StackExchange.Redis configuration string
    /// ("HOST:PORT", with ",password=…" or ",ssl=true" as the server needs).</summary>
    public string Redis { get; set; } = "";

    /// <summary>The key relays must present to register.</summary>
    public string RegistrationKey { get; set; } = RelayOptions.DevelopmentRegistrationKey;

    /// <summary>Seconds after its last registration at which a relay is no longer listed, at most; a relay that
    /// tells its registration period is dropped sooner, after three missed registrations.</summary>
    public double RelayTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds between two health checks of every known relay; 0 turns them off.</summary>
    public double HealthCheckPeriodSeconds { get; set; } = 1;

    /// <summary>Seconds a relay has to answer its health check before it counts as down.</summary>
    public double HealthCheckTimeoutSeconds { get; set; } = 1;

    /// <summary>The most relays listed at once.</summary>
    public int MaxRelays { get; set; } = 1000;

    /// <summary>The largest registration accepted, in bytes.</summary>
    public int MaxRegistrationBytes { get; set; } = 4 * 1024 * 1024;

    public TimeSpan RelayTimeout => TimeSpan.FromSeconds(RelayTimeoutSeconds);

    public TimeSpan HealthCheckPeriod => TimeSpan.FromSeconds(HealthCheckPeriodSeconds);

    public TimeSpan HealthCheckTimeout => TimeSpan.FromSeconds(HealthCheckTimeoutSeconds);

    /// <summary>What is wrong with these settings, one line per fault; empty when they can run.</summary>
    public IReadOnlyList<string> Validate()
    {
        var faults = new List<string>();
        if (!IPAddress.TryParse(BindAddress, out var bind))
            faults.Add("LoadBalancer:BindAddress must be an IP address.");
        else if (!LocalAddresses.IsBindable(bind))
            faults.Add($"LoadBalancer:BindAddress {BindAddress} is not an address of this machine.");
        if (Port is < 0 or > ushort.MaxValue)
            faults.Add("LoadBalancer:Port must be a port from 0 to 65535.");
        if (Redis.Length > 0 && RedisFault(Redis) is { } redis)
            faults.Add($"LoadBalancer:Redis is not a Redis configuration string such as HOST:PORT: {redis}.");
        if (string.IsNullOrEmpty(RegistrationKey))
            faults.Add("LoadBalancer:RegistrationKey must be set.");
        if (!(RelayTimeoutSeconds > 0))
            faults.Add("LoadBalancer:RelayTimeoutSeconds must be greater than 0.");
        if (!(HealthCheckPeriodSeconds >= 0))
            faults.Add("LoadBalancer:HealthCheckPeriodSeconds must be 0 (off) or more.");
        if (!(HealthCheckTimeoutSeconds > 0))
            faults.Add("LoadBalancer:HealthCheckTimeoutSeconds must be greater than 0.");
        if (MaxRelays <= 0)
            faults.Add("LoadBalancer:MaxRelays must be greater than 0.");
        if (MaxRegistrationBytes <= 0)
            faults.Add("LoadBalancer:MaxRegistrationBytes must be greater than 0.");
        return faults;
    }

    private static string? RedisFault(string configuration)
    {
        try
        {
            RedisSettings.Parse(configuration);
            return null;
        }
        catch (ArgumentException error)
        {
            return error.Message;
        }
    }
}
