using Quillmark.Networking.Messages;

namespace Quillmark.Networking.Discovery;

/// <summary>
/// The layout of discovery datagrams, requests and answers alike: the handshake number (long), then the
/// message with the encodings of <see cref="NetworkWriter"/> (a class message behind its presence flag,
/// which must be set). Bytes after the message are ignored.
/// </summary>
public static class DiscoveryDatagram
{
    public static void Write<T>(NetworkWriter writer, long handshake, T message) where T : INetworkMessage
    {
        writer.Reset();
        writer.WriteLong(handshake);
        writer.WriteMessage(message);
    }

    /// <summary>Reads a datagram; false for one of another game (another handshake number), whose message is left
    /// unread. A datagram that is too short or holds no message of its kind throws <see cref="MalformedMessageException"/>.</summary>
    public static bool TryRead<T>(NetworkReader reader, ArraySegment<byte> datagram, long handshake, out T message) where T : INetworkMessage, new()
    {
        reader.Reset(datagram);
        message = default!;
        if (reader.ReadLong() != handshake)
            return false;
        message = reader.ReadMessage<T>() ?? throw new MalformedMessageException("a datagram without its message");
        return true;
    }
}
