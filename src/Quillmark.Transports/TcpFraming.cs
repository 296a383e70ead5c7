using System.Buffers;
using System.Buffers.Binary;

namespace Quillmark.Transports;

/// <summary>What a <see cref="TcpFraming.Reader"/> hands its messages to.</summary>
internal interface IFrameSink
{
    /// <summary>A whole message, in a buffer rented from the shared pool, which the sink returns.</summary>
    void Frame(byte[] pooled, int length);

    /// <summary>A frame over the limit, read past; the stream goes on.</summary>
    void Dropped(string why);
}

/// <summary>
/// The TCP wire framing: each message is a 4-byte little-endian length, then that many bytes. A frame longer
/// than the limit is read past and reported as dropped; the stream goes on.
/// </summary>
internal static class TcpFraming
{
    public const int HeaderSize = 4;

    /// <summary>Writes a message's frame (header, then the message) at the start of <paramref name="destination"/>.</summary>
    public static void Write(ReadOnlySpan<byte> message, Span<byte> destination)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, message.Length);
        message.CopyTo(destination[HeaderSize..]);
    }

    /// <summary>
    /// Takes a stream's bytes in pieces as they arrive, however they are cut, and hands each whole message to
    /// its sink. Between frames it holds no buffer, so a quiet connection's reader costs a few fields; only a
    /// message cut across pieces is gathered in a buffer rented for it.
    /// </summary>
    public sealed class Reader(int maxMessageSize, IFrameSink sink)
    {
        private uint _header;
        private int _headerBytes;
        private byte[]? _message;
        private int _messageLength;
        private int _messageBytes;
        private long _skipping;

        /// <summary>The bytes so far end inside a frame: a stream that ends now was cut short.</summary>
        public bool InsideFrame => _headerBytes > 0 || _message is not null || _skipping > 0;

        public void Feed(ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty)
            {
                if (_skipping > 0)
                {
                    var skipped = (int)Math.Min(_skipping, data.Length);
                    _skipping -= skipped;
                    data = data[skipped..];
                    if (_skipping == 0)
                    {
                        sink.Dropped($"a frame of {_header} bytes is over the limit of {maxMessageSize}");
                        _header = 0;
                    }
                }
                else if (_message is not null)
                {
                    var taken = Math.Min(_messageLength - _messageBytes, data.Length);
                    data[..taken].CopyTo(_message.AsSpan(_messageBytes));
                    _messageBytes += taken;
                    data = data[taken..];
                    if (_messageBytes == _messageLength)
                        Deliver();
                }
                else
                {
                    _header |= (uint)data[0] << (8 * _headerBytes);
                    data = data[1..];
                    if (++_headerBytes == HeaderSize)
                        Begin();
                }
            }
        }

        /// <summary>A whole header is in: a frame to skip, a message to gather, or an empty message.</summary>
        private void Begin()
        {
            _headerBytes = 0;
            if (_header > maxMessageSize)
            {
                _skipping = _header;
                return;
            }
            _messageLength = (int)_header;
            _messageBytes = 0;
            _header = 0;
            _message = ArrayPool<byte>.Shared.Rent(Math.Max(1, _messageLength));
            if (_messageLength == 0)
                Deliver();
        }

        private void Deliver()
        {
            var message = _message!;
            _message = null;
            sink.Frame(message, _messageLength);
        }
    }
}
