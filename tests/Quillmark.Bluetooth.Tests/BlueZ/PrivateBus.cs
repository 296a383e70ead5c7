/*
 * Runs a separate dbus-daemon process for a test and hands out the address it listens on. Start
 * finds the program, launches it and returns only once the daemon has printed its address; Dispose
 * ends the process and then deletes the directory that holds its socket.
 */
using System.Diagnostics;

namespace Quillmark.Bluetooth.Tests.BlueZ;

/// <summary>A dbus-daemon of the test's own, on a socket in a temporary directory; killed (by its id) and removed on dispose.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _directory;

    private PrivateBus(Process daemon, string directory, string address)
    {
        _daemon = daemon;
        _directory = directory;
        Address = address;
    }

    public string Address { get; }

    /// <summary>Starts a bus; skips the test where dbus-daemon is missing, except under CI, where that is a failure.</summary>
    public static PrivateBus Start()
    {
        var daemonPath = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (daemonPath is null)
        {
            // The assertion comes first, since Skip.If throws too and would turn the CI failure
            // into a skip.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "dbus-daemon is missing (install the dbus package)");
            Skip.If(true, "dbus-daemon is not installed");
        }
        var directory = Directory.CreateTempSubdirectory("quillmark-bus-").FullName;
        var info = new ProcessStartInfo(daemonPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With --nofork the started process stays the daemon itself, so its handle is the one to
        // kill; --print-address=1 writes the address to standard output.
        foreach (var argument in new[] { "--session", "--nofork", "--print-address=1", $"--address=unix:path={directory}/bus" })
            info.ArgumentList.Add(argument);
        var daemon = Process.Start(info)!;
        // Reads and drops error output, so a full pipe cannot block the daemon.
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        // Blocks until a line arrives; null means the daemon closed its output without giving one.
        var address = daemon.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon gave no address");
        }
        return new PrivateBus(daemon, directory, address);
    }

    public void Dispose()
    {
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        _daemon.Dispose();
        Directory.Delete(_directory, recursive: true);
    }
}
