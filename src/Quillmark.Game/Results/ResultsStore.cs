using System.Runtime.CompilerServices;
using Quillmark.Engine;
using Quillmark.Engine.Storage;

namespace Quillmark.Game.Results;

/// <summary>
/// The record of results, in <see cref="ResultsFile.FileName"/> beside the settings file and kept as safely
/// (<see cref="StoredFile"/>). Every change reads the file again first, so that two games on one config
/// directory add to each other's counts rather than overwrite them.
/// </summary>
public sealed class ResultsStore
{
    private static readonly ConditionalWeakTable<Runtime, ResultsStore> ByRuntime = new();

    private readonly StoredFile _file;
    private Dictionary<string, MatchRecord> _records = new(StringComparer.Ordinal);

    public ResultsStore(string? directory, Log log)
    {
        _file = new StoredFile(directory, ResultsFile.FileName, "Results", ResultsFile.MaxBytes, log);
        Reload();
    }

    /// <summary>Raised after every change, from this game.</summary>
    public event Action? Changed;

    /// <summary>The store of a runtime's config directory (the one its settings are kept in), made on first use.</summary>
    public static ResultsStore Of(Runtime runtime) => ByRuntime.GetValue(runtime, r => new ResultsStore(r.Settings.Directory, r.Log));

    public MatchRecord this[WayOfPlaying way] => _records.GetValueOrDefault(way.Key(), MatchRecord.Empty);

    /// <summary>Reads the file again; what it holds replaces what is known, unless it is there but cannot be read.</summary>
    public void Reload()
    {
        if (_file.FilePath is not { } path)
            return;
        if (_file.Load<Dictionary<string, MatchRecord>>(ResultsFile.Parse) is { } stored)
            _records = stored;
        else if (!Path.Exists(path))
            _records = new Dictionary<string, MatchRecord>(StringComparer.Ordinal);
    }

    /// <summary>Counts one more match of <paramref name="way"/> that ended as <paramref name="outcome"/> says.</summary>
    public void Record(WayOfPlaying way, MatchOutcome outcome)
    {
        Reload();
        _records[way.Key()] = this[way].With(outcome);
        Save();
    }

    /// <summary>Forgets every way of playing's record.</summary>
    public void Clear()
    {
        _records = new Dictionary<string, MatchRecord>(StringComparer.Ordinal);
        Save();
    }

    private void Save()
    {
        _file.Save(ResultsFile.Format(_records));
        Changed?.Invoke();
    }
}
