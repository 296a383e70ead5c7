namespace Quillmark.Engine;

public enum LogLevel { Information, Warning, Error }

/// <summary>
/// The runtime's log. Lines go to standard error (unless silenced) and to every listener of
/// <see cref="Written"/>, which is how tests and the automation channel observe them.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();

    /// <summary>Lines below this level are not written to standard error (listeners still see them).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public bool WritesToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLevel, string>? Written;

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (WritesToConsole && level >= ConsoleLevel)
        {
            lock (_gate)
                Console.Error.WriteLine($"[{Label(level)}] {message}");
        }
        Written?.Invoke(level, message);
    }

    /// <summary>The short name a line's level is shown with.</summary>
    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "info",
    };
}

/// <summary>Keeps every line written to a log while it is attached; for tests and diagnostics.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly Log _log;
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogRecorder(Log log)
    {
        _log = log;
        _log.Written += OnWritten;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => _log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}
