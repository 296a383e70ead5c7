using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;

namespace Quillmark.Transports;

/// <summary>One WebSocket connection, either side's: each message one binary WebSocket message.</summary>
internal sealed class WebSocketLink : MessageLink
{
    private readonly WebSocket _socket;
    private readonly Uri? _connectTo;
    private readonly TaskCompletionSource _aborted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebSocketLink(WebSocket socket, Uri? connectTo, string remoteAddress, int id, LinkSettings settings) : base(id, settings)
    {
        _socket = socket;
        _connectTo = connectTo;
        RemoteAddress = remoteAddress;
    }

    /// <summary>Completes once <see cref="Abort"/> has run, which every link's close does once.</summary>
    public Task Aborted => _aborted.Task;

    protected override async Task OpenAsync(CancellationToken cancellation)
    {
        if (_connectTo is not null && _socket is ClientWebSocket client)
        {
            // The name is looked up by the transport's resolver, like every transport's.
            var address = await Settings.Resolver.ResolveAsync(_connectTo.IdnHost, cancellation).ConfigureAwait(false);
            client.Options.KeepAliveInterval = TimeSpan.Zero;
            await client.ConnectAsync(new UriBuilder(_connectTo) { Host = address.ToString() }.Uri, cancellation).ConfigureAwait(false);
        }
    }

    protected override async Task ReceiveAsync(CancellationToken cancellation)
    {
        var limit = Settings.MaxMessageSize;
        while (true)
        {
            long total = 0;
            ValueWebSocketReceiveResult result;
            byte[]? buffer = null;
            try
            {
                // Waits for the next frame without a buffer: a quiet connection holds none. Nor does it hold a
                // registration of the cancellation: a close aborts the socket, which ends the receive.
                result = await _socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None).ConfigureAwait(false);
                if (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close)
                {
                    // One byte over the limit tells a message that is too long; the rest of it is read over the same bytes.
                    buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
                    do
                    {
                        var target = total <= limit ? buffer.AsMemory((int)total, limit + 1 - (int)total) : buffer.AsMemory(0, limit + 1);
                        result = await _socket.ReceiveAsync(target, CancellationToken.None).ConfigureAwait(false);
                        total += result.Count;
                    } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                }
            }
            catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.ConnectionClosedPrematurely)
            {
                ReturnToPool(buffer);
                return;
            }
            catch
            {
                ReturnToPool(buffer);
                throw;
            }
            if (result.MessageType == WebSocketMessageType.Close)
            {
                ReturnToPool(buffer);
                // The closing handshake: the peer's Close is answered with ours.
                if (_socket.State == WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancellation).ConfigureAwait(false);
                return;
            }
            if (result.MessageType == WebSocketMessageType.Text)
                Dropped("a text message");
            else if (total > limit)
                Dropped($"a message of {total} bytes is over the limit of {limit}");
            else
            {
                var message = Rent((int)total);
                buffer?.AsSpan(0, (int)total).CopyTo(message);
                Received(message, (int)total);
            }
            ReturnToPool(buffer);
        }
    }

    private static void ReturnToPool(byte[]? buffer)
    {
        if (buffer is not null)
            ArrayPool<byte>.Shared.Return(buffer);
    }

    protected override async Task WriteBatchAsync(ReadOnlyMemory<byte> batch, CancellationToken cancellation)
    {
        while (!batch.IsEmpty)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(batch.Span);
            await _socket.SendAsync(batch.Slice(4, length), WebSocketMessageType.Binary, true, cancellation).ConfigureAwait(false);
            batch = batch[(4 + length)..];
        }
    }

    protected override void Abort()
    {
        try
        {
            _socket.Abort();
        }
        finally
        {
            _aborted.TrySetResult();
        }
    }
}
