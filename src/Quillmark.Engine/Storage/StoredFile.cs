namespace Quillmark.Engine.Storage;

/// <summary>
/// One small file of the game's own in the user's config directory, read whole and written whole: each
/// save goes to a temporary file of this instance's own and is renamed over the old one, so two games on
/// one directory never tear each other's writes (the last one wins). A missing file means nothing was
/// stored. A corrupt or oversized file is set aside next to it (never over an earlier one) and counts as
/// never stored. A file that is there but cannot be read, or anything but a regular file where the file
/// belongs (a directory, a named pipe, a device, or a link to one of them), is kept as it is and never
/// waited on: nothing is stored from it and nothing is saved over it in this run, so the player's file is
/// not replaced. Each of these is logged once, saying where the file is.
/// </summary>
public sealed class StoredFile
{
    /// <summary>Reads stored bytes; null, with <paramref name="problem"/> saying what is wrong, for bytes that are not such a file.</summary>
    public delegate T? Decoder<T>(ReadOnlySpan<byte> bytes, out string problem) where T : class;

    /// <summary>Names tried for setting a corrupt file aside: NAME.corrupt, then .corrupt.1 and on.</summary>
    private const int MaxSetAsideNames = 1000;

    /// <summary>A temporary file this old was left by a game that stopped half way through a save.</summary>
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    private static int _instances;

    private readonly string _kind;
    private readonly int _maxBytes;
    private readonly Log _log;
    private bool _savingStopped;
    private bool _staleSwept;
    private string? _lastSaveError;

    /// <param name="directory">The config directory; null for a file that lives in memory only (nothing read, nothing saved).</param>
    /// <param name="fileName">The file's name in the directory.</param>
    /// <param name="kind">What the file holds, capitalised, for the log: "Settings", "Results".</param>
    /// <param name="maxBytes">A larger file is not ours, and reading it would stall the game.</param>
    public StoredFile(string? directory, string fileName, string kind, int maxBytes, Log log)
    {
        if (directory is { Length: 0 })
            throw new ArgumentException($"The {kind.ToLowerInvariant()} directory cannot be an empty path.", nameof(directory));
        Directory = directory;
        FileName = fileName;
        _kind = kind;
        _maxBytes = maxBytes;
        _log = log;
        TemporaryFileName = $"{fileName}.{Environment.ProcessId}-{Interlocked.Increment(ref _instances)}.tmp";
    }

    public string? Directory { get; }

    public string FileName { get; }

    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);

    /// <summary>The name this instance writes to before renaming over the file: no other, in this process or another, uses it.</summary>
    public string TemporaryFileName { get; }

    /// <summary>What the file holds, decoded; null when it is missing, cannot be read (saving stops, and it is not
    /// read again in this run) or is corrupt (set aside).</summary>
    public T? Load<T>(Decoder<T> decode) where T : class
    {
        var path = FilePath;
        if (path is null || _savingStopped)
            return null;
        if (!_staleSwept)
        {
            _staleSwept = true;
            RemoveStaleTemporaryFiles();
        }
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadBounded(path, _maxBytes);
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (NotRegularFileException error)
        {
            StopSaving($"'{path}' is {error.Kind}, not a {_kind.ToLowerInvariant()} file");
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            StopSaving($"{_kind} file '{path}' cannot be read ({error.Message}); it is kept as it is");
            return null;
        }
        if (bytes.Length > _maxBytes)
        {
            SetAside(path, $"it is larger than {_maxBytes / 1024} KiB");
            return null;
        }
        var stored = decode(bytes, out var problem);
        if (stored is null)
            SetAside(path, problem);
        return stored;
    }

    /// <summary>Replaces the file whole with <paramref name="bytes"/>; a failure is logged (once while it stays the same) and the old file stays whole.</summary>
    public void Save(ReadOnlySpan<byte> bytes)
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
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            _lastSaveError = null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            if (error.Message != _lastSaveError)
                _log.Error($"{_kind} could not be saved to '{path}': {error.Message}");
            _lastSaveError = error.Message;
            TryDelete(temporary);
        }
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
                _log.Warning($"{_kind} file '{path}' is corrupt ({problem}); it was moved to '{aside}', and the game starts with no stored {_kind.ToLowerInvariant()}.");
                return;
            }
            catch (IOException) when (Path.Exists(aside))
            {
                // Another game set its own copy aside under this name a moment ago; try the next.
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                StopSaving($"{_kind} file '{path}' is corrupt ({problem}) and could not be moved aside ({error.Message}); it is kept as it is");
                return;
            }
        }
        StopSaving($"{_kind} file '{path}' is corrupt ({problem}) and every name to move it aside to is taken; it is kept as it is");
    }

    private void StopSaving(string reason)
    {
        _savingStopped = true;
        _log.Warning($"{reason}. The game starts with no stored {_kind.ToLowerInvariant()} and saves none in this run.");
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
            // Nothing more to do: the stored file itself is untouched.
        }
    }
}
