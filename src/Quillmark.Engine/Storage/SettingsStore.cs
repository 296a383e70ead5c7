namespace Quillmark.Engine.Storage;

/// <summary>
/// Stored integer settings: one small JSON file in the user's config directory, written whole on every
/// change (a temporary file of this store's own, renamed over the old one, so two games on one directory
/// never tear each other's writes: the last one wins). A missing file means nothing was stored. A corrupt
/// or oversized file is set aside next to it (never over an earlier one) and counts as never stored. A file
/// that is there but cannot be read, or anything but a regular file where the file belongs (a directory, a
/// named pipe, a device, or a link to one of them), is kept as it is and never waited on: the game runs
/// with no stored settings and saves none, so the player's file is not replaced. Each of these is logged
/// once, saying where the file is.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>Environment variable that moves the config directory.</summary>
    public const string DirectoryVariable = "QUILLMARK_CONFIG_DIR";

    /// <summary>Names tried for setting a corrupt file aside: settings.json.corrupt, then .corrupt.1 and on.</summary>
    private const int MaxSetAsideNames = 1000;

    /// <summary>A temporary file this old was left by a game that stopped half way through a save.</summary>
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    private static int _stores;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _savingStopped;
    private string? _lastSaveError;

    public SettingsStore(string? directory, Log log)
    {
        if (directory is { Length: 0 })
            throw new ArgumentException("The settings directory cannot be an empty path.", nameof(directory));
        Directory = directory;
        _log = log;
        TemporaryFileName = $"{FileName}.{Environment.ProcessId}-{Interlocked.Increment(ref _stores)}.tmp";
        Load();
    }

    /// <summary>A store that lives in memory only (tests, or a machine without a writable home).</summary>
    public static SettingsStore InMemory(Log log) => new(null, log);

    public string? Directory { get; }

    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);

    /// <summary>The name this store writes to before renaming over the settings file: no other store, in this process or another, uses it.</summary>
    internal string TemporaryFileName { get; }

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
        if (path is null)
            return;
        RemoveStaleTemporaryFiles();
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadBounded(path, SettingsFile.MaxBytes);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (NotRegularFileException error)
        {
            StopSaving($"'{path}' is {error.Kind}, not a settings file");
            return;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            StopSaving($"Settings file '{path}' cannot be read ({error.Message}); it is kept as it is");
            return;
        }
        var stored = SettingsFile.Parse(bytes, out var problem);
        if (stored is null)
        {
            SetAside(path, problem);
            return;
        }
        foreach (var (key, value) in stored)
            _values[key] = value;
    }

    private void SetAside(string path, string problem)
    {
        for (var n = 0; n < MaxSetAsideNames; n++)
        {
            var aside = n == 0 ? path + ".corrupt" : $"{path}.corrupt.{n}";
            if (Path.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                _log.Warning($"Settings file '{path}' is corrupt ({problem}); it was moved to '{aside}', and the game starts with no stored settings.");
                return;
            }
            catch (IOException) when (Path.Exists(aside))
            {
                // Another game set its own copy aside under this name a moment ago; try the next.
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                StopSaving($"Settings file '{path}' is corrupt ({problem}) and could not be moved aside ({error.Message}); it is kept as it is");
                return;
            }
        }
        StopSaving($"Settings file '{path}' is corrupt ({problem}) and every name to move it aside to is taken; it is kept as it is");
    }

    private void StopSaving(string reason)
    {
        _savingStopped = true;
        _log.Warning($"{reason}. The game starts with no stored settings and saves none in this run.");
    }

    private void Save()
    {
        var path = FilePath;
        if (path is null || _savingStopped)
            return;
        var temporary = Path.Combine(Directory!, TemporaryFileName);
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(SettingsFile.Format(_values));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            _lastSaveError = null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The same failure on every toggle is said once.
            if (error.Message != _lastSaveError)
                _log.Error($"Settings could not be saved to '{path}': {error.Message}");
            _lastSaveError = error.Message;
            TryDelete(temporary);
        }
    }

    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            foreach (var file in System.IO.Directory.EnumerateFiles(Directory!, FileName + ".*.tmp"))
            {
                // A file's age is a matter of the wall clock, not of game time.
#pragma warning disable RS0030
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemporaryAge)
#pragma warning restore RS0030
                    TryDelete(file);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Leftovers stay; they do no harm.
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
            // Nothing more to do: the settings file itself is untouched.
        }
    }
}
