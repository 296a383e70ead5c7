using System.Buffers;
using System.Collections.Concurrent;

namespace Quillmark.Transports;

internal enum LinkEventKind { Opened, Message, Dropped, Closed }

/// <summary>What a link's socket work reports; <see cref="Buffer"/> of a message is rented from the shared pool.</summary>
internal readonly record struct LinkEvent(LinkEventKind Kind, MessageLink Link, byte[]? Buffer = null, int Length = 0, Exception? Error = null);

/// <summary>Carries link events from socket threads to the thread that runs a transport's updates, and wakes
/// that thread through <paramref name="signal"/> when it waits for work.</summary>
internal sealed class LinkEvents(WorkSignal? signal = null)
{
    private readonly ConcurrentQueue<LinkEvent> _queue = new();

    public void Opened(MessageLink link) => Enqueue(new LinkEvent(LinkEventKind.Opened, link));

    public void Message(MessageLink link, byte[] pooled, int length) => Enqueue(new LinkEvent(LinkEventKind.Message, link, pooled, length));

    /// <summary>A received message was dropped (logged when the queue drains, on the updating thread).</summary>
    public void Dropped(MessageLink link, string why) => Enqueue(new LinkEvent(LinkEventKind.Dropped, link, Error: new InvalidDataException(why)));

    public void Closed(MessageLink link, Exception? error) => Enqueue(new LinkEvent(LinkEventKind.Closed, link, Error: error));

    /// <summary>A write ended with more waiting to be written: the next late update should start it.</summary>
    public void WriteDoneWithMore() => signal?.Set();

    private void Enqueue(LinkEvent e)
    {
        _queue.Enqueue(e);
        signal?.Set();
    }

    /// <summary>Hands every event queued so far to <paramref name="handle"/>, returning message buffers to the
    /// pool afterwards; a dropped message is logged as <paramref name="dropped"/> allows. A handler that throws
    /// is logged and the next event goes on.</summary>
    public void Drain(Action<LinkEvent> handle, ITransportLog log, RateLimitedWarning dropped)
    {
        dropped.Flush();
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var e); i++)
        {
            try
            {
                if (e.Kind != LinkEventKind.Dropped)
                    handle(e);
                else if (dropped.Admit())
                    log.Write(TransportLogLevel.Warning, $"Dropped a message from {e.Link.RemoteAddress}: {e.Error!.Message}.");
            }
            catch (Exception error)
            {
                log.Write(TransportLogLevel.Error, $"A transport event failed: {error}");
            }
            finally
            {
                if (e.Buffer is not null)
                    ArrayPool<byte>.Shared.Return(e.Buffer);
            }
        }
    }

    /// <summary>Drops whatever is queued (the side stopped).</summary>
    public void Clear()
    {
        while (_queue.TryDequeue(out var e))
        {
            if (e.Buffer is not null)
                ArrayPool<byte>.Shared.Return(e.Buffer);
        }
    }
}
