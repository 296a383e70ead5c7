namespace Quillmark.Transports;

public enum TransportLogLevel { Information, Warning, Error }

/// <summary>Where a transport writes what its owner should know; the owner passes it on to its own log.</summary>
public interface ITransportLog
{
    void Write(TransportLogLevel level, string message);
}

/// <summary>Logs of transports that were given none.</summary>
public static class TransportLog
{
    /// <summary>Writes each line to standard error.</summary>
    public static ITransportLog StandardError { get; } = new StandardErrorLog();

    /// <summary>Drops every line.</summary>
    public static ITransportLog Silent { get; } = new SilentLog();

    private sealed class StandardErrorLog : ITransportLog
    {
        private readonly object _gate = new();

        public void Write(TransportLogLevel level, string message)
        {
            lock (_gate)
                Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        }
    }

    private sealed class SilentLog : ITransportLog
    {
        public void Write(TransportLogLevel level, string message) { }
    }
}
