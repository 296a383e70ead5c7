using System.Text.Json;

namespace Quillmark.Engine.Storage;

/// <summary>
/// Stored integer settings: one small JSON file in the user's config directory, written atomically (a
/// temporary file renamed over the old one) on every change. A missing file means nothing was stored; a
/// corrupt one is logged, set aside as "settings.json.corrupt" and treated as never stored.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Environment variable that moves the config directory.</summary>
    public const string DirectoryVariable = "QUILLMARK_CONFIG_DIR";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    public SettingsStore(string? directory, Log log)
    {
        Directory = directory;
        _log = log;
        Load();
    }

    /// <summary>A store that lives in memory only (tests, or a machine without a writable home).</summary>
    public static SettingsStore InMemory(Log log) => new(null, log);

    public string? Directory { get; }

    public string? FilePath => Directory is null ? null : System.IO.Path.Combine(Directory, FileName);

    /// <summary>$QUILLMARK_CONFIG_DIR, else $XDG_CONFIG_HOME/quillmark, else ~/.config/quillmark.</summary>
    public static string DefaultDirectory()
    {
        var moved = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (!string.IsNullOrWhiteSpace(moved))
            return moved;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDirectory = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(baseDirectory, "quillmark");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value)
            return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            Save();
    }

    private void Load()
    {
        var path = FilePath;
        if (path is null || !File.Exists(path))
            return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));
            if (stored is null)
                throw new JsonException("the file holds null");
            foreach (var (key, value) in stored)
                _values[key] = value;
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Warning($"Settings file '{path}' could not be read ({error.Message}); starting with no stored settings.");
            SetAside(path);
        }
    }

    private void SetAside(string path)
    {
        try
        {
            File.Move(path, path + ".corrupt", overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not set the unreadable settings file aside: {error.Message}");
        }
    }

    private void Save()
    {
        var path = FilePath;
        if (path is null)
            return;
        var temporary = path + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            var ordered = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, ordered, Indented);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be saved to '{path}': {error.Message}");
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the old settings file is untouched.
        }
    }
}
