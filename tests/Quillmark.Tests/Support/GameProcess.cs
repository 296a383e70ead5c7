/*
 * Runs Quillmark.dll under the dotnet host and collects both of its output streams in one buffer.
 * Start hooks up the readers, whose callbacks reach Received on background threads; Received
 * appends each line and completes the waits registered by WaitForOutputAsync. The buffer doubles
 * as the lock for itself and for the list of waits, so both must only be touched while holding it.
 * Callers wait for a line or for the exit, then dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmark.Tests.Support;

/// <summary>
/// The built game started as a separate process from beside the test assembly. Its output is kept for
/// failure messages; disposing it kills the process (and its children) if it is still running.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<(string Text, TaskCompletionSource Seen)> _awaited = new();

    private GameProcess(Process process) => _process = process;

    public int Id => _process.Id;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static GameProcess Start(params string[] arguments)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for what it runs, so the game gets the
        // same host; otherwise "dotnet" is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmark.dll"));
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var game = new GameProcess(process);
        process.OutputDataReceived += (_, e) => game.Received(e.Data);
        process.ErrorDataReceived += (_, e) => game.Received(e.Data);
        process.Start();
        // Both streams are drained in the background, because a full pipe nobody reads would block
        // the game in the middle of a write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which can be read only once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Waits until the game has written a line containing <paramref name="text"/>.</summary>
    public async Task WaitForOutputAsync(string text, TimeSpan timeout)
    {
        // Received completes this while holding the lock; asynchronous continuations keep the
        // waiting test from resuming inside it.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            // Searching and registering under one lock leaves no gap in which a line could arrive
            // unseen by both.
            if (_output.ToString().Contains(text))
                return;
            _awaited.Add((text, seen));
        }
        var exited = _process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, exited, Task.Delay(timeout));
        if (first != seen.Task)
            throw new TimeoutException($"The game never wrote '{text}' ({(first == exited ? "it exited" : "timed out")}). Output:\n{Output}");
    }

    /// <summary>
    /// Gives the exit code, or throws with the output so far. A timeout leaves the process running
    /// until Dispose kills it.
    /// </summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"The game did not exit within {timeout}. Output:\n{Output}");
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            // Killing only requests the end, so wait up to five seconds for it; callers delete the
            // game's config directory afterwards.
            _process.WaitForExit(5000);
        }
        finally
        {
            _process.Dispose();
        }
    }

    private void Received(string? line)
    {
        // A null line marks the end of one of the streams, not an empty line of output.
        if (line is null)
            return;
        lock (_output)
        {
            _output.AppendLine(line);
            // The matches are copied first because the loop removes them from the list being
            // searched.
            foreach (var (text, seen) in _awaited.Where(a => line.Contains(a.Text)).ToArray())
            {
                seen.TrySetResult();
                _awaited.Remove((text, seen));
            }
        }
    }
}
