namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// What every fixture here shares: the name prefix of its namespaces and scratch directories
/// (<c>QUILLMARK_E2E_PREFIX</c>, default <c>qme2e</c>; names are PREFIX-PID-N, PID being the test process's),
/// the check that namespaces can be made, and the clean-up of what a crashed earlier run left behind.
/// </summary>
public static class Namespaces
{
    private static readonly object Gate = new();
    private static readonly List<IDisposable> Live = new();
    private static int _sequence;
    private static bool _swept;

    /// <summary>Root alone is not enough in a container without the right to make namespaces: one is made and removed to see.</summary>
    private static readonly Lazy<bool> CanMakeNamespaces = new(() =>
    {
        var probe = $"{Prefix}-{Environment.ProcessId}-probe";
        var made = Command.TryRun("ip", ["netns", "add", probe]).Code == 0;
        Command.TryRun("ip", ["netns", "del", probe]);
        return made;
    });

    public static string Prefix { get; } = Environment.GetEnvironmentVariable("QUILLMARK_E2E_PREFIX") is { Length: > 0 } prefix ? prefix : "qme2e";

    /// <summary>True when the tests run under continuous integration (<c>CI=true</c>), where a missing capability is a failure.</summary>
    public static bool UnderCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>
    /// Call first in a test that makes namespaces: without root or <c>ip</c> (or one of <paramref name="tools"/>,
    /// such as <c>nft</c> or <c>vde_switch</c>) the test is skipped, and fails under CI. Removes leftovers of
    /// earlier runs of this prefix the first time.
    /// </summary>
    public static void Require(params string[] tools)
    {
        var missing = Missing(tools);
        if (missing is not null)
        {
            if (UnderCi)
                Assert.Fail($"CI=true but {missing}: the end-to-end tests need network namespaces.");
            Skip.If(true, $"{missing}: the end-to-end tests need network namespaces (run as root).");
        }
        lock (Gate)
        {
            if (_swept)
                return;
            _swept = true;
            RemoveLeftovers();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => DisposeLive();
        }
    }

    /// <summary>The namespaces of this prefix that exist now (for checks that a fixture removed its own).</summary>
    public static IReadOnlyList<string> Existing() =>
        [.. Command.Run("ip", "netns", "list").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' ')[0])
            .Where(name => name.StartsWith(Prefix + "-", StringComparison.Ordinal))];

    /// <summary>A fresh name PREFIX-PID-N for one fixture's namespaces or directory.</summary>
    internal static string NewName() => $"{Prefix}-{Environment.ProcessId}-{Interlocked.Increment(ref _sequence)}";

    /// <summary>Keeps a fixture to dispose should the test process exit with it still open.</summary>
    internal static void Track(IDisposable fixture)
    {
        lock (Gate)
            Live.Add(fixture);
    }

    internal static void Untrack(IDisposable fixture)
    {
        lock (Gate)
            Live.Remove(fixture);
    }

    private static string? Missing(string[] tools)
    {
        if (!OperatingSystem.IsLinux())
            return "this is not Linux";
        if (!Environment.IsPrivilegedProcess)
            return "the tests do not run as root";
        foreach (var tool in (string[])["ip", .. tools])
        {
            if (Command.TryRun(tool, ["--help"]).Code == 127)
                return $"'{tool}' is not installed";
        }
        return CanMakeNamespaces.Value ? null : "no network namespace can be made here";
    }

    private static void DisposeLive()
    {
        IDisposable[] open;
        lock (Gate)
            open = [.. Live];
        foreach (var fixture in open)
            fixture.Dispose();
    }

    /// <summary>Namespaces, containers and directories named after a test process that no longer runs.</summary>
    internal static void RemoveLeftovers()
    {
        // Containers first: one may hold a namespace. Without podman there are none.
        var (code, containers, _) = Command.TryRun("podman", ["ps", "--all", "--format", "{{.Names}}"]);
        if (code == 0)
        {
            foreach (var name in containers.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(n => n.StartsWith(Prefix + "-", StringComparison.Ordinal) && IsLeftover(n)))
                Command.TryRun("podman", ["rm", "--force", "--time", "0", name]);
        }
        foreach (var name in Existing().Where(IsLeftover))
            NetworkNamespace.Remove(name);
        foreach (var directory in Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "-*").Where(d => IsLeftover(Path.GetFileName(d))))
            Directory.Delete(directory, recursive: true);
    }

    private static bool IsLeftover(string name)
    {
        var rest = name[(Prefix.Length + 1)..];
        var end = rest.IndexOf('-');
        return end > 0 && int.TryParse(rest[..end], out var owner) && owner != Environment.ProcessId && !Directory.Exists($"/proc/{owner}");
    }
}
