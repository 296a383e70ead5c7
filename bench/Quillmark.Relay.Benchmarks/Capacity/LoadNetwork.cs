using System.Diagnostics;
using System.Net;

namespace Quillmark.Relay.Benchmarks.Capacity;

/// <summary>
/// The capacity run's machines: network namespaces PREFIX-PID-NAME on one bridge, which lives in a namespace of
/// its own, so that nothing touches this machine's own network. The server namespace holds the relay (or its
/// floor) and the forwarder, the measuring namespace the measured pair, and every load process has a namespace
/// and so a source address of its own, as players on the internet do. Disposing kills whatever still runs in
/// the namespaces (all of it started here) and deletes them; a run that was killed is swept by the next of the
/// same prefix.
/// </summary>
internal sealed class LoadNetwork : IDisposable
{
    public const string DefaultPrefix = "qmcp";

    private readonly string _prefix;
    private readonly string _name;
    private readonly List<string> _namespaces = [];
    private bool _disposed;

    private LoadNetwork(string prefix)
    {
        _prefix = prefix;
        _name = $"{prefix}-{Environment.ProcessId}";
    }

    /// <summary>The namespace of the server under test and the forwarder, at <see cref="ServerAddress"/>.</summary>
    public string Server => $"{_name}-srv";

    public IPAddress ServerAddress { get; } = IPAddress.Parse("10.77.0.1");

    /// <summary>The namespace of the measured pair, at <see cref="MeasureAddress"/>.</summary>
    public string Measure => $"{_name}-msr";

    public IPAddress MeasureAddress { get; } = IPAddress.Parse("10.77.0.2");

    /// <summary>One namespace per load process, each with an address of its own.</summary>
    public IReadOnlyList<string> Loads { get; private set; } = [];

    /// <param name="loads">Load namespaces, 1 to 250.</param>
    /// <param name="prefix">The first part of every namespace's name (<see cref="IsPrefix"/>).</param>
    public static LoadNetwork Create(int loads, string prefix = DefaultPrefix)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(loads, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(loads, 250);
        if (!IsPrefix(prefix))
            throw new ArgumentException($"'{prefix}' cannot begin a namespace's name.", nameof(prefix));
        var network = new LoadNetwork(prefix);
        network.SweepLeftovers();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => network.Dispose();
        Console.CancelKeyPress += (_, _) => network.Dispose();
        try
        {
            var bridge = network.Add("sw");
            Ip("-n", bridge, "link", "add", "br0", "type", "bridge");
            Ip("-n", bridge, "link", "set", "br0", "up");
            network.Plug(network.Add("srv"), network.ServerAddress, "p0");
            network.Plug(network.Add("msr"), network.MeasureAddress, "p1");
            var made = new List<string>();
            for (var i = 1; i <= loads; i++)
            {
                var space = network.Add($"l{i}");
                network.Plug(space, IPAddress.Parse($"10.77.1.{i}"), $"p{i + 1}");
                made.Add(space);
            }
            network.Loads = made;
            return network;
        }
        catch
        {
            network.Dispose();
            throw;
        }
    }

    /// <summary>One to eight letters or digits: the names stay short, and a prefix never holds the dash that ends it.</summary>
    public static bool IsPrefix(string prefix) => prefix.Length is > 0 and <= 8 && prefix.All(char.IsAsciiLetterOrDigit);

    /// <summary>Whether this machine lets the benchmark make namespaces (root and iproute2).</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux())
            return "this is not Linux";
        if (!Environment.IsPrivilegedProcess)
            return "it does not run as root";
        foreach (var tool in (string[])["ip", "taskset"])
        {
            try
            {
                Run(tool, "-V");
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return $"'{tool}' is not installed";
            }
        }
        return null;
    }

    /// <summary>UDP datagrams received and sent in the server's namespace so far (its own counters in /proc/net/snmp).</summary>
    public (long In, long Out) ServerDatagrams()
    {
        var lines = Run("ip", "netns", "exec", Server, "cat", "/proc/net/snmp").Output.Split('\n').Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
        var names = lines[0].Split(' ');
        var values = lines[1].Split(' ');
        long Field(string name) => long.Parse(values[Array.IndexOf(names, name)], System.Globalization.CultureInfo.InvariantCulture);
        return (Field("InDatagrams"), Field("OutDatagrams"));
    }

    public void Dispose()
    {
        lock (_namespaces)
        {
            if (_disposed)
                return;
            _disposed = true;
            foreach (var space in Enumerable.Reverse(_namespaces))
                Remove(space);
        }
    }

    private string Add(string suffix)
    {
        var space = $"{_name}-{suffix}";
        Ip("netns", "add", space);
        lock (_namespaces)
            _namespaces.Add(space);
        Ip("-n", space, "link", "set", "lo", "up");
        return space;
    }

    /// <summary>Joins <paramref name="space"/> to the bridge as <c>eth1</c> with <paramref name="address"/>/16; the veth
    /// pair is made straight inside the two namespaces.</summary>
    private void Plug(string space, IPAddress address, string port)
    {
        var bridge = $"{_name}-sw";
        Ip("link", "add", "eth1", "netns", space, "type", "veth", "peer", "name", port, "netns", bridge);
        Ip("-n", bridge, "link", "set", port, "master", "br0", "up");
        Ip("-n", space, "addr", "add", $"{address}/16", "dev", "eth1");
        Ip("-n", space, "link", "set", "eth1", "up");
    }

    /// <summary>Kills every process left in the namespace, then deletes it.</summary>
    private static void Remove(string space)
    {
        foreach (var pid in Run("ip", "netns", "pids", space).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Run("kill", "-KILL", pid.Trim());
        Run("ip", "netns", "del", space);
    }

    /// <summary>Removes the namespaces of earlier runs with this prefix whose process is gone.</summary>
    private void SweepLeftovers()
    {
        foreach (var line in Run("ip", "netns", "list").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var space = line.Split(' ')[0];
            var parts = space.Split('-');
            if (parts.Length >= 3 && parts[0] == _prefix && int.TryParse(parts[1], out var owner) && !Directory.Exists($"/proc/{owner}"))
                Remove(space);
        }
    }

    private static void Ip(params string[] arguments)
    {
        var (code, output) = Run("ip", arguments);
        if (code != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', arguments)} failed: {output.Trim()}");
    }

    private static (int Code, string Output) Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + error);
    }
}
