/*
 * Subscribes to a log, silences its console output and keeps each line's level and text, with one
 * lock guarding both adding and reading.
 */
using Quillmark.Engine;

namespace Quillmark.Skylark.Tests;

/// <summary>The lines a log has written since the recorder was made.</summary>
internal sealed class LogLines
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogLines(Log log)
    {
        log.WritesToConsole = false;
        log.Written += (level, text) => { lock (_lines) _lines.Add((level, text)); };
    }

    /// <summary>
    /// Copied inside the lock, so callers can enumerate the result while more lines arrive.
    /// </summary>
    public IReadOnlyList<string> Texts { get { lock (_lines) return _lines.Select(l => l.Text).ToArray(); } }

    public int Count(string text) => Texts.Count(t => t == text);

    public IEnumerable<string> Errors { get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); } }
}
