using System.Net;
using System.Net.Sockets;

namespace Quillmark.Skylark.Direct;

/// <summary>The receive loop of the direct link's UDP sockets, on a worker: each datagram is handed on until the socket is stopped.</summary>
internal static class DatagramLoop
{
    /// <summary>
    /// Receives until <paramref name="stop"/> is cancelled or the socket is disposed. A socket error report of
    /// an earlier send (a port not open yet on the way) skips to the next datagram, and so does a socket closing
    /// under the handler.
    /// </summary>
    public static async Task RunAsync(Socket socket, int bufferSize, CancellationToken stop, Action<Memory<byte>, IPEndPoint> handle)
    {
        var buffer = new byte[bufferSize];
        EndPoint anyone = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, anyone, stop).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            try
            {
                handle(buffer.AsMemory(0, received.ReceivedBytes), (IPEndPoint)received.RemoteEndPoint);
            }
            catch (Exception error) when (error is SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
