using System.ComponentModel;
using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>
/// A named network namespace (<c>/run/netns/NAME</c>) made by a fixture. Programs run in it through
/// <c>ip netns exec</c>; the test itself opens sockets in it with <see cref="Open{T}"/>, since a socket
/// belongs to the namespace of the thread that made it and keeps it wherever it is used afterwards.
/// </summary>
public sealed partial class NetworkNamespace
{
    private const int CloneNewNet = 0x40000000;

    internal NetworkNamespace(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;

    /// <summary>Runs <c>ip -n NAME ARGUMENTS</c> (an <c>ip</c> command inside this namespace).</summary>
    public string Ip(params string[] arguments) => Command.Run("ip", ["-n", Name, .. arguments]);

    /// <summary>Runs a tool inside this namespace to its end (<c>ip netns exec NAME TOOL ARGUMENTS</c>).</summary>
    public string Exec(string tool, IEnumerable<string> arguments, string? standardInput = null) =>
        Command.Run("ip", ["netns", "exec", Name, tool, .. arguments], standardInput);

    /// <summary>Starts a built assembly from beside the tests inside this namespace.</summary>
    public ChildProcess StartAssembly(string assemblyFileName, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null) =>
        ChildProcess.StartAssembly(assemblyFileName, arguments, Name, environment);

    /// <summary>
    /// Makes something inside this namespace on a thread of its own that has entered it: a socket (bound or
    /// not), or a write to <c>/proc/sys/net</c>. The thread ends afterwards, so no other work runs in the namespace.
    /// </summary>
    public T Open<T>(Func<T> make)
    {
        T made = default!;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Enter();
                made = make();
            }
            catch (Exception error)
            {
                failure = ExceptionDispatchInfo.Capture(error);
            }
        }) { IsBackground = true, Name = $"netns {Name}" };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return made;
    }

    /// <summary>A UDP socket bound inside this namespace (port 0 lets the system pick), with broadcast allowed.</summary>
    public Socket OpenUdp(IPAddress address, int port = 0) => Open(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    });

    /// <summary>An HTTP client whose connections start inside this namespace, for a relay's or a load balancer's endpoints there.</summary>
    public HttpClient CreateHttpClient(TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = Open(() => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true });
                try
                {
                    await socket.ConnectAsync(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { Timeout = timeout };
    }

    /// <summary>Sets a kernel network setting of this namespace, such as <c>net/ipv4/ip_forward</c>.</summary>
    public void SetSysctl(string key, string value) => Open(() =>
    {
        File.WriteAllText(Path.Combine("/proc/sys", key), value);
        return true;
    });

    /// <summary>The ids of the processes whose network is this namespace.</summary>
    public IReadOnlyList<int> ProcessIds()
    {
        var (code, output, _) = Command.TryRun("ip", ["netns", "pids", Name]);
        return code != 0 ? [] : [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
    }

    /// <summary>Whether the process runs in this namespace (compares the namespace files' inodes).</summary>
    public bool Holds(int processId)
    {
        var mine = Inode($"/run/netns/{Name}");
        return mine.Length > 0 && mine == Inode($"/proc/{processId}/ns/net");
    }

    /// <summary>Kills every process left in the namespace (by id, each one ours, since the namespace is) and deletes it.</summary>
    internal static void Remove(string name)
    {
        var space = new NetworkNamespace(name);
        foreach (var id in space.ProcessIds())
        {
            try
            {
                using var process = System.Diagnostics.Process.GetProcessById(id);
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (Exception error) when (error is ArgumentException or InvalidOperationException or Win32Exception)
            {
                // Gone already.
            }
        }
        Command.TryRun("ip", ["netns", "del", name]);
    }

    private void Enter()
    {
        using var handle = File.OpenHandle($"/run/netns/{Name}");
        if (SetNamespace((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
            throw new Win32Exception(Marshal.GetLastPInvokeError(), $"setns into {Name}");
    }

    /// <summary>The inode that names a namespace file (or a process's <c>ns/net</c> link); empty when it is gone.</summary>
    private static string Inode(string path)
    {
        var (code, output, _) = Command.TryRun("stat", ["-L", "-c", "%i", path]);
        return code == 0 ? output.Trim() : "";
    }

    [LibraryImport("libc", EntryPoint = "setns", SetLastError = true)]
    private static partial int SetNamespace(int fd, int type);
}
