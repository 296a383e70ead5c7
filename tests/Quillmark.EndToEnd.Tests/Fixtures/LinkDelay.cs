namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// A delayed link. The kernel here has no netem, so the delay is made in user space: the host's port moves
/// from the shared bridge to a bridge of its own with a tap A, a tap B goes on the shared bridge, and A and B
/// are joined by a vde hub (on A) and wirefilter (between the hub and B), which holds each frame back. The
/// shared bridge must have a fixed MAC address, or it would take tap B's when B is added.
/// Disposing stops both (by their ids) and puts the port back on the shared bridge.
/// </summary>
internal sealed class LinkDelay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

    private readonly LinkPort _link;
    private readonly Action _ended;
    private readonly ScratchDirectory _directory = new();
    private readonly List<int> _processIds = new();
    private bool _disposed;

    private LinkDelay(LinkPort link, Action ended)
    {
        _link = link;
        _ended = ended;
    }

    private string OwnBridge => $"d{_link.Number}";

    private string TapA => $"ta{_link.Number}";

    private string TapB => $"tb{_link.Number}";

    /// <param name="ended">Called once the delay is disposed.</param>
    public static LinkDelay Start(LinkPort link, int milliseconds, int jitterMilliseconds, Action ended)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        ArgumentOutOfRangeException.ThrowIfNegative(jitterMilliseconds);
        var delay = new LinkDelay(link, ended);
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
        var space = _link.Space.Name;
        Command.TryRun("ip", ["-n", space, "link", "del", TapA]);
        Command.TryRun("ip", ["-n", space, "link", "del", TapB]);
        Command.TryRun("ip", ["-n", space, "link", "set", _link.Port, "nomaster"]);
        Command.TryRun("ip", ["-n", space, "link", "set", _link.Port, "master", _link.Bridge, "up"]);
        Command.TryRun("ip", ["-n", space, "link", "del", OwnBridge]);
        _directory.Dispose();
        _ended();
    }

    private void Build(int milliseconds, int jitterMilliseconds)
    {
        var space = _link.Space;
        space.Ip("link", "add", OwnBridge, "type", "bridge");
        // The port's own bridge only carries frames: in a router's namespace it must not answer ARP for the
        // router's address, or the host would send straight to it and skip the delay.
        space.SetSysctl($"net/ipv4/conf/{OwnBridge}/arp_ignore", "1");
        space.Ip("link", "set", OwnBridge, "up");
        space.Ip("tuntap", "add", TapA, "mode", "tap");
        space.Ip("tuntap", "add", TapB, "mode", "tap");
        space.Ip("link", "set", TapA, "master", OwnBridge, "up");
        space.Ip("link", "set", TapB, "master", _link.Bridge, "up");
        space.Ip("link", "set", _link.Port, "nomaster");
        space.Ip("link", "set", _link.Port, "master", OwnBridge, "up");

        var hub = _directory.File("hub");
        StartDaemon("vde_switch", ["--hub", "--tap", TapA, "--sock", hub], "hub.pid");
        Wait.Until(() => File.Exists(Path.Combine(hub, "ctl")), StartLimit, "the vde hub's control socket");
        var delay = jitterMilliseconds > 0 ? $"{milliseconds}+{jitterMilliseconds}" : $"{milliseconds}";
        StartDaemon("wirefilter", ["-v", $"{hub}:tap://{TapB}", "-d", delay], "wirefilter.pid");
    }

    /// <summary>Starts a vde tool as a daemon in the port's namespace and keeps its id from its pid file.</summary>
    private void StartDaemon(string tool, string[] arguments, string pidFileName)
    {
        var pidFile = _directory.File(pidFileName);
        _link.Space.Exec(tool, ["--daemon", "--pidfile", pidFile, .. arguments]);
        var id = 0;
        Wait.Until(() => File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out id), StartLimit, $"{tool}'s pid file");
        _processIds.Add(id);
    }
}
