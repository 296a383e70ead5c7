using System.Buffers;
using System.Buffers.Binary;

namespace Quillmark.Transports;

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
    /// Reads frames until the stream ends between two of them. Each message is handed to <paramref name="received"/>
    /// in a buffer rented from the shared pool, which the receiver returns. A stream that ends inside a frame
    /// throws <see cref="EndOfStreamException"/>.
    /// </summary>
    public static async Task ReadAsync(Stream input, int maxMessageSize, Action<byte[], int> received, Action<string> dropped, CancellationToken cancellation)
    {
        var header = new byte[HeaderSize];
        while (await ReadHeaderAsync(input, header, cancellation).ConfigureAwait(false))
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
            if (length > maxMessageSize)
            {
                await SkipAsync(input, length, cancellation).ConfigureAwait(false);
                dropped($"a frame of {length} bytes is over the limit of {maxMessageSize}");
                continue;
            }
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, (int)length));
            try
            {
                await input.ReadExactlyAsync(buffer.AsMemory(0, (int)length), cancellation).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
            received(buffer, (int)length);
        }
    }

    /// <summary>Reads a frame header; false when the stream ended between frames.</summary>
    private static async Task<bool> ReadHeaderAsync(Stream input, byte[] header, CancellationToken cancellation)
    {
        var read = await input.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false, cancellation).ConfigureAwait(false);
        if (read == 0)
            return false;
        if (read < header.Length)
            throw new EndOfStreamException("The connection ended inside a frame header.");
        return true;
    }

    private static async Task SkipAsync(Stream input, long count, CancellationToken cancellation)
    {
        var scrap = new byte[Math.Min(count, 64 * 1024)];
        while (count > 0)
        {
            var chunk = (int)Math.Min(count, scrap.Length);
            await input.ReadExactlyAsync(scrap.AsMemory(0, chunk), cancellation).ConfigureAwait(false);
            count -= chunk;
        }
    }
}
