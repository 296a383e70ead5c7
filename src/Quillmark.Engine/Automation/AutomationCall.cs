namespace Quillmark.Engine.Automation;

/// <summary>
/// One command being answered. A handler answers exactly once, with <see cref="Ok"/> or
/// <see cref="Error"/>, at once or on a later frame (a key press, a screenshot); later answers are ignored.
/// Replies are single lines: "ok", "ok VALUE" or "error MESSAGE", with backslashes, newlines and
/// carriage returns escaped as \\, \n and \r.
/// </summary>
public sealed class AutomationCall
{
    private readonly Action<string> _send;
    private bool _answered;

    internal AutomationCall(string name, IReadOnlyList<string> arguments, Action<string> send)
    {
        Name = name;
        Arguments = arguments;
        _send = send;
    }

    public string Name { get; }

    public IReadOnlyList<string> Arguments { get; }

    public void Ok(string? value = null) => Answer(value is null ? "ok" : "ok " + Escape(value));

    public void Error(string message) => Answer("error " + Escape(message));

    /// <summary>Makes a text fit on one reply line.</summary>
    private static string Escape(string text) =>
        text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r");

    private void Answer(string line)
    {
        if (_answered)
            return;
        _answered = true;
        _send(line);
    }
}
