using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillmark.Relay.Tests;

/// <summary>
/// A <c>redis-server</c> process of the test's own on loopback, on a port that was free, keeping nothing on disk,
/// so that every start is empty. Without <c>redis-server</c> the test is skipped, and fails under CI.
/// </summary>
internal sealed class RedisServer : IDisposable
{
    private const string Program = "redis-server";
    private Process? _process;

    private RedisServer(int port) => Port = port;

    public int Port { get; }

    /// <summary>The load balancer's setting for this server.</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    public static RedisServer Start()
    {
        if (!Installed())
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI=true but {Program} is not installed: the shared registry's tests need it.");
            Skip.If(true, $"{Program} is not installed.");
        }
        var server = new RedisServer(FreePort());
        server.Restart();
        return server;
    }

    /// <summary>Starts it (again, after <see cref="Kill"/>) on the same port, empty, and waits until it answers.</summary>
    public void Restart()
    {
        Kill();
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
            start.ArgumentList.Add(argument);
        _process = Process.Start(start)!;
        _process.StandardOutput.ReadToEndAsync();
        _process.StandardError.ReadToEndAsync();
        Wait.Until(Answers, $"{Program} to answer on port {Port}");
    }

    /// <summary>Kills it as a crash would; its port then refuses connections.</summary>
    public void Kill()
    {
        if (_process is null)
            return;
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();

    private bool Answers()
    {
        if (_process!.HasExited)
            throw new InvalidOperationException($"{Program} exited with code {_process.ExitCode}.");
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var reply = new byte[7];
            return stream.Read(reply) > 0 && Encoding.ASCII.GetString(reply).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Installed() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, Program)));
}
