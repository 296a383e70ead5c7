using System.Security.Cryptography;
using System.Text;

namespace Quillmark.Transports;

/// <summary>The WebSocket opening handshake, both sides: an HTTP upgrade request and its 101 answer.</summary>
internal static class WebSocketHandshake
{
    private const int MaxHeadBytes = 8 * 1024;
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>Server side: completes the handshake, or answers 400 and throws when the request is not an upgrade.</summary>
    public static async Task AcceptAsync(Stream stream, CancellationToken cancellation)
    {
        var request = await ReadHeadAsync(stream, cancellation).ConfigureAwait(false);
        var key = request[0].StartsWith("GET ", StringComparison.Ordinal) && Header(request, "Upgrade")?.Equals("websocket", StringComparison.OrdinalIgnoreCase) == true
            ? Header(request, "Sec-WebSocket-Key")
            : null;
        if (string.IsNullOrEmpty(key))
        {
            await WriteAsync(stream, "HTTP/1.1 400 Bad Request\r\nConnection: close\r\nContent-Length: 0\r\n\r\n", cancellation).ConfigureAwait(false);
            throw new InvalidDataException("The request is not a WebSocket upgrade.");
        }
        await WriteAsync(stream, $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {AcceptFor(key)}\r\n\r\n", cancellation).ConfigureAwait(false);
    }

    /// <summary>Client side: asks <paramref name="uri"/>'s server to upgrade and checks its answer.</summary>
    public static async Task ConnectAsync(Stream stream, Uri uri, CancellationToken cancellation)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await WriteAsync(stream, $"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {uri.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n", cancellation).ConfigureAwait(false);
        var answer = await ReadHeadAsync(stream, cancellation).ConfigureAwait(false);
        if (!answer[0].StartsWith("HTTP/1.1 101", StringComparison.Ordinal) || Header(answer, "Sec-WebSocket-Accept") != AcceptFor(key))
            throw new InvalidDataException($"The server at {uri} refused the WebSocket upgrade: {answer[0]}");
    }

    private static string AcceptFor(string key) => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));

    /// <summary>The value of a header line of the head, by case-insensitive name.</summary>
    private static string? Header(string[] head, string name)
    {
        foreach (var line in head.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].Trim();
        }
        return null;
    }

    /// <summary>Reads the lines of an HTTP head up to its blank line, a byte at a time so nothing after it is taken.</summary>
    private static async Task<string[]> ReadHeadAsync(Stream stream, CancellationToken cancellation)
    {
        var head = new byte[MaxHeadBytes];
        var length = 0;
        while (length < 4 || !head.AsSpan(length - 4, 4).SequenceEqual("\r\n\r\n"u8))
        {
            if (length == head.Length)
                throw new InvalidDataException($"The upgrade head is longer than {MaxHeadBytes} bytes.");
            if (await stream.ReadAsync(head.AsMemory(length, 1), cancellation).ConfigureAwait(false) == 0)
                throw new EndOfStreamException("The connection ended inside the upgrade head.");
            length++;
        }
        return Encoding.ASCII.GetString(head, 0, length - 4).Split("\r\n");
    }

    private static Task WriteAsync(Stream stream, string text, CancellationToken cancellation) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), cancellation).AsTask();
}
