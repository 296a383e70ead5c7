using System.Diagnostics;
using System.Net.Http.Json;
using System.Reflection;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Benchmarks;

/// <summary>Where a child process runs: a network namespace, and the processors it may use.</summary>
internal sealed record Placement(string Namespace, string Cpus);

/// <summary>
/// A process the benchmark starts and always ends: the relay, the load balancer, or this program in one of its
/// other roles. Its output is read as it comes, so that it never waits on a full pipe; the last lines are kept
/// for the lines the benchmark waits for.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private const int KeptLines = 200;

    /// <summary>The relays' limit on connections: the default's ten thousand rooms, the measured pair's and some to spare.</summary>
    public const int MaxConnections = 20_200;

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Seen)> _waiters = [];

    /// <param name="where">A namespace and processors to run in (through <c>ip netns exec</c> and <c>taskset</c>), or
    /// nowhere in particular.</param>
    private ChildProcess(Placement? where, params string[] args)
    {
        var start = where is null
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("taskset") { ArgumentList = { "-c", where.Cpus, "ip", "netns", "exec", where.Namespace, "dotnet" } };
        start.RedirectStandardOutput = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Heard(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    /// <summary>A relay on loopback over <paramref name="transport"/>; returns once its HTTP endpoint answers.</summary>
    public static async Task<(ChildProcess Relay, int Port, HttpClient Http)> RelayAsync(string transport, int port, int endpointPort, params string[] more)
    {
        var relay = new ChildProcess(null, RelayArguments(transport, RelayConstants.LOCALHOST, port, endpointPort, more));
        var http = await relay.AnsweringAsync(endpointPort, RelayServer.HealthPath);
        return (relay, port, http);
    }

    /// <summary>A relay placed <paramref name="where"/>, listening on <paramref name="address"/>; returns once it says it listens.</summary>
    public static async Task<ChildProcess> RelayAsync(Placement where, string transport, string address, int port, int endpointPort)
    {
        var relay = new ChildProcess(where, RelayArguments(transport, address, port, endpointPort, []));
        await relay.LineAsync(line => line.Contains("Relay listening", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        return relay;
    }

    private static string[] RelayArguments(string transport, string address, int port, int endpointPort, string[] more) =>
    [
        Path.Combine(AppContext.BaseDirectory, "Quillmark.Relay.dll"),
        $"--Relay:BindAddress={address}", $"--Relay:Transport={transport}", $"--Relay:Port={port}", $"--Relay:EndpointPort={endpointPort}",
        "--Relay:NatPunchEnabled=false", "--Relay:MaxConnectionsPerAddress=100000", $"--Relay:MaxConnections={MaxConnections}", "--Relay:MaxRooms=10100",
        $"--Relay:AuthenticationKey={RelayOptions.DevelopmentKey}", .. more,
    ];

    /// <summary>This program in another role (its first argument), placed <paramref name="where"/>.</summary>
    public static ChildProcess Role(Placement? where, params string[] args) => new(where, [Assembly.GetEntryAssembly()!.Location, .. args]);

    /// <summary>A load balancer on loopback at its default settings but the port; returns once it answers.</summary>
    public static async Task<(ChildProcess Balancer, HttpClient Http)> BalancerAsync(int port)
    {
        var balancer = new ChildProcess(
            null,
            Path.Combine(AppContext.BaseDirectory, "Quillmark.Relay.dll"),
            "--role", "loadbalancer", "--LoadBalancer:BindAddress=127.0.0.1", $"--LoadBalancer:Port={port}");
        return (balancer, await balancer.AnsweringAsync(port, "/health"));
    }

    /// <summary>Asks the process to stop, as a service manager does; it may still be stopping on return.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", Id.ToString()]);
        kill.WaitForExit();
    }

    /// <summary>Ends the process at once, with no chance to say goodbye.</summary>
    public void Kill() => _process.Kill();

    public void WaitForExit() => _process.WaitForExit();

    private async Task<HttpClient> AnsweringAsync(int port, string path)
    {
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await http.GetStringAsync(path);
                return http;
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(20) && !_process.HasExited)
            {
                await Task.Delay(20);
            }
        }
    }

    /// <summary>This program as a forwarder on loopback towards <paramref name="targetPort"/>; gives the port it listens on.</summary>
    public static (ChildProcess Forwarder, int Port) Forwarder(string kind, int targetPort)
    {
        var forwarder = Role(null, "forward", kind, RelayConstants.LOCALHOST, "0", RelayConstants.LOCALHOST, targetPort.ToString());
        var line = forwarder.LineAsync(l => l.StartsWith("PORT ", StringComparison.Ordinal), TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        return (forwarder, int.Parse(line["PORT ".Length..]));
    }

    /// <summary>This program as a process of <paramref name="rooms"/> rooms that load the server at <paramref name="address"/>
    /// (<paramref name="target"/> "relay" or "floor"); returns once they are set up.</summary>
    public static async Task<ChildProcess> LoadAsync(Placement? where, string target, string kind, string address, int port, int rooms, TimeSpan? pace, int window)
    {
        var load = Role(where, "load", target, kind, address, port.ToString(), rooms.ToString(), Load.FormatPace(pace), window.ToString());
        try
        {
            await load.LineAsync(line => line == "READY", TimeSpan.FromSeconds(90));
            return load;
        }
        catch
        {
            load.Dispose();
            throw new InvalidOperationException($"A load process did not set up its {rooms} rooms.");
        }
    }

    /// <summary>Writes a line to the process's standard input.</summary>
    public void Tell(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>The first line, printed so far or from now on, that <paramref name="match"/> takes; fails when the process
    /// ends or <paramref name="within"/> passes first.</summary>
    public async Task<string> LineAsync(Func<string, bool> match, TimeSpan within)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lines)
        {
            if (_lines.FirstOrDefault(match) is { } printed)
                return printed;
            _waiters.Add((match, seen));
        }
        try
        {
            return await seen.Task.WaitAsync(within);
        }
        catch (Exception error) when (error is TimeoutException or EndOfStreamException)
        {
            string said;
            lock (_lines)
                said = string.Join(" | ", _lines.TakeLast(5));
            throw new InvalidOperationException($"Process {Id} ({string.Join(' ', _process.StartInfo.ArgumentList.SkipWhile(a => !a.EndsWith(".dll", StringComparison.Ordinal)).Skip(1).Take(3))}) did not print the line waited for{(error is EndOfStreamException ? " before it ended" : $" within {within.TotalSeconds} s")}; its last lines: {said}", error);
        }
    }

    private void Heard(string? line)
    {
        lock (_lines)
        {
            if (line is null)
            {
                foreach (var (_, seen) in _waiters)
                    seen.TrySetException(new EndOfStreamException());
                _waiters.Clear();
                return;
            }
            _lines.Add(line);
            if (_lines.Count > KeptLines)
                _lines.RemoveAt(0);
            foreach (var waiter in _waiters.Where(w => w.Match(line)).ToArray())
            {
                waiter.Seen.TrySetResult(line);
                _waiters.Remove(waiter);
            }
        }
    }

    /// <summary>CPU time the process has used (user and system), from /proc.</summary>
    public TimeSpan CpuTime()
    {
        var fields = File.ReadAllText($"/proc/{Id}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the command name: state is field 3, utime 14 and stime 15 (1-based), in clock ticks of 1/100 s.
        var ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>Resident memory in bytes, from /proc.</summary>
    public long ResidentBytes()
    {
        var line = File.ReadLines($"/proc/{Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

/// <summary>Rooms that load the relay, spread over processes of about 250 rooms each.</summary>
internal sealed class LoadProcesses(ChildProcess[] processes) : IDisposable
{
    public static async Task<LoadProcesses> StartAsync(string kind, int relayPort, int rooms, TimeSpan? pace, int window = 1)
    {
        var count = Math.Max(1, rooms / 250);
        var started = Enumerable.Range(0, count).Select(i => ChildProcess.LoadAsync(null, "relay", kind, RelayConstants.LOCALHOST, relayPort, rooms / count + (i < rooms % count ? 1 : 0), pace, window)).ToArray();
        try
        {
            return new LoadProcesses(await Task.WhenAll(started));
        }
        catch
        {
            foreach (var process in started.Where(t => t.IsCompletedSuccessfully))
                process.Result.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var process in processes)
            process.Dispose();
    }
}

internal static class RelayHttp
{
    public static async Task<long> ForwardedAsync(HttpClient http) =>
        (await http.GetFromJsonAsync<MetricsReport>(RelayServer.JsonMetricsPath))!.MessagesForwarded;
}
