using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmark.Relay.Tests;

/// <summary>The relay program run as its own process from the test's output folder, its output collected.</summary>
internal sealed partial class RelayProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    public RelayProcess(params string[] args)
        : this(launcher: ["dotnet"], args, new Dictionary<string, string>())
    {
    }

    /// <param name="args">The program's command line.</param>
    /// <param name="environment">Variables set for it on top of the test's own environment.</param>
    public RelayProcess(string[] args, IReadOnlyDictionary<string, string> environment)
        : this(launcher: ["dotnet"], args, environment)
    {
    }

    /// <param name="launcher">The command that starts the relay's assembly: <c>dotnet</c>, or <c>prlimit</c> with its options before it.</param>
    private RelayProcess(string[] launcher, string[] args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(launcher[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var part in launcher[1..])
            start.ArgumentList.Add(part);
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmark.Relay.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, line) => Append(_output, line.Data);
        _process.ErrorDataReceived += (_, line) => Append(_errors, line.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A relay that may open at most <paramref name="files"/> files (through <c>prlimit</c>).</summary>
    public static RelayProcess WithOpenFileLimit(int files, params string[] args) => new(["prlimit", $"--nofile={files}:{files}", "dotnet"], args, new Dictionary<string, string>());

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors)
                return _errors.ToString();
        }
    }

    /// <summary>Waits for the process to end, within the deadline, and gives its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Wait.Deadline))
            throw new TimeoutException($"The relay did not exit within {Wait.Deadline.TotalSeconds} s. Output: {Output}");
        // The wait with a time limit can return before the last lines have arrived. This one also
        // waits for the end of both redirected streams.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until the relay says it listens; the ports it names (the punch port null when NAT punch is off).</summary>
    public (int Port, int HttpPort, int? PunchPort) WaitUntilListening()
    {
        WaitForOutput("Relay listening");
        var listening = Listening().Match(Output);
        int Number(Group group) => int.Parse(group.Value, CultureInfo.InvariantCulture);
        return (Number(listening.Groups[1]), Number(listening.Groups[2]), listening.Groups[3].Success ? Number(listening.Groups[3]) : null);
    }

    [GeneratedRegex(@"Relay listening: \S+ on \S+:(\d+), HTTP on (\d+), NAT punch on (?:(\d+)|\(off\))\.")]
    private static partial Regex Listening();

    /// <summary>Waits until the program has written <paramref name="text"/>; fails at once when it exits first.</summary>
    public void WaitForOutput(string text, TimeSpan? within = null)
    {
        Wait.Until(() => Output.Contains(text, StringComparison.Ordinal) || _process.HasExited, $"'{text}' from the relay", within);
        if (_process.HasExited)
            _process.WaitForExit();
        if (!Output.Contains(text, StringComparison.Ordinal))
            throw new InvalidOperationException($"The relay exited without writing '{text}'. Output: {Output}{Errors}");
    }

    /// <summary>Asks the process to stop as an operator's service manager would.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()]);
        kill.WaitForExit();
    }

    /// <summary>Ends the process at once, as a machine that loses its power or its network: nothing is said to its peers.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        // The event passes null at the end of a stream, which is no line of output.
        if (line is null)
            return;
        lock (text)
            text.AppendLine(line);
    }
}
