using System.Collections;
using Microsoft.Extensions.Configuration;

namespace Quillmark.Relay.Hosting;

/// <summary>
/// The servers' settings among the environment variables: <c>QUILLMARK_ROLE</c>, <c>QUILLMARK_RELAY__NAME</c> and
/// <c>QUILLMARK_LOADBALANCER__NAME</c> (<c>__</c> between section and name). Every other variable, the game's
/// <c>QUILLMARK_CONFIG_DIR</c> and the test harness's among them, belongs to another program and is ignored.
/// Each setting remembers the variable it came from, so that an error can name it.
/// </summary>
public sealed class EnvironmentSettings(IDictionary variables) : ConfigurationProvider, IConfigurationSource
{
    public const string Prefix = "QUILLMARK_";

    /// <summary>The variables that hold settings, by the name or name prefix after <see cref="Prefix"/>.</summary>
    private static readonly string[] Owned = ["ROLE", "RELAY__", "LOADBALANCER__"];

    private readonly Dictionary<string, string> _variables = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The variable a setting was read from, or null when none set it.</summary>
    public string? VariableOf(string key) => _variables.GetValueOrDefault(key);

    /// <summary>The settings read, by key.</summary>
    public IEnumerable<string> Keys => _variables.Keys;

    public override void Load()
    {
        Data.Clear();
        _variables.Clear();
        foreach (DictionaryEntry entry in variables)
        {
            if (entry.Key is not string name || !name.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
                continue;
            var rest = name[Prefix.Length..];
            var owned = Owned.Any(owned => owned.EndsWith('_')
                ? rest.StartsWith(owned, StringComparison.OrdinalIgnoreCase) && rest.Length > owned.Length
                : rest.Equals(owned, StringComparison.OrdinalIgnoreCase));
            if (!owned)
                continue;
            var key = rest.Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal);
            Data[key] = entry.Value as string;
            _variables[key] = name;
        }
    }

    public IConfigurationProvider Build(IConfigurationBuilder builder) => this;
}
