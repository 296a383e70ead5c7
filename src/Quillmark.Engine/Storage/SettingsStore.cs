namespace Quillmark.Engine.Storage;

/// <summary>
/// Stored integer settings: one small JSON file in the user's config directory, written whole on every
/// change and kept safe as <see cref="StoredFile"/> keeps its files (a corrupt one set aside, an unreadable
/// one left alone and never saved over).
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Environment variable that moves the config directory.</summary>
    public const string DirectoryVariable = "QUILLMARK_CONFIG_DIR";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly StoredFile _file;

    public SettingsStore(string? directory, Log log)
    {
        _file = new StoredFile(directory, FileName, "Settings", SettingsFile.MaxBytes, log);
        if (_file.Load<Dictionary<string, int>>(SettingsFile.Parse) is { } stored)
        {
            foreach (var (key, value) in stored)
                _values[key] = value;
        }
    }

    /// <summary>A store that lives in memory only (tests, or a machine without a writable home).</summary>
    public static SettingsStore InMemory(Log log) => new(null, log);

    public string? Directory => _file.Directory;

    public string? FilePath => _file.FilePath;

    /// <summary>The name this store writes to before renaming over the settings file: no other store, in this process or another, uses it.</summary>
    internal string TemporaryFileName => _file.TemporaryFileName;

    /// <summary>$QUILLMARK_CONFIG_DIR, else $XDG_CONFIG_HOME/quillmark, else ~/.config/quillmark.</summary>
    public static string DefaultDirectory()
    {
        var moved = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (!string.IsNullOrWhiteSpace(moved))
            return moved;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDirectory = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDirectory, "quillmark");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value)
            return;
        _values[key] = value;
        _file.Save(SettingsFile.Format(_values));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            _file.Save(SettingsFile.Format(_values));
    }
}
