/*
 * Passes bytes or datagrams between loopback clients and a target port. The chosen loop has no
 * normal exit, so the process runs until it fails or is ended. Over TCP, each accepted connection
 * gets its own socket to the target and two copying threads; over UDP, one thread carries
 * datagrams out while the calling thread carries answers back to the address the first one stored.
 */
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
    public static void Run(string kind, int targetPort)
    {
        if (kind == "udp")
            RunUdp(targetPort);
        else
            RunTcp(targetPort);
    }

    private static void RunTcp(int targetPort)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, so the real port is known only after Start.
        Console.WriteLine($"PORT {((IPEndPoint)listener.LocalEndpoint).Port}");
        while (true)
        {
            var incoming = listener.AcceptSocket();
            // Without NoDelay on both sockets, small messages could be held back and inflate the
            // measured round trip.
            var outgoing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            incoming.NoDelay = true;
            outgoing.Connect(IPAddress.Loopback, targetPort);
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

    private static void RunUdp(int targetPort)
    {
        var facingClient = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        facingClient.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var facingServer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Connecting a UDP socket sends nothing; it fixes the peer, so Send needs no address and
        // Receive takes only that peer's datagrams.
        facingServer.Connect(new IPEndPoint(IPAddress.Loopback, targetPort));
        EndPoint? client = null;
        Console.WriteLine($"PORT {((IPEndPoint)facingClient.LocalEndPoint!).Port}");
        Start(() =>
        {
            var buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (true)
            {
                var read = facingClient.ReceiveFrom(buffer, ref from);
                // Stored before forwarding, so an answer finds its address. Every datagram
                // overwrites it: answers go to the latest sender.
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
