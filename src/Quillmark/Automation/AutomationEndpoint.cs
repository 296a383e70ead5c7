using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Automation;

/// <summary>Where the automation channel listens: a TCP port on 127.0.0.1 (0: one the system picks) or a Unix socket path.</summary>
public abstract record AutomationEndpoint
{
    private const string UnixPrefix = "unix:";

    /// <summary>"unix:PATH" or a port number from 0 to 65535; null for anything else.</summary>
    public static AutomationEndpoint? Parse(string text)
    {
        if (text.StartsWith(UnixPrefix, StringComparison.Ordinal))
            return text.Length > UnixPrefix.Length ? new UnixSocket(text[UnixPrefix.Length..]) : null;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort
            ? new Loopback(port)
            : null;
    }

    /// <summary>Opens a listening socket here; failures raise <see cref="SocketException"/> or <see cref="IOException"/>.</summary>
    internal abstract Socket Listen(out string address);

    /// <summary>A TCP port on 127.0.0.1 only.</summary>
    public sealed record Loopback(int Port) : AutomationEndpoint
    {
        public override string ToString() => $"127.0.0.1:{Port}";

        internal override Socket Listen(out string address)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, Port));
                socket.Listen();
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            address = $"127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";
            return socket;
        }
    }

    /// <summary>A Unix socket at a path: unlike 127.0.0.1, a path reaches into another network namespace.</summary>
    public sealed record UnixSocket(string Path) : AutomationEndpoint
    {
        public override string ToString() => UnixPrefix + Path;

        internal override Socket Listen(out string address)
        {
            // Whatever is at the path (a file, or another game's socket) is not ours to remove.
            if (System.IO.Path.Exists(Path))
                throw new IOException($"'{Path}' already exists; remove it or choose another path");
            // The system's own word for a missing directory here is "Cannot assign requested address".
            var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (directory is not null && !Directory.Exists(directory))
                throw new IOException(File.Exists(directory) ? $"'{directory}' is a file, not a directory" : $"the directory '{directory}' does not exist");
            UnixDomainSocketEndPoint endPoint;
            try
            {
                endPoint = new UnixDomainSocketEndPoint(Path);
            }
            catch (ArgumentException error)
            {
                throw new IOException($"'{Path}' cannot name a socket: {error.Message}", error);
            }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(endPoint);
                // The channel drives the game and writes screenshots: only this user may connect.
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen();
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            address = ToString();
            return socket;
        }
    }
}
