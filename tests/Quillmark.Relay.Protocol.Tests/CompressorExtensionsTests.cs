/*
 * Tests the compressed text format: Base64 around a block of four little-endian length bytes
 * followed by gzip data. The round-trip test takes the output of Compress apart with framework
 * classes, and the failure tests build faulty blocks with Block and Gzip and pass them to
 * Decompress. Because the helpers use GZipStream directly, a mistake shared by Compress and
 * Decompress cannot cancel itself out.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillmark.Relay.Protocol.Tests;

public class CompressorExtensionsTests
{
    [Theory]
    [InlineData("", 1)]
    [InlineData("[]", 1)]
    [InlineData("Zoë’s room 😀", 1)]
    [InlineData("{\"serverId\":\"r1\"},", 5000)] // 90 kB, so the output buffer has to grow several times
    public void Compress_writes_length_and_gzip_of_the_UTF8_text_and_Decompress_reads_it_back(string piece, int repeat)
    {
        string text = string.Concat(Enumerable.Repeat(piece, repeat));

        string compressed = text.Compress();

        byte[] block = Convert.FromBase64String(compressed);
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        // The length counts UTF-8 bytes, not characters: the emoji is two chars in the string but
        // four bytes here.
        Assert.Equal(utf8.Length, BinaryPrimitives.ReadInt32LittleEndian(block));
        Assert.Equal(utf8, Gunzip(block[4..]));
        Assert.Equal(text, compressed.Decompress());
    }

    [Theory]
    [InlineData("not base64", "base64")]
    [InlineData("too short", "too short")]
    [InlineData("negative length", "negative")]
    [InlineData("broken gzip", "broken")]
    [InlineData("gzip cut short", "ends after")]
    [InlineData("fewer bytes than declared", "ends after 10 bytes but the block declares 100")]
    [InlineData("more bytes than declared", "more than the 5 bytes")]
    [InlineData("declared length above the limit", "limit")]
    public void Bad_compressed_text_fails_with_a_clear_protocol_error(string fault, string messagePart)
    {
        byte[] gzipOfTenBytes = Gzip(Encoding.UTF8.GetBytes("0123456789"));
        // Each arm breaks one rule. Ten real bytes end early behind a declared 100 and run over
        // behind a declared 5; the cut stream keeps its gzip header and fails only when its data
        // stops. The last arm declares one byte more than the default limit.
        string compressed = fault switch
        {
            "not base64" => "%%%not*base64%%%",
            "too short" => Convert.ToBase64String([1, 0, 0]),
            "negative length" => Block(-1, gzipOfTenBytes),
            "broken gzip" => Block(10, Encoding.ASCII.GetBytes("this is no gzip stream")),
            "gzip cut short" => Block(10_000, Gzip(new byte[10_000])[..20]),
            "fewer bytes than declared" => Block(100, gzipOfTenBytes),
            "more bytes than declared" => Block(5, gzipOfTenBytes),
            _ => Block(CompressorExtensions.DEFAULT_MAX_DECOMPRESSED_BYTES + 1, gzipOfTenBytes),
        };

        var error = Assert.Throws<RelayProtocolException>(() => compressed.Decompress());
        Assert.Contains(messagePart, error.Message);
    }

    [Theory]
    [InlineData(int.MaxValue, CompressorExtensions.DEFAULT_MAX_DECOMPRESSED_BYTES)] // refused by the limit
    [InlineData(512 * 1024 * 1024, int.MaxValue)] // within the limit: refused when the stream runs dry
    public void Huge_declared_length_fails_without_allocating_anything_near_it(int declared, int limit)
    {
        // The data unpacks to two bytes whatever length is declared, so only the declaration is
        // huge.
        string compressed = Block(declared, Gzip(Encoding.UTF8.GetBytes("[]")));

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<RelayProtocolException>(() => compressed.Decompress(limit));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One MiB leaves room for the stream's own buffers, yet is far below the 512 MiB that a
        // buffer sized from the declaration would take.
        Assert.InRange(allocated, 0, 1024 * 1024);
    }

    private static string Block(int declaredLength, byte[] gzip)
    {
        // The declared length is written as given and never compared with the data, which is what
        // lets callers make the two disagree.
        byte[] block = new byte[4 + gzip.Length];
        BinaryPrimitives.WriteInt32LittleEndian(block, declaredLength);
        gzip.CopyTo(block, 4);
        return Convert.ToBase64String(block);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // This stream must be disposed before ToArray runs, since disposing it writes the last
        // compressed data and the gzip trailer.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }

    private static byte[] Gunzip(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
