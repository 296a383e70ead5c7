using System.Diagnostics;
using System.Net.Http.Json;
using System.Reflection;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Benchmarks;

/// <summary>A process the benchmark starts and always ends: the relay, or this program as a forwarder.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;

    private ChildProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
    }

    /// <summary>Reads and drops what the process writes from here on, so that it never waits on a full pipe.</summary>
    private void DropOutput()
    {
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    /// <summary>A relay on loopback over <paramref name="transport"/>; returns once its HTTP endpoint answers.</summary>
    public static async Task<(ChildProcess Relay, int Port, HttpClient Http)> RelayAsync(string transport, int port, int endpointPort, params string[] more)
    {
        var relay = new ChildProcess([
            Path.Combine(AppContext.BaseDirectory, "Quillmark.Relay.dll"),
            "--Relay:BindAddress=127.0.0.1", $"--Relay:Transport={transport}", $"--Relay:Port={port}", $"--Relay:EndpointPort={endpointPort}",
            "--Relay:NatPunchEnabled=false", "--Relay:MaxConnectionsPerAddress=100000", "--Relay:MaxConnections=100000", "--Relay:MaxRooms=100000",
            $"--Relay:AuthenticationKey={RelayOptions.DevelopmentKey}", .. more]);
        var http = await relay.AnsweringAsync(endpointPort, RelayServer.HealthPath);
        return (relay, port, http);
    }

    /// <summary>A load balancer on loopback at its default settings but the port; returns once it answers.</summary>
    public static async Task<(ChildProcess Balancer, HttpClient Http)> BalancerAsync(int port)
    {
        var balancer = new ChildProcess(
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
        DropOutput();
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

    /// <summary>This program as a forwarder towards <paramref name="targetPort"/>; gives the port it listens on.</summary>
    public static (ChildProcess Forwarder, int Port) Forwarder(string kind, int targetPort)
    {
        var forwarder = new ChildProcess(Assembly.GetEntryAssembly()!.Location, "forward", kind, targetPort.ToString());
        var line = forwarder._process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The forwarder did not start.");
        return (forwarder, int.Parse(line["PORT ".Length..]));
    }

    /// <summary>This program as a process of <paramref name="rooms"/> rooms that load the relay; returns once they are set up.</summary>
    public static async Task<ChildProcess> LoadAsync(string kind, int relayPort, int rooms, TimeSpan? pace, int window)
    {
        var load = new ChildProcess(Assembly.GetEntryAssembly()!.Location, "load", kind, relayPort.ToString(), rooms.ToString(), Load.FormatPace(pace), window.ToString());
        var line = await load._process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
        if (line != "READY")
        {
            load.Dispose();
            throw new InvalidOperationException($"A load process did not set up its {rooms} rooms.");
        }
        // It prints nothing more, so its output needs no draining.
        return load;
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
        var started = Enumerable.Range(0, count).Select(i => ChildProcess.LoadAsync(kind, relayPort, rooms / count + (i < rooms % count ? 1 : 0), pace, window)).ToArray();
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
