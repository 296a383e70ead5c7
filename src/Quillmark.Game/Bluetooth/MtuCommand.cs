namespace Quillmark.Game.Bluetooth;

/// <summary>
/// The server's "use this payload size" command to the client: 0xA5, then the payload size as one byte.
/// Only sizes a 5-byte move fits in whole, up to what one byte holds, are accepted.
/// </summary>
public static class MtuCommand
{
    public const byte Marker = 0xA5;

    /// <summary>The smallest payload of any Bluetooth LE link (the minimum ATT MTU of 23 less its 3-byte header).</summary>
    public const int MinimumPayload = 20;

    public const int MaximumPayload = byte.MaxValue;

    public static byte[] Encode(int payload)
    {
        if (payload is < MinimumPayload or > MaximumPayload)
            throw new ArgumentOutOfRangeException(nameof(payload), payload, $"A payload size is {MinimumPayload} to {MaximumPayload}.");
        return [Marker, (byte)payload];
    }

    /// <summary>The payload size carried, or false for anything that is not a well-formed command with a sane size.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out int payload)
    {
        payload = 0;
        if (bytes.Length < 2 || bytes[0] != Marker || bytes[1] < MinimumPayload)
            return false;
        payload = bytes[1];
        return true;
    }
}
