using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using LiteNetLib;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Server;
using Quillmark.Transports;

namespace Quillmark.Relay.Benchmarks.Capacity;

/// <summary>
/// What a transport's library costs on its own, the floor the relay is measured against: a bare LiteNetLib
/// server with the relay's LiteNetLib settings, a bare TCP echo and a bare Kestrel WebSocket echo with the relay's
/// Kestrel settings. Each greets a new connection with one message, as any server that talks to its peers does
/// (the relay asks for the key), and echoes every message but a one-byte heartbeat, which, as on the relay, asks
/// for no answer; a quiet connection waits without a buffer, as the relay's do. Runs as a process of its own and prints
/// "READY" once it listens; ends when its standard input closes.
/// </summary>
internal static class Floors
{
    /// <summary>What a floor sends a new connection: the relay's authentication request.</summary>
    private static readonly byte[] Greeting = [(byte)Quillmark.Relay.Protocol.OpCodes.AuthenticationRequest];

    public static void Serve(string kind, string address, int port)
    {
        using IDisposable server = kind switch
        {
            "udp" => LiteNetLibFloor.Start(address, port),
            "tcp" => TcpFloor.Start(address, port),
            _ => WebSocketFloor.Start(address, port),
        };
        Console.WriteLine("READY");
        while (Console.In.Read() >= 0)
        {
        }
    }

    /// <summary>NetManagers as the relay's UDP transport sets them up: as many, on one port, with its intervals.
    /// An echo leaves at once, as what the relay forwards does.</summary>
    private sealed class LiteNetLibFloor : IDisposable, INetEventListener
    {
        /// <summary>The key the transport's clients present.</summary>
        private static readonly string ConnectionKey = new ReliableUdpTransport().ConnectionKey;

        private readonly List<NetManager> _managers = [];

        public static LiteNetLibFloor Start(string address, int port)
        {
            var relay = (ReliableUdpTransport)TransportFactory.Create(new RelayOptions { MaxConnections = ChildProcess.MaxConnections });
            var floor = new LiteNetLibFloor();
            for (var i = 0; i < relay.ServerThreads; i++)
            {
                var manager = new NetManager(floor)
                {
                    ChannelsCount = 2,
                    AutoRecycle = true,
                    UnsyncedEvents = true,
                    UseNativeSockets = true,
                    ReuseAddress = relay.ServerThreads > 1,
                    DisconnectTimeout = relay.DisconnectTimeoutMs,
                    PingInterval = relay.PingIntervalMs,
                    UpdateTime = relay.ServerUpdatePeriodMs,
                };
                if (!manager.Start(IPAddress.Parse(address), IPAddress.IPv6None, port))
                    throw new SocketException((int)SocketError.AddressAlreadyInUse);
                floor._managers.Add(manager);
            }
            return floor;
        }

        public void Dispose()
        {
            foreach (var manager in _managers)
                manager.Stop();
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(ConnectionKey);

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (reader.AvailableBytes <= 1)
                return;
            peer.Send(reader.GetRemainingBytesSpan(), channel, method);
            // At once, as the relay sends what it forwards.
            peer.NetManager.TriggerUpdate();
        }

        public void OnPeerConnected(NetPeer peer) => peer.Send(Greeting, 0, DeliveryMethod.ReliableOrdered);

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>Length-prefixed frames over TCP, the relay's TCP wire.</summary>
    private sealed class TcpFloor(TcpListener listener) : IDisposable
    {
        public static TcpFloor Start(string address, int port)
        {
            var listener = new TcpListener(IPAddress.Parse(address), port);
            listener.Start(1024);
            _ = AcceptAsync(listener);
            return new TcpFloor(listener);
        }

        public void Dispose() => listener.Stop();

        private static async Task AcceptAsync(TcpListener listener)
        {
            while (true)
            {
                var socket = await listener.AcceptSocketAsync();
                socket.NoDelay = true;
                _ = EchoAsync(socket);
            }
        }

        private static async Task EchoAsync(Socket socket)
        {
            using var _ = socket;
            var header = new byte[4];
            try
            {
                var greeting = new byte[4 + Greeting.Length];
                BinaryPrimitives.WriteInt32LittleEndian(greeting, Greeting.Length);
                Greeting.CopyTo(greeting, 4);
                await socket.SendAsync(greeting, SocketFlags.None);
                while (true)
                {
                    await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);
                    if (!await ReadAsync(socket, header))
                        return;
                    var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                    var frame = ArrayPool<byte>.Shared.Rent(4 + length);
                    header.CopyTo(frame, 0);
                    if (!await ReadAsync(socket, frame.AsMemory(4, length)))
                        return;
                    if (length > 1)
                        await socket.SendAsync(frame.AsMemory(0, 4 + length), SocketFlags.None);
                    ArrayPool<byte>.Shared.Return(frame);
                }
            }
            catch (SocketException)
            {
            }
        }

        private static async Task<bool> ReadAsync(Socket socket, Memory<byte> into)
        {
            while (!into.IsEmpty)
            {
                var read = await socket.ReceiveAsync(into, SocketFlags.None);
                if (read == 0)
                    return false;
                into = into[read..];
            }
            return true;
        }
    }

    /// <summary>Kestrel and its WebSocket middleware, one binary message per message.</summary>
    private sealed class WebSocketFloor(WebApplication app) : IDisposable
    {
        public static WebSocketFloor Start(string address, int port)
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
            builder.Logging.ClearProviders();
            builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Listen(IPAddress.Parse(address), port);
            });
            var app = builder.Build();
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            app.Run(async context =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                await EchoAsync(socket);
            });
            app.StartAsync().GetAwaiter().GetResult();
            return new WebSocketFloor(app);
        }

        public void Dispose() => app.StopAsync().GetAwaiter().GetResult();

        private static async Task EchoAsync(WebSocket socket)
        {
            try
            {
                await socket.SendAsync(Greeting, WebSocketMessageType.Binary, true, default);
                while (true)
                {
                    var result = await socket.ReceiveAsync(Memory<byte>.Empty, default);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
                    var length = 0;
                    while (!result.EndOfMessage)
                    {
                        result = await socket.ReceiveAsync(buffer.AsMemory(length), default);
                        length += result.Count;
                    }
                    if (length > 1)
                        await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, default);
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            catch (WebSocketException)
            {
            }
        }
    }
}
