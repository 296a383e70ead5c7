using System.Buffers.Binary;
using System.Text;

namespace Quillmark.Networking.Messages;

/// <summary>
/// Builds one message in a growing buffer that is reused from message to message (<see cref="Reset"/>).
///
/// Encodings, shared with <see cref="NetworkReader"/>; fields follow each other with no gap:
/// <list type="bullet">
/// <item>byte: one byte.</item>
/// <item>bool: one byte, 1 for true and 0 for false (a reader takes any non-zero byte as true).</item>
/// <item>int, uint: 4 bytes, little-endian (two's complement for int).</item>
/// <item>long: 8 bytes, little-endian, two's complement.</item>
/// <item>string: int byte count n, then n bytes of UTF-8; a count of -1 stands for no string (null).</item>
/// <item>URI: its original text as a string (null for no URI).</item>
/// <item>networked-object reference: the object's network id as a uint; 0 stands for no object.</item>
/// <item>message (<see cref="INetworkMessage"/>): a class message is a bool presence flag and, when true,
/// its fields; a struct message is its fields alone.</item>
/// </list>
/// </summary>
public sealed class NetworkWriter
{
    private byte[] _buffer;

    public NetworkWriter(int initialCapacity = 256) => _buffer = new byte[Math.Max(16, initialCapacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The bytes written so far; valid until the next write or reset.</summary>
    public ArraySegment<byte> ToArraySegment() => new(_buffer, 0, Length);

    public void Reset() => Length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteInt(-1);
            return;
        }
        var count = Encoding.UTF8.GetByteCount(value);
        WriteInt(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteUri(Uri? value) => WriteString(value?.OriginalString);

    public void WriteNetworked(NetworkedComponent? value) => WriteUInt(value?.NetId ?? 0);

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    public void WriteMessage<T>(T? message) where T : INetworkMessage
    {
        if (!typeof(T).IsValueType)
        {
            WriteBool(message is not null);
            if (message is null)
                return;
        }
        message!.Write(this);
    }

    /// <summary>Writes a value of one of the remote-call argument types (int, uint, long, bool, string, URI, networked component).</summary>
    public void Write<T>(T value) => ArgumentCodec<T>.Write(this, value);

    private Span<byte> Reserve(int count)
    {
        if (Length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
