using System.Diagnostics.CodeAnalysis;
using Microsoft.Extensions.Configuration;

namespace Quillmark.Relay.Hosting;

/// <summary>
/// Reads the settings of both roles from, lowest precedence first: an optional JSON file named by
/// <c>--config FILE</c>, environment variables prefixed <c>QUILLMARK_</c> (<c>QUILLMARK_RELAY__PORT</c>),
/// and the command line (<c>--Relay:Port=7777</c>, <c>--role loadbalancer</c>).
/// </summary>
public static class ServerConfiguration
{
    public const string RelayRole = "relay";
    public const string LoadBalancerRole = "loadbalancer";
    public const string EnvironmentPrefix = "QUILLMARK_";

    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--role"] = "Role",
        ["--config"] = "Config",
    };

    /// <exception cref="FileNotFoundException">The file named by <c>--config</c> does not exist.</exception>
    /// <exception cref="FormatException">The command line or the JSON file cannot be read.</exception>
    public static IConfiguration Build(string[] args)
    {
        var commandLine = new ConfigurationBuilder().AddCommandLine(args, Switches).Build();
        var builder = new ConfigurationBuilder();
        if (commandLine["Config"] is { Length: > 0 } file)
            builder.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
        return builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args, Switches)
            .Build();
    }

    /// <summary>The role to run, in lower case: <see cref="RelayRole"/> unless the settings name another.</summary>
    public static string Role(IConfiguration configuration) =>
        (configuration["Role"] is { Length: > 0 } role ? role : RelayRole).ToLowerInvariant();

    /// <summary>True for a host name or IP address that a URL or a game client can take as it is.</summary>
    public static bool IsHost([NotNullWhen(true)] string? text) => Uri.CheckHostName(text) != UriHostNameType.Unknown;

    /// <summary>Binds a section onto a settings object that starts with its defaults.</summary>
    /// <exception cref="InvalidOperationException">A value does not fit its setting (a port that is not a number).</exception>
    public static T Bind<T>(IConfiguration configuration, string section)
        where T : new()
    {
        var options = new T();
        configuration.GetSection(section).Bind(options);
        return options;
    }
}
