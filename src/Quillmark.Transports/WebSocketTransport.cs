using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Quillmark.Transports;

/// <summary>
/// Messages over WebSocket (ws://), each sent as one binary WebSocket message. Both sides make the opening
/// handshake on a plain TCP socket themselves (<see cref="WebSocketHandshake"/>) and run
/// System.Net.WebSockets over it, with the frames of one late update leaving in one socket write.
/// A text message, or a message longer than <see cref="StreamTransport.MaxMessageSize"/>, is read past,
/// dropped and logged; the connection goes on. A connection to the server that has not asked for its
/// upgrade within <see cref="HandshakeTimeout"/> is closed before it is ever reported.
/// </summary>
public sealed class WebSocketTransport : StreamTransport
{
    /// <summary>How long the server waits for a new connection's upgrade request.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    protected override string Scheme => "ws";

    private protected override MessageLink CreateLink(Socket socket, Uri? connectTo, int connectionId, LinkSettings settings) =>
        new WebSocketLink(socket, connectTo, connectionId, settings, HandshakeTimeout);

    private sealed class WebSocketLink : MessageLink
    {
        private readonly Socket _tcp;
        private readonly Uri? _connectTo;
        private readonly TimeSpan _handshakeTimeout;
        private BatchingStream? _stream;
        private WebSocket? _socket;

        public WebSocketLink(Socket tcp, Uri? connectTo, int id, LinkSettings settings, TimeSpan handshakeTimeout) : base(id, settings)
        {
            _tcp = tcp;
            _connectTo = connectTo;
            _handshakeTimeout = handshakeTimeout;
            RemoteAddress = connectTo?.Authority ?? (tcp.RemoteEndPoint as IPEndPoint)?.ToString() ?? "";
        }

        protected override async Task OpenAsync(CancellationToken cancellation)
        {
            if (_connectTo is not null)
                await ConnectAsync(_tcp, _connectTo, cancellation).ConfigureAwait(false);
            var stream = new NetworkStream(_tcp, ownsSocket: true);
            if (_connectTo is not null)
                await WebSocketHandshake.ConnectAsync(stream, _connectTo, cancellation).ConfigureAwait(false);
            else
                await AcceptAsync(stream, cancellation).ConfigureAwait(false);
            _stream = new BatchingStream(stream);
            // No keep-alive pings: a frame written outside a flush would wait for the next one.
            _socket = WebSocket.CreateFromStream(_stream, new WebSocketCreationOptions { IsServer = _connectTo is null, KeepAliveInterval = TimeSpan.Zero });
        }

        private async Task AcceptAsync(Stream stream, CancellationToken cancellation)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            limit.CancelAfter(_handshakeTimeout);
            try
            {
                await WebSocketHandshake.AcceptAsync(stream, limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                throw new TimeoutException($"No WebSocket upgrade within {_handshakeTimeout.TotalSeconds:0.###} s.");
            }
        }

        protected override async Task ReceiveAsync(CancellationToken cancellation)
        {
            var socket = _socket!;
            var limit = Settings.MaxMessageSize;
            // One byte over the limit tells a message that is too long; the rest of it is read over the same bytes.
            var buffer = new byte[limit + 1];
            while (true)
            {
                long total = 0;
                ValueWebSocketReceiveResult result;
                try
                {
                    do
                    {
                        var target = total <= limit ? buffer.AsMemory((int)total) : buffer;
                        result = await socket.ReceiveAsync(target, cancellation).ConfigureAwait(false);
                        total += result.Count;
                    } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                }
                catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.ConnectionClosedPrematurely)
                {
                    return;
                }
                var dropped = result.MessageType switch
                {
                    WebSocketMessageType.Close => "",
                    WebSocketMessageType.Text => "a text message",
                    _ when total > limit => $"a message of {total} bytes is over the limit of {limit}",
                    _ => null,
                };
                if (dropped is null)
                {
                    var message = Rent((int)total);
                    buffer.AsSpan(0, (int)total).CopyTo(message);
                    Received(message, (int)total);
                    continue;
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancellation).ConfigureAwait(false);
                    await _stream!.WriteHeldAsync(cancellation).ConfigureAwait(false);
                    return;
                }
                Dropped(dropped);
            }
        }

        protected override async Task WriteBatchAsync(ReadOnlyMemory<byte> batch, CancellationToken cancellation)
        {
            while (!batch.IsEmpty)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(batch.Span);
                await _socket!.SendAsync(batch.Slice(4, length), WebSocketMessageType.Binary, true, cancellation).ConfigureAwait(false);
                batch = batch[(4 + length)..];
            }
            await _stream!.WriteHeldAsync(cancellation).ConfigureAwait(false);
        }

        protected override void Abort()
        {
            _socket?.Abort();
            _tcp.Dispose();
        }
    }
}
