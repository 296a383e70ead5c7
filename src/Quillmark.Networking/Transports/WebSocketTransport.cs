/*
 * Supplies the links of a WebSocket transport, one over an accepted socket or one over a new
 * client socket; afterwards the two differ by whether a URI to connect to was given. OpenAsync
 * connects if needed, makes the handshake and then sets the batching stream and the WebSocket,
 * which ReceiveAsync and WriteBatchAsync use, so opening must finish first. Incoming messages are
 * gathered whole in pooled buffers before they are handed on. Outgoing frames are held in the
 * batching stream, so a path that writes one must end with WriteHeldAsync.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Quillmark.Networking.Transports;

/// <summary>
/// Messages over WebSocket (ws://), each sent as one binary WebSocket message. Both sides make the opening
/// handshake on a plain TCP socket themselves (<see cref="WebSocketHandshake"/>) and run
/// System.Net.WebSockets over it, with the frames of one late update leaving in one socket write.
/// A text message, or a message longer than <see cref="StreamTransport.MaxMessageSize"/>, is read past,
/// dropped and logged; the connection goes on.
/// </summary>
public sealed class WebSocketTransport : StreamTransport
{
    protected override string Scheme => "ws";

    private protected override MessageLink CreateServerLink(Socket accepted, int connectionId, LinkSettings settings) =>
        new WebSocketLink(accepted, null, connectionId, settings);

    private protected override MessageLink CreateClientLink(Uri uri, LinkSettings settings) =>
        new WebSocketLink(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true }, uri, 0, settings);

    private sealed class WebSocketLink : MessageLink
    {
        private const int ScrapSize = 4096;
        private readonly Socket _tcp;
        private readonly Uri? _connectTo;
        private BatchingStream? _stream;
        private WebSocket? _socket;

        public WebSocketLink(Socket tcp, Uri? connectTo, int id, LinkSettings settings) : base(id, settings)
        {
            _tcp = tcp;
            _connectTo = connectTo;
            // Read at construction, because RemoteEndPoint throws once the socket is disposed.
            RemoteAddress = connectTo?.Authority ?? (tcp.RemoteEndPoint as IPEndPoint)?.ToString() ?? "";
        }

        protected override async Task OpenAsync(CancellationToken cancellation)
        {
            if (_connectTo is not null)
                await _tcp.ConnectAsync(_connectTo.Host, _connectTo.Port, cancellation).ConfigureAwait(false);
            var stream = new NetworkStream(_tcp, ownsSocket: true);
            if (_connectTo is not null)
                await WebSocketHandshake.ConnectAsync(stream, _connectTo, cancellation).ConfigureAwait(false);
            else
                await WebSocketHandshake.AcceptAsync(stream, cancellation).ConfigureAwait(false);
            // Wrapped only after the handshake, which needs its bytes to leave at once rather than
            // be held for a batch.
            _stream = new BatchingStream(stream);
            // No keep-alive pings: a frame written outside a flush would wait for the next one.
            _socket = WebSocket.CreateFromStream(_stream, new WebSocketCreationOptions { IsServer = _connectTo is null, KeepAliveInterval = TimeSpan.Zero });
        }

        protected override async Task ReceiveAsync(CancellationToken cancellation)
        {
            var socket = _socket!;
            var limit = Settings.MaxMessageSize;
            var scrap = new byte[ScrapSize];
            while (true)
            {
                // The extra byte tells a message of exactly the limit from a longer one. With a
                // limit of 16384, a message that size leaves one byte free, while one of 20000
                // fills all 16385 and its rest goes to scrap.
                var buffer = Rent(limit + 1);
                // Keeps counting past the limit, so it is a long; the casts to int happen only
                // where it is within the limit.
                long total = 0;
                ValueWebSocketReceiveResult result;
                try
                {
                    do
                    {
                        // Past the limit the rest of the message goes to scrap: it is dropped anyway.
                        var target = total <= limit ? buffer.AsMemory((int)total, limit + 1 - (int)total) : scrap;
                        result = await socket.ReceiveAsync(target, cancellation).ConfigureAwait(false);
                        total += result.Count;
                    } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                }
                catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.ConnectionClosedPrematurely)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    return;
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }
                // Null means deliver. Close gets an empty text only to keep it out of delivery,
                // and a text message is reported as such even when it is also too long.
                var dropped = result.MessageType switch
                {
                    WebSocketMessageType.Close => "",
                    WebSocketMessageType.Text => "a text message",
                    _ when total > limit => $"a message of {total} bytes is over the limit of {limit}",
                    _ => null,
                };
                if (dropped is null)
                {
                    // The buffer goes along with the message, so this path alone does not return
                    // it to the pool.
                    Received(buffer, (int)total);
                    continue;
                }
                ArrayPool<byte>.Shared.Return(buffer);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancellation).ConfigureAwait(false);
                    // The close reply is still held in the batching stream; without this it would
                    // not reach the peer.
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
                // A batch is a run of messages, each after a 4-byte little-endian length: a
                // 10-byte message takes 14 bytes, and the next starts at offset 14.
                var length = BinaryPrimitives.ReadInt32LittleEndian(batch.Span);
                await _socket!.SendAsync(batch.Slice(4, length), WebSocketMessageType.Binary, true, cancellation).ConfigureAwait(false);
                batch = batch[(4 + length)..];
            }
            await _stream!.WriteHeldAsync(cancellation).ConfigureAwait(false);
        }

        protected override void Abort()
        {
            // The WebSocket is null until opening completes, so disposing the TCP socket is what
            // ends a pending connect or handshake.
            _socket?.Abort();
            _tcp.Dispose();
        }
    }
}
