using System.Diagnostics;

namespace Quillmark.Tests.Support;

/// <summary>
/// A network namespace of our own ("qmseams-" and this process's id), with its loopback up and nothing
/// joined to the host's own network; removed on dispose. Needs root and iproute2: without them the test
/// skips, except under CI, where that is a failure.
/// </summary>
internal sealed class NetworkNamespace : IDisposable
{
    private const string Prefix = "qmseams-";
    private static int _made;

    private NetworkNamespace(string name) => Name = name;

    public string Name { get; }

    public static NetworkNamespace Create()
    {
        Require();
        var name = $"{Prefix}{Environment.ProcessId}-{Interlocked.Increment(ref _made)}";
        Ip("netns", "add", name);
        var created = new NetworkNamespace(name);
        try
        {
            created.Run("link", "set", "lo", "up");
            return created;
        }
        catch
        {
            created.Dispose();
            throw;
        }
    }

    /// <summary>Adds a veth pair whose two ends both stay in this namespace, and brings them up: a link other than loopback.</summary>
    public void AddLink()
    {
        Run("link", "add", "qa0", "type", "veth", "peer", "name", "qb0");
        Run("link", "set", "qa0", "up");
        Run("link", "set", "qb0", "up");
    }

    public void Dispose() => Ip("netns", "del", Name);

    private void Run(params string[] arguments) => Ip(["-n", Name, .. arguments]);

    private static void Require()
    {
        var missing = Environment.UserName != "root" ? "root" : !File.Exists("/usr/sbin/ip") && !File.Exists("/sbin/ip") && !File.Exists("/usr/bin/ip") ? "iproute2 (ip)" : null;
        if (missing is null)
            return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail($"CI=true but the network namespace tests cannot run without {missing}.");
        Skip.If(true, $"network namespace tests need {missing}");
    }

    private static void Ip(params string[] arguments)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', arguments)} failed: {error}");
    }
}
