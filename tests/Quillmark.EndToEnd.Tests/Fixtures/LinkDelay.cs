namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// A delayed link on a <see cref="BridgedNetwork"/>. The kernel here has no netem, so the delay is made in
/// user space: the host's switch port moves to a bridge of its own with a tap A, a tap B goes on the shared
/// bridge, and A and B are joined by a vde hub (on A) and wirefilter (between the hub and B), which holds
/// each frame back. Disposing stops both (by their ids) and puts the port back on the shared bridge.
/// </summary>
internal sealed class LinkDelay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    private readonly BridgedNetwork _network;
    private readonly ScratchDirectory _directory = new();
    private readonly List<int> _processIds = new();
    private bool _disposed;

    private LinkDelay(BridgedNetwork network, LanHost host)
    {
        _network = network;
        Host = host;
    }

    public LanHost Host { get; }

    private string Bridge => $"d{Host.Number}";

    private string TapA => $"ta{Host.Number}";

    private string TapB => $"tb{Host.Number}";

    public static LinkDelay Start(BridgedNetwork network, LanHost host, int milliseconds, int jitterMilliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        ArgumentOutOfRangeException.ThrowIfNegative(jitterMilliseconds);
        var delay = new LinkDelay(network, host);
        try
        {
            delay.Build(milliseconds, jitterMilliseconds);
            return delay;
        }
        catch
        {
            delay.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var id in _processIds)
        {
            try
            {
                using var process = System.Diagnostics.Process.GetProcessById(id);
                process.Kill();
                process.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
                // Exited already.
            }
        }
        var sw = _network.Switch;
        Command.TryRun("ip", ["-n", sw.Name, "link", "del", TapA]);
        Command.TryRun("ip", ["-n", sw.Name, "link", "del", TapB]);
        Command.TryRun("ip", ["-n", sw.Name, "link", "set", Host.SwitchPort, "nomaster"]);
        Command.TryRun("ip", ["-n", sw.Name, "link", "set", Host.SwitchPort, "master", "br0", "up"]);
        Command.TryRun("ip", ["-n", sw.Name, "link", "del", Bridge]);
        _directory.Dispose();
        _network.Forget(this);
    }

    private void Build(int milliseconds, int jitterMilliseconds)
    {
        var sw = _network.Switch;
        sw.Ip("link", "add", Bridge, "type", "bridge");
        sw.Ip("link", "set", Bridge, "up");
        sw.Ip("tuntap", "add", TapA, "mode", "tap");
        sw.Ip("tuntap", "add", TapB, "mode", "tap");
        sw.Ip("link", "set", TapA, "master", Bridge, "up");
        sw.Ip("link", "set", TapB, "master", "br0", "up");
        sw.Ip("link", "set", Host.SwitchPort, "nomaster");
        sw.Ip("link", "set", Host.SwitchPort, "master", Bridge, "up");

        var hub = _directory.File("hub");
        StartDaemon("vde_switch", ["--hub", "--tap", TapA, "--sock", hub], "hub.pid");
        Wait.Until(() => File.Exists(Path.Combine(hub, "ctl")), StartLimit, "the vde hub's control socket");
        var delay = jitterMilliseconds > 0 ? $"{milliseconds}+{jitterMilliseconds}" : $"{milliseconds}";
        StartDaemon("wirefilter", ["-v", $"{hub}:tap://{TapB}", "-d", delay], "wirefilter.pid");
    }

    /// <summary>Starts a vde tool as a daemon in the switch's namespace and keeps its id from its pid file.</summary>
    private void StartDaemon(string tool, string[] arguments, string pidFileName)
    {
        var pidFile = _directory.File(pidFileName);
        _network.Switch.Exec(tool, ["--daemon", "--pidfile", pidFile, .. arguments]);
        var id = 0;
        Wait.Until(() => File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out id), StartLimit, $"{tool}'s pid file");
        _processIds.Add(id);
    }
}
