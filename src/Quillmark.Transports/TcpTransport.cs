using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Transports;

/// <summary>
/// Messages over TCP, each sent as one frame (<see cref="TcpFraming"/>): a 4-byte little-endian length, then
/// that many bytes. A frame longer than <see cref="StreamTransport.MaxMessageSize"/> is read past, dropped
/// and logged; the connection goes on.
/// </summary>
public sealed class TcpTransport : StreamTransport
{
    private static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(100);

    protected override string Scheme => "tcp";

    // Dual mode: the same socket reaches an IPv4 or an IPv6 server.
    private protected override MessageLink CreateClientLink(Uri connectTo, LinkSettings settings) =>
        new TcpLink(new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true }, connectTo, 0, settings);

    private protected override ServerListener Listen(IPAddress address, int port, ServerRun run)
    {
        var listener = new TcpListener(address, port);
        // Binds before the loop starts, so a taken port throws out of Listen to the caller instead
        // of failing in the background.
        listener.Start();
        _ = AcceptAsync(listener, run);
        return new Acceptor(listener);
    }

    private async Task AcceptAsync(TcpListener listener, ServerRun run)
    {
        var settings = Settings(run.Events);
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception) when (run.Stopped)
            {
                // Stopping the listener makes the pending accept throw. This filter comes first so
                // that a stop ends the loop without a log line, even when the error is a
                // SocketException.
                return;
            }
            catch (SocketException error)
            {
                // Out of file descriptors, or a peer gone before it was accepted: the listener still works.
                Log.Write(TransportLogLevel.Warning, $"{this}: accepting a connection failed ({error.SocketErrorCode}); accepting again shortly.");
                // Without the pause a lasting failure would spin the loop; at 100 ms it retries
                // about ten times a second.
                await Task.Delay(AcceptRetryDelay).ConfigureAwait(false);
                continue;
            }
            catch (Exception error)
            {
                Log.Write(TransportLogLevel.Error, $"{this}: the server stopped accepting connections: {error.Message}");
                return;
            }
            socket.NoDelay = true;
            // When the run declines the link, nothing else will close the socket, so it is
            // disposed here.
            if (!run.Accept(new TcpLink(socket, null, run.NextConnectionId(), settings)))
                socket.Dispose();
        }
    }

    private sealed class Acceptor(TcpListener listener) : ServerListener
    {
        /// <summary>
        /// Read from the bound socket, so a request for port 0 yields the port the system picked.
        /// </summary>
        public override int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public override void Stop() => listener.Stop();
    }

    private sealed class TcpLink : MessageLink, IFrameSink
    {
        /// <summary>Bytes taken from the socket at a time, in a buffer held only while they are read.</summary>
        private const int ReceiveSize = 4 * 1024;

        private readonly Socket _socket;
        private readonly Uri? _connectTo;
        private NetworkStream? _stream;

        public TcpLink(Socket socket, Uri? connectTo, int id, LinkSettings settings) : base(id, settings)
        {
            _socket = socket;
            _connectTo = connectTo;
            RemoteAddress = connectTo?.Authority ?? (socket.RemoteEndPoint as IPEndPoint)?.ToString() ?? "";
        }

        protected override async Task OpenAsync(CancellationToken cancellation)
        {
            if (_connectTo is not null)
                await ConnectAsync(_socket, _connectTo, cancellation).ConfigureAwait(false);
            // NetworkStream's constructor rejects an unconnected socket, so this has to follow the
            // connect.
            _stream = new NetworkStream(_socket, ownsSocket: true);
        }

        /// <summary>
        /// Waits for data with a zero-byte receive, so that a quiet connection holds no buffer, and reads it through a
        /// buffer rented for as long as it takes. The receive takes the link's cancellation: a socket released while a
        /// receive waits on it is closed only once that receive ends, and a close cancels it.
        /// </summary>
        protected override async Task ReceiveAsync(CancellationToken cancellation)
        {
            var frames = new TcpFraming.Reader(Settings.MaxMessageSize, this);
            while (true)
            {
                if (_socket.Available == 0)
                    await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, cancellation).ConfigureAwait(false);
                var buffer = ArrayPool<byte>.Shared.Rent(ReceiveSize);
                int received;
                try
                {
                    received = await _socket.ReceiveAsync(buffer, SocketFlags.None, cancellation).ConfigureAwait(false);
                    frames.Feed(buffer.AsSpan(0, received));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                if (received > 0)
                    continue;
                if (frames.InsideFrame)
                    throw new EndOfStreamException("The connection ended inside a frame.");
                return;
            }
        }

        void IFrameSink.Frame(byte[] pooled, int length) => Received(pooled, length);

        void IFrameSink.Dropped(string why) => Dropped(why);

        /// <summary>
        /// The batch already holds whole frames, length prefixes included (a 5-byte message takes 9
        /// bytes), so it goes out unchanged.
        /// </summary>
        protected override Task WriteBatchAsync(ReadOnlyMemory<byte> batch, CancellationToken cancellation) =>
            _stream!.WriteAsync(batch, cancellation).AsTask();

        /// <summary>
        /// Disposing the socket also makes reads and writes still pending on it fail.
        /// </summary>
        protected override void Abort() => _socket.Dispose();
    }
}
