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
    protected override string Scheme => "tcp";

    private protected override MessageLink CreateLink(Socket socket, Uri? connectTo, int connectionId, LinkSettings settings) =>
        new TcpLink(socket, connectTo, connectionId, settings);

    private sealed class TcpLink : MessageLink
    {
        private const int ReadBufferSize = 64 * 1024;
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
            _stream = new NetworkStream(_socket, ownsSocket: true);
        }

        protected override Task ReceiveAsync(CancellationToken cancellation) =>
            TcpFraming.ReadAsync(new BufferedStream(_stream!, ReadBufferSize), Settings.MaxMessageSize, Received, Dropped, cancellation);

        protected override Task WriteBatchAsync(ReadOnlyMemory<byte> batch, CancellationToken cancellation) =>
            _stream!.WriteAsync(batch, cancellation).AsTask();

        protected override void Abort() => _socket.Dispose();
    }
}
