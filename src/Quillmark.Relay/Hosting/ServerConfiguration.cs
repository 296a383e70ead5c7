using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Quillmark.Relay.Hosting;

/// <summary>
/// Reads the settings of both roles from, lowest precedence first: an optional JSON file named by
/// <c>--config FILE</c>, the servers' own environment variables (<see cref="EnvironmentSettings"/>:
/// <c>QUILLMARK_RELAY__PORT</c>), and the command line (<c>--Relay:Port=7777</c>, <c>--role loadbalancer</c>).
/// </summary>
public static class ServerConfiguration
{
    public const string RelayRole = "relay";
    public const string LoadBalancerRole = "loadbalancer";

    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--role"] = "Role",
        ["--config"] = "Config",
    };

    /// <summary>True when the command line asks for the list of settings instead of a server.</summary>
    public static bool AsksForHelp(string[] args) => args.Any(arg => arg is "--help" or "-h");

    /// <param name="args">The command line.</param>
    /// <param name="environment">The environment variables; the process's own unless a test gives others.</param>
    /// <exception cref="SettingsException">The command line is not a list of settings with values, the file named by
    /// <c>--config</c> is not a readable JSON file, or a setting's name is not one of the settings of either role.</exception>
    public static IConfiguration Build(string[] args, IDictionary? environment = null)
    {
        CheckCommandLine(args);
        var commandLine = new ConfigurationBuilder().AddCommandLine(args, Switches).Build();
        var builder = new ConfigurationBuilder();
        if (commandLine["Config"] is { Length: > 0 } file)
            builder.AddJsonStream(new MemoryStream(SettingsFile.Read(file)));
        IConfiguration configuration;
        try
        {
            configuration = builder
                .Add(new EnvironmentSettings(environment ?? Environment.GetEnvironmentVariables()))
                .AddCommandLine(args, Switches)
                .Build();
        }
        catch (Exception error) when (error is InvalidDataException or FormatException or System.Text.Json.JsonException)
        {
            throw new SettingsException($"--config {commandLine["Config"]} cannot be read: {FirstLine(Innermost(error).Message)}", error);
        }
        if (UnknownSettings(configuration).FirstOrDefault() is { } unknown)
            throw new SettingsException(Explain(configuration, $"Unknown setting '{unknown}': settings are Role, Config, Relay:NAME and LoadBalancer:NAME as --help lists them."));
        return configuration;
    }

    /// <summary>
    /// <paramref name="fault"/>, followed by the environment variable behind each setting it names that took its
    /// value from the environment: the operator looks for that variable, not for the setting's name.
    /// </summary>
    public static string Explain(IConfiguration configuration, string fault)
    {
        if (configuration is not IConfigurationRoot root || root.Providers.OfType<EnvironmentSettings>().FirstOrDefault() is not { } environment)
            return fault;
        var variables = environment.Keys
            .Where(key => ReferenceEquals(root.Providers.Last(p => p.TryGet(key, out _)), environment))
            .Where(key => Regex.IsMatch(fault, $@"(?<![\w:]){Regex.Escape(key)}(?![\w:])", RegexOptions.IgnoreCase))
            .Select(environment.VariableOf)
            .ToList();
        return variables.Count switch
        {
            0 => fault,
            1 => $"{fault} (set by the environment variable {variables[0]})",
            _ => $"{fault} (set by the environment variables {string.Join(", ", variables)})",
        };
    }

    /// <summary>The role to run, in lower case: <see cref="RelayRole"/> unless the settings name another.</summary>
    public static string Role(IConfiguration configuration) =>
        (configuration["Role"] is { Length: > 0 } role ? role : RelayRole).ToLowerInvariant();

    /// <summary>True for a host name or IP address that a URL or a game client can take as it is.</summary>
    public static bool IsHost([NotNullWhen(true)] string? text) => Uri.CheckHostName(text) != UriHostNameType.Unknown;

    /// <summary>
    /// Accepts only <c>--NAME=VALUE</c> and <c>--NAME VALUE</c> (and the short <c>--role</c>, <c>--config</c>): the
    /// configuration library would skip a name with no value, and a stray word, without a word.
    /// </summary>
    private static void CheckCommandLine(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"Unexpected argument '{arg}': settings are given as --NAME=VALUE or --NAME VALUE.");
            if (arg.Contains('='))
                continue;
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new SettingsException($"The option '{arg}' has no value.");
            i++;
        }
    }

    /// <summary>The names of settings that neither role has, from every source.</summary>
    private static IEnumerable<string> UnknownSettings(IConfiguration configuration)
    {
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "Role", "Config" };
        foreach (var (section, type) in new[] { ("Relay", typeof(Server.RelayOptions)), ("LoadBalancer", typeof(Balancer.LoadBalancerOptions)) })
        {
            foreach (var property in type.GetProperties().Where(p => p.CanWrite))
                known.Add($"{section}:{property.Name}");
        }
        return configuration.AsEnumerable()
            .Where(pair => pair.Value is not null && !known.Contains(pair.Key))
            .Select(pair => pair.Key)
            .Order(StringComparer.Ordinal);
    }

    private static Exception Innermost(Exception error) => error.InnerException is { } inner ? Innermost(inner) : error;

    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();

    /// <summary>Binds a section onto a settings object that starts with its defaults.</summary>
    /// <exception cref="SettingsException">A value does not fit its setting (a port that is not a number).</exception>
    public static T Bind<T>(IConfiguration configuration, string section)
        where T : new()
    {
        var options = new T();
        try
        {
            configuration.GetSection(section).Bind(options);
        }
        catch (InvalidOperationException error)
        {
            throw new SettingsException(Explain(configuration, FirstLine(error.Message)), error);
        }
        return options;
    }
}
