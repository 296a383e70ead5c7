using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>
/// The UDP socket where clients punch towards the relay. Its receive worker reads punch requests and
/// keep-alives and posts them to the relay's loop, which matches tokens to clients; it shares no
/// state with the loop.
/// </summary>
internal sealed class NatPunchEndpoint : IDisposable
{
    private readonly Socket _socket;
    private readonly CancellationTokenSource _stop = new();
    private readonly RelayLoop _loop;
    private readonly RelayMetrics _metrics;
    private readonly ILogger _log;
    private Task _receiving = Task.CompletedTask;

    public NatPunchEndpoint(string bindAddress, int port, RelayLoop loop, RelayMetrics metrics, ILogger log)
    {
        _loop = loop;
        _metrics = metrics;
        _log = log;
        var address = IPAddress.Parse(bindAddress);
        _socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _socket.Bind(new IPEndPoint(address, port));
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Start() => _receiving = ReceiveAsync();

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        try
        {
            _receiving.Wait();
        }
        catch (AggregateException)
        {
            // The worker ends by the socket's closing.
        }
        _stop.Dispose();
    }

    private async Task ReceiveAsync()
    {
        // One byte more than the longest punch request, so a longer datagram shows itself.
        var buffer = new byte[RelayConstants.PUNCH_REQUEST_BUFFER_SIZE + 1];
        EndPoint anyone = new IPEndPoint(_socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, anyone, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException error)
            {
                // A datagram too long for the buffer, or an error report of an earlier send: the socket goes on.
                _metrics.Dropped(DropReason.MalformedPunch);
                _log.LogDebug("The punch endpoint skipped a datagram: {Error}", error.SocketErrorCode);
                continue;
            }
            Handle(buffer.AsSpan(0, received.ReceivedBytes), (IPEndPoint)received.RemoteEndPoint);
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, IPEndPoint from)
    {
        Action<RelayHub> work;
        if (NatPunchDatagrams.IsKeepAlive(datagram))
        {
            work = hub => hub.OnKeepAlive(from);
        }
        else if (TryReadToken(datagram, out var token))
        {
            work = hub => hub.OnPunchRequest(token, from);
        }
        else
        {
            _metrics.Dropped(DropReason.MalformedPunch);
            return;
        }
        if (!_loop.Post(work))
            _metrics.Dropped(DropReason.PunchBacklog);
    }

    private static bool TryReadToken(ReadOnlySpan<byte> datagram, out string? token)
    {
        token = null;
        if (datagram.Length > RelayConstants.PUNCH_REQUEST_BUFFER_SIZE)
            return false;
        try
        {
            token = NatPunchDatagrams.ReadPunchRequest(datagram).Token;
            return true;
        }
        catch (RelayProtocolException)
        {
            return false;
        }
    }
}
