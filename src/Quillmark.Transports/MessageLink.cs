using System.Buffers;

namespace Quillmark.Transports;

/// <summary>What the links of one server run or client connection share: where they report, and their limits.</summary>
internal sealed record LinkSettings(LinkEvents Events, int MaxMessageSize, int MaxPendingBytes, HostResolver Resolver);

/// <summary>
/// One open connection that carries whole messages, run by a task of its own: it opens (connects, or
/// completes a handshake), reports <see cref="LinkEventKind.Opened"/>, reports each message received, and
/// reports <see cref="LinkEventKind.Closed"/> once when it ends, whoever ended it.
///
/// Sending happens on the transport's thread: <see cref="Send"/> queues a message and <see cref="Flush"/>
/// (the late update) hands everything queued since the last write to one background write. Queued
/// messages are kept in the TCP wire framing (<see cref="TcpFraming"/>), whatever the link's own wire.
/// </summary>
internal abstract class MessageLink : IThreadPoolWorkItem
{
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>Rented from the shared pool when a message is queued and handed on with the write that takes it,
    /// so that a link with nothing to send holds no send buffer.</summary>
    private byte[]? _pending;
    private int _pendingLength;

    /// <summary>The buffer of the write under way (one at a time), and its length.</summary>
    private byte[]? _batch;
    private int _batchLength;
    private int _writeInFlight;
    private int _closeRequested;
    private Exception? _closeError;

    protected MessageLink(int id, LinkSettings settings)
    {
        Id = id;
        Settings = settings;
    }

    /// <summary>The server's connection id (0 on a client).</summary>
    public int Id { get; }

    public string RemoteAddress { get; protected set; } = "";

    /// <summary>The queue this link reports to (one per server run or client connection).</summary>
    public LinkEvents Events => Settings.Events;

    protected LinkSettings Settings { get; }

    protected CancellationToken Cancellation => _cancel.Token;

    /// <summary>Completes once the link has ended and reported it.</summary>
    public Task Ended { get; private set; } = Task.CompletedTask;

    public void Start() => Ended = RunAsync();

    /// <summary>Queues a message for the next flush. A peer that has fallen too far behind is closed instead.</summary>
    public void Send(ReadOnlySpan<byte> message)
    {
        var needed = _pendingLength + TcpFraming.HeaderSize + message.Length;
        if (needed > Settings.MaxPendingBytes)
        {
            Close(new IOException($"More than {Settings.MaxPendingBytes} bytes wait to be sent to {RemoteAddress}."));
            return;
        }
        if (_pending is null || needed > _pending.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, Math.Max(1024, (_pending?.Length ?? 0) * 2)));
            if (_pending is not null)
            {
                _pending.AsSpan(0, _pendingLength).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(_pending);
            }
            _pending = larger;
        }
        TcpFraming.Write(message, _pending.AsSpan(_pendingLength));
        _pendingLength = needed;
    }

    /// <summary>Messages are queued and not yet handed to a write.</summary>
    public bool HasPending => _pendingLength > 0;

    /// <summary>Starts writing what is queued, unless a write is still under way: on this thread, or, with
    /// <paramref name="inBackground"/>, on the thread pool, so that a server with many links to write to does
    /// not make its socket calls one after the other on its own thread.</summary>
    public void Flush(bool inBackground = false)
    {
        if (_pendingLength == 0 || Volatile.Read(ref _writeInFlight) != 0 || _closeRequested != 0)
            return;
        _batch = _pending!;
        _batchLength = _pendingLength;
        _pending = null;
        _pendingLength = 0;
        _writeInFlight = 1;
        if (inBackground)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else
            _ = WriteAsync(_batch, _batchLength);
    }

    /// <summary>The background start of a write that <see cref="Flush"/> handed over.</summary>
    void IThreadPoolWorkItem.Execute() => _ = WriteAsync(_batch!, _batchLength);

    /// <summary>Ends the link; the closed event follows. Safe from any thread, more than once.</summary>
    public void Close(Exception? error = null)
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0)
            return;
        _closeError = error;
        _cancel.Cancel();
        Abort();
    }

    /// <summary>Connects or completes the handshake.</summary>
    protected abstract Task OpenAsync(CancellationToken cancellation);

    /// <summary>Reads messages until the peer ends the link, calling <see cref="Received"/> for each.</summary>
    protected abstract Task ReceiveAsync(CancellationToken cancellation);

    /// <summary>Writes a batch of length-prefixed messages.</summary>
    protected abstract Task WriteBatchAsync(ReadOnlyMemory<byte> batch, CancellationToken cancellation);

    /// <summary>Releases the socket, which ends pending reads and writes.</summary>
    protected abstract void Abort();

    /// <summary>Connects a socket to the host and port of <paramref name="uri"/>, the host's name resolved by the transport's resolver.</summary>
    protected async Task ConnectAsync(System.Net.Sockets.Socket socket, Uri uri, CancellationToken cancellation)
    {
        var address = await Settings.Resolver.ResolveAsync(uri.IdnHost, cancellation).ConfigureAwait(false);
        await socket.ConnectAsync(address, uri.Port, cancellation).ConfigureAwait(false);
    }

    /// <summary>Hands a received message (in a buffer rented from the shared pool) to the transport.</summary>
    protected void Received(byte[] pooled, int length) => Settings.Events.Message(this, pooled, length);

    /// <summary>Reports a received message that is dropped; the link goes on.</summary>
    protected void Dropped(string why) => Settings.Events.Dropped(this, why);

    protected static byte[] Rent(int length) => ArrayPool<byte>.Shared.Rent(Math.Max(1, length));

    private async Task RunAsync()
    {
        Exception? error = null;
        try
        {
            await OpenAsync(Cancellation).ConfigureAwait(false);
            Settings.Events.Opened(this);
            await ReceiveAsync(Cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (_closeRequested == 0)
        {
            error = e;
        }
        catch (Exception)
        {
            // Ended by Close: the reason, if any, is the one Close was given.
        }
        Close();
        Settings.Events.Closed(this, error ?? _closeError);
    }

    private async Task WriteAsync(byte[] batch, int length)
    {
        try
        {
            await WriteBatchAsync(batch.AsMemory(0, length), Cancellation).ConfigureAwait(false);
            ArrayPool<byte>.Shared.Return(batch);
            Volatile.Write(ref _writeInFlight, 0);
            // What was queued while this write ran waits for a flush: an owner that waits for work is woken for it.
            if (Volatile.Read(ref _pendingLength) > 0)
                Settings.Events.WriteDoneWithMore();
        }
        catch (Exception e)
        {
            Close(_closeRequested == 0 ? e : null);
        }
    }
}
