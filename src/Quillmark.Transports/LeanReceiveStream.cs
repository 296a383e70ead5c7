using System.Buffers;
using System.Net.Sockets;

namespace Quillmark.Transports;

/// <summary>
/// Reads a connected socket through a small buffer that is held only while it has unread bytes: an idle
/// connection waits with a zero-byte receive and owns no buffer, so thousands of quiet connections cost
/// little memory, while a busy one still takes many small frames per receive.
/// </summary>
internal sealed class LeanReceiveStream(Socket socket) : Stream
{
    private const int BufferSize = 4 * 1024;
    private byte[]? _buffer;
    private int _start;
    private int _end;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken cancellation = default)
    {
        if (destination.IsEmpty)
            return 0;
        if (_buffer is null)
        {
            // Waits for data without a buffer, unless some is there already; a read of 0 bytes after it means the peer closed.
            if (socket.Available == 0)
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, cancellation).ConfigureAwait(false);
            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            int received;
            try
            {
                received = await socket.ReceiveAsync(buffer, SocketFlags.None, cancellation).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
            if (received == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return 0;
            }
            (_buffer, _start, _end) = (buffer, 0, received);
        }
        var count = Math.Min(destination.Length, _end - _start);
        _buffer.AsSpan(_start, count).CopyTo(destination.Span);
        _start += count;
        if (_start == _end)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
        }
        return count;
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override void Flush() { }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
