/*
 * Sends malformed traffic to a running host over TCP, WebSocket and reliable UDP, from a plain
 * socket beside a properly connected joiner. The tests start the two machines with Machine.Pair,
 * send the bad bytes, and in the stream cases step frames until the host logs the expected text.
 * They end in AssertStillServing, which needs the joiner's player object to exist already. Frame,
 * Int and Call build the bytes by hand, so the tests can state lengths and ids that a real client
 * would not send.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Quillmark.Networking.Transports;
using Quillmark.Transports;
using Quillmark.Transports.Tests;

namespace Quillmark.Networking.Tests;

/// <summary>Malformed traffic from a raw socket is dropped and logged; the host goes on serving its well-behaved joiner.</summary>
public sealed class RobustnessTests
{
    /// <summary>
    /// Repeated as a literal 1024 in the expected log texts, so both must change together.
    /// </summary>
    private const int Limit = 1024;

    /// <summary>
    /// Rows hold a label, the bytes to send and a fragment of the log line they must cause. In the
    /// truncated call, byte 3 is read as the message id, leaving 3 of the 4 bytes of a network id.
    /// EF BE AD DE read little-endian is 3735928559. The call to object 99 carries 16 argument
    /// bytes, exactly an int, a uint and a long, so only the missing object is wrong.
    /// </summary>
    public static TheoryData<string, byte[], string> TcpFrames => new()
    {
        { "oversize frame", Frame(new byte[5000]), "a frame of 5000 bytes is over the limit of 1024" },
        { "empty frame", Frame([]), "1 bytes needed, 0 left" },
        { "unknown message id", Frame([0x7F]), "unknown message id 127" },
        { "truncated call", Frame([3, 2, 0, 0]), "4 bytes needed, 3 left" },
        { "unknown remote call", Frame([3, 2, 0, 0, 0, 0xEF, 0xBE, 0xAD, 0xDE]), "unknown remote call number 3735928559" },
        { "string longer than the frame", Frame(Call(3, "CmdWords", [1, .. Int(1000), .. "abc"u8])), "a string of 1000 bytes with 3 bytes left" },
        { "spawn sent by a client", Frame([1, 9, 0, 0, 0, 1]), "Spawn is not a message for a server" },
        { "call to no object", Frame(Call(99, "CmdNumbers", new byte[16])), "there is no TestPlayer with network id 99" },
    };

    [Theory]
    [MemberData(nameof(TcpFrames))]
    public void A_malformed_tcp_frame_is_dropped_and_logged(string _, byte[] frame, string logged)
    {
        // The limit is set on the host alone, before it starts.
        var (host, joiner) = Machine.Pair(TransportKind.Tcp, t => ((StreamTransport)t).MaxMessageSize = Limit);
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, ((IPortTransport)host.Transport).Port);
        // Host, joiner and raw socket make three, so the frame goes out only once the host has
        // taken the connection in.
        Net.RunUntil(() => host.Manager.PlayerCount == 3, host, joiner);

        raw.GetStream().Write(frame);
        Net.RunUntil(() => host.Log.Lines.Any(l => l.Message.Contains(logged)), host, joiner);

        AssertStillServing(host, joiner);
        // Still three: the bad frame is dropped but its sender stays connected, even after the
        // oversize one.
        Assert.Equal(3, host.Manager.Connections.Count);
    }

    [Theory]
    [InlineData("text message", "a text message")]
    [InlineData("oversize message", "a message of 5000 bytes is over the limit of 1024")]
    [InlineData("unknown message id", "unknown message id 127")]
    [InlineData("plain http request", "is not a WebSocket upgrade")]
    [InlineData("nothing", null)]
    public async Task A_malformed_websocket_message_or_handshake_is_dropped_and_logged(string sent, string? logged)
    {
        var (host, joiner) = Machine.Pair(TransportKind.WebSocket, t =>
        {
            var transport = (WebSocketServerTransport)t;
            transport.MaxMessageSize = Limit;
            // Short, so that the silent connection is closed well within the 10 seconds ReadSome
            // waits.
            transport.HandshakeTimeout = TimeSpan.FromSeconds(0.5);
        });
        var port = ((IPortTransport)host.Transport).Port;
        using var raw = new ClientWebSocket();
        using var http = new TcpClient();
        if (sent is "plain http request" or "nothing")
        {
            await http.ConnectAsync(IPAddress.Loopback, port);
            if (sent == "plain http request")
                await http.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        }
        else
        {
            var connecting = raw.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/"), CancellationToken.None);
            // IsCompleted is also true for a failed handshake; the await that follows throws in
            // that case.
            Net.RunUntil(() => connecting.IsCompleted, host, joiner);
            await connecting;
            // No length prefix here, unlike TCP: WebSocket marks message ends itself, so a bare
            // 0x7F is a whole message.
            var (bytes, type) = sent switch
            {
                "text message" => ("hello"u8.ToArray(), WebSocketMessageType.Text),
                "oversize message" => (new byte[5000], WebSocketMessageType.Binary),
                _ => (new byte[] { 0x7F }, WebSocketMessageType.Binary),
            };
            await raw.SendAsync(bytes, type, endOfMessage: true, CancellationToken.None);
        }
        // A connection that never asks for its upgrade is closed by the web server, unreported.
        if (logged is not null)
            Net.RunUntil(() => host.Log.Lines.Any(l => l.Message.Contains(logged)), host, joiner);

        AssertStillServing(host, joiner);
        if (sent == "plain http request")
            Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(ReadSome(http)));
        // An empty read means the host's side closed the stream; a connection left open would time
        // out and throw instead.
        if (sent == "nothing")
            Assert.Empty(ReadSome(http));
    }

    public static TheoryData<string, byte[]> UdpDatagrams => new()
    {
        { "empty", [] },
        { "one byte", [0xFF] },
        { "noise", Enumerable.Range(0, 64).Select(i => (byte)(i * 37)).ToArray() },
        { "large noise", Enumerable.Repeat((byte)0xA5, 1400).ToArray() },
    };

    [Theory]
    [MemberData(nameof(UdpDatagrams))]
    public void A_stray_datagram_to_the_reliable_udp_server_is_dropped(string _, byte[] datagram)
    {
        var (host, joiner) = Machine.Pair(TransportKind.ReliableUdp);
        // Port 0 lets the system pick a free local port.
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        for (var i = 0; i < 3; i++)
            raw.Send(datagram, new IPEndPoint(IPAddress.Loopback, ((IPortTransport)host.Transport).Port));

        AssertStillServing(host, joiner);
        // Only host and joiner are counted, so no stray datagram has become a connection.
        Assert.Equal(2, host.Manager.Connections.Count);
    }

    /// <summary>A command from the joiner still comes back to it as a client call.</summary>
    private static void AssertStillServing(Machine host, Machine joiner)
    {
        // Cleared so that only a reply to the command below can satisfy the wait.
        joiner.Journal.Clear();
        joiner.Player(2).CmdNumbers(7, 8, 9);
        Net.RunUntil(() => joiner.Journal.Contains("2 rpc numbers 7 8 9"), host, joiner);
    }

    /// <summary>
    /// The prefix counts the payload alone: 0x7F becomes 01 00 00 00 7F.
    /// </summary>
    private static byte[] Frame(byte[] payload) => [.. Int(payload.Length), .. payload];

    /// <summary>
    /// Little-endian on any machine. Call casts its unsigned ids to int, which keeps their bits.
    /// </summary>
    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>A call message to an object, with whatever argument bytes are given.</summary>
    private static byte[] Call(uint netId, string name, byte[] arguments) =>
        [3, .. Int((int)netId), .. Int((int)TestPlayer.CallId(name)), .. arguments];

    /// <summary>
    /// One read returns what has arrived, up to 256 bytes, which is enough for a status line; it
    /// blocks without stepping frames.
    /// </summary>
    private static byte[] ReadSome(TcpClient client)
    {
        var buffer = new byte[256];
        client.ReceiveTimeout = 10_000;
        return buffer[..client.GetStream().Read(buffer)];
    }
}
