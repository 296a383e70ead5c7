using System.Buffers.Binary;

namespace Quillmark.Relay.Protocol;

/// <summary>
/// Field encodings of the relay protocol. Every operation works at <c>position</c> and advances it
/// by the width of the field; fields follow each other with no gap and no alignment.
/// </summary>
/// <remarks>
/// <para>Reads take the received message as a span (a byte array or an <see cref="ArraySegment{T}"/>
/// converts to it), so position 0 is the first byte of the message, whatever its offset inside the
/// buffer it came in, and the span's end is the message's end. A read that would cross that end throws
/// <see cref="RelayProtocolException"/> and leaves <c>position</c> unchanged.</para>
/// <para>Writes fail the same way when the field does not fit in the buffer; they then write nothing at
/// all. Nothing here allocates except the array or string that a read returns.</para>
/// </remarks>
public static class SKLTools
{
    private const int IntSize = sizeof(int);
    private const int CharSize = sizeof(char);

    /// <summary>Writes one unsigned byte.</summary>
    public static void WriteByte(Span<byte> buffer, ref int position, byte value)
    {
        EnsureWritable(buffer, position, 1, "a byte");
        buffer[position] = value;
        position += 1;
    }

    /// <summary>Reads one unsigned byte.</summary>
    public static byte ReadByte(ReadOnlySpan<byte> message, ref int position)
    {
        EnsureReadable(message, position, 1, "a byte");
        return message[position++];
    }

    /// <summary>Writes a bool as 1 (true) or 0 (false).</summary>
    public static void WriteBool(Span<byte> buffer, ref int position, bool value) =>
        WriteByte(buffer, ref position, value ? (byte)1 : (byte)0);

    /// <summary>Reads a bool: any non-zero byte is true.</summary>
    public static bool ReadBool(ReadOnlySpan<byte> message, ref int position) =>
        ReadByte(message, ref position) != 0;

    /// <summary>Writes a 32-bit signed little-endian integer.</summary>
    public static void WriteInt(Span<byte> buffer, ref int position, int value)
    {
        EnsureWritable(buffer, position, IntSize, "an int");
        BinaryPrimitives.WriteInt32LittleEndian(buffer[position..], value);
        position += IntSize;
    }

    /// <summary>Reads a 32-bit signed little-endian integer.</summary>
    public static int ReadInt(ReadOnlySpan<byte> message, ref int position)
    {
        EnsureReadable(message, position, IntSize, "an int");
        int value = BinaryPrimitives.ReadInt32LittleEndian(message[position..]);
        position += IntSize;
        return value;
    }

    /// <summary>Writes one UTF-16 code unit, little-endian.</summary>
    public static void WriteChar(Span<byte> buffer, ref int position, char value)
    {
        EnsureWritable(buffer, position, CharSize, "a char");
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[position..], value);
        position += CharSize;
    }

    /// <summary>Reads one UTF-16 code unit, little-endian.</summary>
    public static char ReadChar(ReadOnlySpan<byte> message, ref int position)
    {
        EnsureReadable(message, position, CharSize, "a char");
        char value = (char)BinaryPrimitives.ReadUInt16LittleEndian(message[position..]);
        position += CharSize;
        return value;
    }

    /// <summary>
    /// Writes a text as its count of UTF-16 code units followed by the units. A text that is absent,
    /// empty or only white space is written as the count 0 alone. Code units are copied as they are,
    /// lone surrogates included.
    /// </summary>
    public static void WriteString(Span<byte> buffer, ref int position, string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            WriteInt(buffer, ref position, 0);
            return;
        }

        EnsureWritable(buffer, position, IntSize + (long)CharSize * value.Length, "a string");
        int pos = position;
        BinaryPrimitives.WriteInt32LittleEndian(buffer[pos..], value.Length);
        pos += IntSize;
        foreach (char unit in value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer[pos..], unit);
            pos += CharSize;
        }

        position = pos;
    }

    /// <summary>
    /// Reads a text written by <see cref="WriteString"/>. A count of 0 or less means no text: the
    /// result is <see langword="null"/> and only the 4 bytes of the count are consumed.
    /// </summary>
    public static string? ReadString(ReadOnlySpan<byte> message, ref int position)
    {
        int pos = position;
        int count = ReadInt(message, ref pos);
        if (count <= 0)
        {
            position = pos;
            return null;
        }

        EnsureReadable(message, pos, (long)CharSize * count, "the characters of a string");
        string value = string.Create(count, message.Slice(pos, CharSize * count), static (chars, units) =>
        {
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(units[(CharSize * i)..]);
            }
        });
        position = pos + CharSize * count;
        return value;
    }

    /// <summary>Writes a byte count followed by the bytes.</summary>
    public static void WriteBytes(Span<byte> buffer, ref int position, ReadOnlySpan<byte> value)
    {
        EnsureWritable(buffer, position, IntSize + (long)value.Length, "a byte field");
        BinaryPrimitives.WriteInt32LittleEndian(buffer[position..], value.Length);
        value.CopyTo(buffer[(position + IntSize)..]);
        position += IntSize + value.Length;
    }

    /// <summary>Reads a byte field into a new array of the read length.</summary>
    public static byte[] ReadBytes(ReadOnlySpan<byte> message, ref int position)
    {
        int pos = position;
        int count = ReadByteCount(message, ref pos);
        byte[] value = message.Slice(pos, count).ToArray();
        position = pos + count;
        return value;
    }

    /// <summary>
    /// Reads a byte field without copying it: the result is a view of the field's bytes inside
    /// <paramref name="message"/>'s array. <paramref name="position"/> is relative to the segment's start.
    /// </summary>
    public static ArraySegment<byte> ReadBytesSegment(ArraySegment<byte> message, ref int position)
    {
        int pos = position;
        int count = ReadByteCount(message, ref pos);
        ArraySegment<byte> value = message.Slice(pos, count);
        position = pos + count;
        return value;
    }

    private static int ReadByteCount(ReadOnlySpan<byte> message, ref int position)
    {
        int pos = position;
        int count = ReadInt(message, ref pos);
        if (count < 0)
        {
            throw new RelayProtocolException(
                $"Cannot read a byte field at position {position}: its count is negative ({count}).");
        }

        EnsureReadable(message, pos, count, "the bytes of a byte field");
        position = pos;
        return count;
    }

    private static void EnsureReadable(ReadOnlySpan<byte> message, int position, long needed, string what)
    {
        if (position < 0 || position > message.Length || message.Length - position < needed)
        {
            throw new RelayProtocolException(
                $"Cannot read {what} at position {position}: {needed} bytes needed, "
                + $"{Math.Max(0, message.Length - position)} left in a message of {message.Length} bytes.");
        }
    }

    private static void EnsureWritable(Span<byte> buffer, int position, long needed, string what)
    {
        if (position < 0 || position > buffer.Length || buffer.Length - position < needed)
        {
            throw new RelayProtocolException(
                $"Cannot write {what} at position {position}: {needed} bytes needed, "
                + $"{Math.Max(0, buffer.Length - position)} left in a buffer of {buffer.Length} bytes.");
        }
    }
}
