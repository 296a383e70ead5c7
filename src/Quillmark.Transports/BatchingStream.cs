/*
 * Collects written bytes in one array while another is being sent, so a writer waits only for a
 * copy and not for the socket. Hold appends under _gate; WriteHeldAsync swaps the two arrays under
 * that lock and sends the filled one outside it. Write and flush calls finish without touching the
 * inner stream, so its write errors surface from WriteHeldAsync.
 */
namespace Quillmark.Transports;

/// <summary>
/// Passes reads straight to the inner stream and holds writes until <see cref="WriteHeldAsync"/>, so that
/// many small WebSocket frames leave in one socket write (the WebSocket flushes after every frame, so
/// flushing holds too). A reader and writers may use it at once.
/// </summary>
internal sealed class BatchingStream(Stream inner) : Stream
{
    private readonly object _gate = new();
    /// <summary>
    /// Held for the whole send: a second swap during it would give Hold the array still being sent.
    /// </summary>
    private readonly SemaphoreSlim _writing = new(1, 1);
    private byte[] _held = new byte[4096];
    private byte[] _flushing = new byte[4096];
    private int _heldLength;

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => Hold(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer) => Hold(buffer);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Copies before returning, so the caller may reuse its buffer at once.
        Hold(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        Hold(buffer.AsSpan(offset, count));
        return Task.CompletedTask;
    }

    public override void Flush() { }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Writes everything held so far to the inner stream.</summary>
    public async Task WriteHeldAsync(CancellationToken cancellationToken)
    {
        // Waits outside the try, so a cancelled wait does not release a slot it never took.
        await _writing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            int length;
            lock (_gate)
            {
                (_held, _flushing) = (_flushing, _held);
                // Taken and reset under the same lock as the swap, so later writes start at index
                // 0 of the other array and go out with the next call.
                length = _heldLength;
                _heldLength = 0;
            }
            if (length > 0)
                await inner.WriteAsync(_flushing.AsMemory(0, length), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _writing.Release();
        }
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    private void Hold(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            // With 4000 bytes held in 4096, 200 more need 4200, so the array doubles to 8192;
            // 10000 more need 14000, which is taken exactly. The other array keeps its own size.
            if (_heldLength + bytes.Length > _held.Length)
                Array.Resize(ref _held, Math.Max(_held.Length * 2, _heldLength + bytes.Length));
            bytes.CopyTo(_held.AsSpan(_heldLength));
            _heldLength += bytes.Length;
        }
    }
}
