using System.Net;
using System.Net.Sockets;

namespace Quillmark.Relay.Benchmarks;

/// <summary>
/// The floor a relay is measured against: a plain forwarding process for one pair, with one blocking thread
/// per direction and no protocol. TCP (which also carries WebSocket) copies bytes; UDP copies datagrams,
/// answering the first sender it heard from. Prints "PORT n" once it listens.
/// </summary>
internal static class Forwarder
{
    /// <param name="listen">The address it listens on (port <paramref name="port"/>, 0 for any).</param>
    /// <param name="target">The address it forwards to, at <paramref name="targetPort"/>.</param>
    public static void Run(string kind, IPAddress listen, int port, IPAddress target, int targetPort)
    {
        if (kind == "udp")
            RunUdp(new IPEndPoint(listen, port), new IPEndPoint(target, targetPort));
        else
            RunTcp(new IPEndPoint(listen, port), new IPEndPoint(target, targetPort));
    }

    private static void RunTcp(IPEndPoint listen, IPEndPoint target)
    {
        var listener = new TcpListener(listen);
        listener.Start();
        Console.WriteLine($"PORT {((IPEndPoint)listener.LocalEndpoint).Port}");
        while (true)
        {
            var incoming = listener.AcceptSocket();
            var outgoing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            incoming.NoDelay = true;
            outgoing.Connect(target);
            Start(() => Copy(incoming, outgoing));
            Start(() => Copy(outgoing, incoming));
        }
    }

    private static void Copy(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = from.Receive(buffer)) > 0)
                to.Send(buffer.AsSpan(0, read));
        }
        catch (SocketException)
        {
        }
        // Receive gave 0 (the sender finished) or a socket failed. Closing only the sending half
        // passes the end on while the other thread may still copy the opposite way.
        to.Shutdown(SocketShutdown.Send);
    }

    private static void RunUdp(IPEndPoint listen, IPEndPoint target)
    {
        var facingClient = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        facingClient.Bind(listen);
        var facingServer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        facingServer.Connect(target);
        EndPoint? client = null;
        Console.WriteLine($"PORT {((IPEndPoint)facingClient.LocalEndPoint!).Port}");
        Start(() =>
        {
            var buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (true)
            {
                var read = facingClient.ReceiveFrom(buffer, ref from);
                Volatile.Write(ref client, from);
                facingServer.Send(buffer.AsSpan(0, read));
            }
        });
        var back = new byte[2048];
        while (true)
        {
            var read = facingServer.Receive(back);
            if (Volatile.Read(ref client) is { } to)
                facingClient.SendTo(back.AsSpan(0, read), SocketFlags.None, to);
        }
    }

    private static void Start(Action body) => new Thread(() => body()) { IsBackground = true }.Start();
}
