namespace Quillmark.Relay.Protocol.Tests;

/// <summary>Byte vectors written as hex pairs, spaces allowed: "02 00 00 00 41 00".</summary>
internal static class Hex
{
    public static byte[] Parse(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Places <paramref name="message"/> at offset 3 of a larger array whose other bytes are 0xEE, plus
    /// <paramref name="slack"/> bytes after it, and returns the segment that holds exactly the message.
    /// A reader that checks only the array's bounds, or starts at the array's start, gets it wrong.
    /// </summary>
    public static ArraySegment<byte> Embed(ReadOnlySpan<byte> message, int slack = 16)
    {
        const int offset = 3;
        byte[] backing = new byte[offset + message.Length + slack];
        Array.Fill(backing, (byte)0xEE);
        message.CopyTo(backing.AsSpan(offset));
        return new ArraySegment<byte>(backing, offset, message.Length);
    }
}
