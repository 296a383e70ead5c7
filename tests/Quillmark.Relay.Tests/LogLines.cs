using Microsoft.Extensions.Logging;

namespace Quillmark.Relay.Tests;

/// <summary>A logger factory that keeps every line written through it, with its level, for tests that check what is logged and how often.</summary>
internal sealed class LogLines : ILoggerFactory, ILoggerProvider
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>How many lines of <paramref name="level"/> contain <paramref name="text"/>.</summary>
    public int Count(LogLevel level, string text) => Lines.Count(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines._lines)
                lines._lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
