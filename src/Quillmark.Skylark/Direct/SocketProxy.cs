using System.Net;
using System.Net.Sockets;

namespace Quillmark.Skylark.Direct;

/// <summary>
/// A small UDP socket on loopback that joins the direct transport to the puncher socket. A server proxy (on a
/// host, one per punched peer) is connected to the host's direct server and stands for one remote peer; a
/// client proxy (on a joiner) is bound to 127.0.0.1 on a port where the joiner's direct client is pointed, and
/// answers only that client. Each runs one receive loop on a worker thread that hands every datagram to
/// <see cref="DataReceived"/>; the loop ends quietly when the proxy is disposed.
/// </summary>
public sealed class SocketProxy : IDisposable
{
    private readonly Socket _socket;
    private readonly TimeProvider _clock;
    private readonly Action<ReadOnlyMemory<byte>> _dataReceived;
    private readonly CancellationTokenSource _stop = new();
    private long _lastInteraction;
    private volatile IPEndPoint? _localClient;

    private SocketProxy(Socket socket, TimeProvider clock, IPEndPoint? remote, Action<ReadOnlyMemory<byte>> dataReceived)
    {
        _socket = socket;
        _clock = clock;
        RemoteEndPoint = remote;
        _dataReceived = dataReceived;
        Touch();
        _ = ReceiveAsync();
    }

    /// <summary>On a server proxy, the remote peer it stands for; null on a client proxy.</summary>
    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>The proxy's own end point.</summary>
    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    /// <summary>The clock's timestamp of the last datagram through the proxy either way, or of its creation.</summary>
    public long LastInteraction => Interlocked.Read(ref _lastInteraction);

    /// <summary>A server proxy: a socket on loopback connected to the direct server at 127.0.0.1:<paramref name="directServerPort"/>.</summary>
    public static SocketProxy ForServer(int directServerPort, IPEndPoint remote, TimeProvider clock, Action<ReadOnlyMemory<byte>> fromDirectServer)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Connect(new IPEndPoint(IPAddress.Loopback, directServerPort));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new SocketProxy(socket, clock, remote, fromDirectServer);
    }

    /// <summary>A client proxy bound to 127.0.0.1:<paramref name="port"/>; it passes nothing on until told which client it serves.</summary>
    public static SocketProxy ForClient(int port, TimeProvider clock, Action<ReadOnlyMemory<byte>> fromDirectClient)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new SocketProxy(socket, clock, null, fromDirectClient);
    }

    /// <summary>The client proxy serves the direct client at <paramref name="client"/>: only its datagrams are taken, only it is answered.</summary>
    public void Serve(IPEndPoint client) => _localClient = client;

    /// <summary>Server proxy: passes a datagram of the remote peer to the direct server.</summary>
    public void RelayData(ReadOnlySpan<byte> data)
    {
        Send(data, null);
    }

    /// <summary>Client proxy: passes a datagram of the host to the direct client, once that client is known.</summary>
    public void ClientRelayData(ReadOnlySpan<byte> data)
    {
        if (_localClient is { } client)
            Send(data, client);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
    }

    private void Send(ReadOnlySpan<byte> data, IPEndPoint? to)
    {
        try
        {
            if (to is null)
                _socket.Send(data);
            else
                _socket.SendTo(data, SocketFlags.None, to);
            Touch();
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // The local end is gone or closing; the direct transport notices the silence itself.
        }
    }

    private void Touch() => Interlocked.Exchange(ref _lastInteraction, _clock.GetTimestamp());

    private Task ReceiveAsync() =>
        DatagramLoop.RunAsync(_socket, NatPuncher.DatagramBufferSize, _stop.Token, (datagram, from) =>
        {
            if (RemoteEndPoint is null && !from.Equals(_localClient))
                return;
            Touch();
            _dataReceived(datagram);
        });
}
