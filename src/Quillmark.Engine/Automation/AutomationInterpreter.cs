namespace Quillmark.Engine.Automation;

/// <summary>
/// The automation channel's command line, with no window and no socket: a host hands it one line at a
/// time on the main thread and sends back the one-line reply it is given. A line is a command name and
/// its arguments (see <see cref="CommandTokens"/>). Hosts add commands of their own with <see cref="Add"/>
/// (the desktop adds "screenshot"). Bad input gets an error reply; nothing here throws at the host.
/// </summary>
public sealed class AutomationInterpreter : IDisposable
{
    private readonly Dictionary<string, Command> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly Log _log;
    private readonly RuntimeCommands _runtimeCommands;

    public AutomationInterpreter(Runtime runtime)
    {
        _log = runtime.Log;
        _runtimeCommands = new RuntimeCommands(runtime, this);
        Add("help", "help", 0, 0, call => call.Ok(string.Join(" | ", _commands.Values.Select(c => c.Usage))));
    }

    /// <summary>Adds (or replaces) a command taking from <paramref name="minArguments"/> to <paramref name="maxArguments"/> arguments.</summary>
    public void Add(string name, string usage, int minArguments, int maxArguments, Action<AutomationCall> handler) =>
        _commands[name] = new Command(usage, minArguments, maxArguments, handler);

    /// <summary>Runs one line; <paramref name="send"/> gets its reply once, now or on a later frame.</summary>
    public void Execute(string line, Action<string> send)
    {
        IReadOnlyList<string> tokens;
        try
        {
            tokens = CommandTokens.Split(line);
        }
        catch (FormatException error)
        {
            new AutomationCall("", [], send).Error(error.Message);
            return;
        }
        if (tokens.Count == 0)
        {
            new AutomationCall("", [], send).Error("empty command");
            return;
        }
        var call = new AutomationCall(tokens[0], tokens.Skip(1).ToArray(), send);
        if (!_commands.TryGetValue(call.Name, out var command))
        {
            call.Error($"unknown command '{call.Name}' (try help)");
            return;
        }
        if (call.Arguments.Count < command.MinArguments || call.Arguments.Count > command.MaxArguments)
        {
            call.Error("usage: " + command.Usage);
            return;
        }
        try
        {
            command.Run(call);
        }
        catch (Exception error)
        {
            _log.Error($"Automation command '{line}' failed: {error}");
            call.Error($"{call.Name} failed: {error.Message}");
        }
    }

    public void Dispose() => _runtimeCommands.Dispose();

    private sealed record Command(string Usage, int MinArguments, int MaxArguments, Action<AutomationCall> Run);
}
