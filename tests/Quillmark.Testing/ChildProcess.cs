using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillmark.Testing;

/// <summary>
/// A program a test started: a built assembly from beside the test assembly, run by the same dotnet host,
/// optionally inside a network namespace (<c>ip netns exec</c>, which execs, so <see cref="Id"/> is the
/// program itself). Its standard output and error are kept together for waits and failure messages;
/// disposing it kills the process (and its children) by id if it is still running.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<(Regex Pattern, TaskCompletionSource<Match> Seen)> _awaited = new();

    private bool _disposed;

    private ChildProcess(Process process) => _process = process;

    /// <summary>The process id, for checks that it is gone.</summary>
    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything written to standard output and standard error so far, line by line.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Runs <c>dotnet ASSEMBLY ARGUMENTS</c> with the assembly found beside the test assembly.</summary>
    /// <param name="assemblyFileName">A file name such as <c>Quillmark.dll</c>.</param>
    /// <param name="arguments">The program's own arguments.</param>
    /// <param name="networkNamespace">A namespace name for <c>ip netns exec</c>, or null for the test's own network.</param>
    /// <param name="environment">Variables set for the program on top of the test's environment (null removes one).</param>
    public static ChildProcess StartAssembly(string assemblyFileName, IEnumerable<string> arguments,
        string? networkNamespace = null, IReadOnlyDictionary<string, string?>? environment = null) =>
        StartProgram(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            [Path.Combine(AppContext.BaseDirectory, assemblyFileName), .. arguments], networkNamespace, environment);

    /// <summary>Runs a program found on the PATH (a server the tests need, such as <c>redis-server</c>), as <see cref="StartAssembly"/> does.</summary>
    public static ChildProcess StartProgram(string program, IEnumerable<string> arguments,
        string? networkNamespace = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var command = new List<string>();
        if (networkNamespace is not null)
            command.AddRange(["netns", "exec", networkNamespace, program]);
        command.AddRange(arguments);
        var info = new ProcessStartInfo(networkNamespace is null ? program : "ip")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in command)
            info.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(name);
            else
                info.Environment[name] = value;
        }
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var child = new ChildProcess(process);
        process.OutputDataReceived += (_, e) => child.Received(e.Data);
        process.ErrorDataReceived += (_, e) => child.Received(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits until the program has written a line containing <paramref name="text"/>.</summary>
    public Task WaitForOutputAsync(string text, TimeSpan timeout) =>
        WaitForLineAsync(new Regex(Regex.Escape(text)), timeout);

    /// <summary>Waits until the program has written a line matching <paramref name="pattern"/> and gives the match;
    /// fails at once when the program exits first.</summary>
    public async Task<Match> WaitForLineAsync(Regex pattern, TimeSpan timeout)
    {
        var seen = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            var earlier = pattern.Match(_output.ToString());
            if (earlier.Success)
                return earlier;
            _awaited.Add((pattern, seen));
        }
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, exited, Task.Delay(timeout));
        if (first != seen.Task)
        {
            lock (_output)
                _awaited.Remove((pattern, seen));
            throw new TimeoutException($"The program never wrote a line matching '{pattern}' ({(first == exited ? "it exited" : "timed out")}). Output:\n{Output}");
        }
        return await seen.Task;
    }

    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"The program did not exit within {timeout}. Output:\n{Output}");
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        finally
        {
            _process.Dispose();
        }
    }

    private void Received(string? line)
    {
        if (line is null)
            return;
        lock (_output)
        {
            _output.AppendLine(line);
            foreach (var waiter in _awaited.ToArray())
            {
                var match = waiter.Pattern.Match(line);
                if (!match.Success)
                    continue;
                waiter.Seen.TrySetResult(match);
                _awaited.Remove(waiter);
            }
        }
    }
}
