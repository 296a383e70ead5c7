/*
 * Builds the help text as one string. Fixed prose on usage, sources and exit codes surrounds two
 * generated lists, one per role, made by reflecting over a newly constructed options object and
 * formatting each value. A setting added to either options class therefore appears by itself,
 * while the prose has to be kept in step by hand.
 */
using System.Globalization;
using System.Text;
using Quillmark.Relay.Balancer;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Hosting;

/// <summary>What <c>--help</c> prints: where settings come from, and every setting of both roles with its default.</summary>
public static class ServerHelp
{
    public static string Text()
    {
        var text = new StringBuilder();
        text.AppendLine("Quillmark relay server and load balancer: one program in two roles, run until SIGINT or SIGTERM.");
        text.AppendLine();
        text.AppendLine("Usage: Quillmark.Relay [--role relay|loadbalancer] [--config FILE] [--SECTION:NAME=VALUE ...]");
        text.AppendLine();
        text.AppendLine("Settings come from three places, a later one winning: the JSON file named by --config");
        text.AppendLine("({ \"Relay\": { \"Port\": 7777 } }), environment variables QUILLMARK_ROLE, QUILLMARK_RELAY__NAME and");
        text.AppendLine("QUILLMARK_LOADBALANCER__NAME, and the command line (--Relay:Port=7777 or --Relay:Port 7777).");
        text.AppendLine();
        text.AppendLine($"--role (QUILLMARK_ROLE): {ServerConfiguration.RelayRole} (the default) or {ServerConfiguration.LoadBalancerRole}");
        Section(text, "Relay", "relay", new RelayOptions());
        Section(text, "LoadBalancer", "load balancer", new LoadBalancerOptions());
        text.AppendLine();
        text.AppendLine("Exit codes: 0 after a normal stop, 1 when a socket could not be opened, 2 for bad settings.");
        return text.ToString();
    }

    private static void Section(StringBuilder text, string section, string role, object defaults)
    {
        // The same CanWrite filter decides which names ServerConfiguration accepts, so the two
        // must change together or help would list settings that are refused, or omit valid ones.
        var settings = defaults.GetType().GetProperties().Where(p => p.CanWrite).ToList();
        // Pads names to the longest one, so the defaults line up in a column.
        var width = settings.Max(p => p.Name.Length);
        text.AppendLine();
        text.AppendLine($"Settings of the {role} (--{section}:NAME=VALUE, QUILLMARK_{section.ToUpperInvariant()}__NAME), with their defaults:");
        foreach (var setting in settings)
            text.AppendLine($"  {setting.Name.PadRight(width)}  {Format(setting.GetValue(defaults))}");
    }

    /// <summary>
    /// Booleans need their own arm because bool is not IFormattable and would print as "True". The
    /// invariant culture keeps 0.5 from printing as "0,5" under some locales.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        "" or null => "(empty)",
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };
}
