namespace Quillmark.Relay.Hosting;

/// <summary>The most files this process may have open, which bounds its sockets.</summary>
public static class OpenFileLimit
{
    /// <summary>Files a relay holds beside its connections: listening sockets, the HTTP endpoint, its own files.</summary>
    public const int Reserve = 100;

    /// <summary>The limit in force (the soft one, which the runtime raises to the hard one at start), where the
    /// system tells it (Linux); null elsewhere or when unlimited.</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        var soft = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(3);
        return long.TryParse(soft, System.Globalization.CultureInfo.InvariantCulture, out var limit) ? limit : null;
    }

    /// <summary>What to tell an operator whose relay, holding a socket per connection, could not reach
    /// <paramref name="maxConnections"/> within <paramref name="limit"/> open files; null when it can.</summary>
    public static string? Shortfall(int maxConnections, long? limit) =>
        limit is { } files && files < maxConnections + Reserve
            ? $"Relay:MaxConnections is {maxConnections}, but this process may open only {files} files: connections beyond about {Math.Max(0, files - Reserve)} will fail. Raise the limit (ulimit -n) or lower Relay:MaxConnections."
            : null;
}
