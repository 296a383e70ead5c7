using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillmark.Relay.Protocol;

/// <summary>
/// The compressed text of the relay's room list: standard base64 of a block made of a 32-bit signed
/// little-endian length L and a gzip stream whose content is L bytes of UTF-8 text.
/// </summary>
public static class CompressorExtensions
{
    /// <summary>The largest decompressed length <see cref="Decompress"/> accepts unless told otherwise: 16 MiB.</summary>
    public const int DEFAULT_MAX_DECOMPRESSED_BYTES = 16 * 1024 * 1024;

    private const int HeaderSize = sizeof(int);
    private const int FirstChunkSize = 16 * 1024;

    /// <summary>Compresses <paramref name="text"/> into the compressed text format.</summary>
    public static string Compress(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        using var block = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, utf8.Length);
        block.Write(header);
        using (var gzip = new GZipStream(block, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(utf8);
        }

        return Convert.ToBase64String(block.GetBuffer(), 0, (int)block.Length);
    }

    /// <summary>
    /// Returns the text held by a compressed text. The declared length is not trusted: the stream is
    /// decompressed into a buffer that grows with what actually comes out, and must yield exactly that
    /// many bytes.
    /// </summary>
    /// <param name="compressedText">The compressed text.</param>
    /// <param name="maxDecompressedBytes">The largest declared length accepted.</param>
    /// <exception cref="RelayProtocolException">
    /// The text is not base64, the block is shorter than its length field, the declared length is
    /// negative or above <paramref name="maxDecompressedBytes"/>, the gzip stream is broken, or it yields
    /// fewer or more bytes than declared.
    /// </exception>
    public static string Decompress(this string compressedText, int maxDecompressedBytes = DEFAULT_MAX_DECOMPRESSED_BYTES)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        ArgumentOutOfRangeException.ThrowIfNegative(maxDecompressedBytes);

        byte[] block;
        try
        {
            block = Convert.FromBase64String(compressedText);
        }
        catch (FormatException e)
        {
            throw new RelayProtocolException("The compressed text is not valid base64.", e);
        }

        if (block.Length < HeaderSize)
        {
            throw new RelayProtocolException(
                $"The compressed block is {block.Length} bytes long, too short for its {HeaderSize}-byte length field.");
        }

        int declared = BinaryPrimitives.ReadInt32LittleEndian(block);
        if (declared < 0)
        {
            throw new RelayProtocolException($"The compressed block declares a negative length ({declared}).");
        }

        if (declared > maxDecompressedBytes)
        {
            throw new RelayProtocolException(
                $"The compressed block declares {declared} bytes, more than the limit of {maxDecompressedBytes}.");
        }

        try
        {
            using var gzip = new GZipStream(new MemoryStream(block, HeaderSize, block.Length - HeaderSize), CompressionMode.Decompress);
            byte[] text = ReadExactly(gzip, declared);
            return Encoding.UTF8.GetString(text);
        }
        catch (InvalidDataException e)
        {
            throw new RelayProtocolException("The gzip stream of the compressed block is broken.", e);
        }
    }

    /// <summary>
    /// Reads <paramref name="length"/> bytes and checks that the stream ends there. The buffer starts
    /// small and doubles only as data arrives, so a false length costs no more memory than the data.
    /// </summary>
    private static byte[] ReadExactly(Stream stream, int length)
    {
        byte[] buffer = new byte[Math.Min(length, FirstChunkSize)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled == length)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min(length, 2L * buffer.Length));
            }

            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                throw new RelayProtocolException(
                    $"The gzip stream ends after {filled} bytes but the block declares {length}.");
            }

            filled += read;
        }

        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
        {
            throw new RelayProtocolException($"The gzip stream holds more than the {length} bytes the block declares.");
        }

        return buffer;
    }
}
