namespace Quillmark.Engine.Automation;

/// <summary>The last lines written to a log, kept for the automation channel's "log" command.</summary>
internal sealed class RecentLog : IDisposable
{
    private readonly Log _log;
    private readonly Queue<string> _lines = new();
    private readonly int _capacity;

    public RecentLog(Log log, int capacity)
    {
        _log = log;
        _capacity = capacity;
        _log.Written += OnWritten;
    }

    /// <summary>The newest lines, oldest first, at most <paramref name="count"/>.</summary>
    public IReadOnlyList<string> Last(int count)
    {
        lock (_lines)
            return _lines.Skip(Math.Max(0, _lines.Count - count)).ToArray();
    }

    public void Dispose() => _log.Written -= OnWritten;

    // Lines may come from any thread.
    private void OnWritten(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Enqueue($"[{Log.Label(level)}] {message}");
            while (_lines.Count > _capacity)
                _lines.Dequeue();
        }
    }
}
