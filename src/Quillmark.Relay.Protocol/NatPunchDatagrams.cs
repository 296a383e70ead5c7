namespace Quillmark.Relay.Protocol;

/// <summary>
/// The UDP datagrams of NAT punch-through, sent from a client's puncher socket rather than through
/// the relay link: the punch request and the keep-alive to the relay's punch endpoint, and the punch
/// to the peer.
/// </summary>
public static class NatPunchDatagrams
{
    /// <summary>The keep-alive datagram's only byte, sent to the relay's punch endpoint with every heartbeat.</summary>
    public const byte KEEP_ALIVE = 0;

    /// <summary>The punch datagram's only byte, sent to the peer.</summary>
    public const byte PUNCH = 1;

    /// <summary>
    /// Writes a punch request: the bool true, then <paramref name="token"/> as a string. The longest
    /// that fits in <see cref="RelayConstants.PUNCH_REQUEST_BUFFER_SIZE"/> bytes is a token of 72 code units.
    /// </summary>
    public static void WritePunchRequest(Span<byte> buffer, ref int position, string? token)
    {
        int pos = position;
        SKLTools.WriteBool(buffer, ref pos, true);
        SKLTools.WriteString(buffer, ref pos, token);
        position = pos;
    }

    /// <summary>Reads a punch request; a datagram whose first byte is 0 (a keep-alive) is not one.</summary>
    public static PunchRequestMessage ReadPunchRequest(ReadOnlySpan<byte> datagram)
    {
        int pos = 0;
        if (!SKLTools.ReadBool(datagram, ref pos))
        {
            throw new RelayProtocolException("The datagram is not a punch request: its first byte is 0.");
        }

        return new PunchRequestMessage(SKLTools.ReadString(datagram, ref pos));
    }

    /// <summary>Writes the keep-alive datagram, the single byte 0.</summary>
    public static void WriteKeepAlive(Span<byte> buffer, ref int position) =>
        SKLTools.WriteByte(buffer, ref position, KEEP_ALIVE);

    /// <summary>Writes the punch datagram, the single byte 1.</summary>
    public static void WritePunch(Span<byte> buffer, ref int position) =>
        SKLTools.WriteByte(buffer, ref position, PUNCH);

    /// <summary>True when <paramref name="datagram"/> is exactly the keep-alive.</summary>
    public static bool IsKeepAlive(ReadOnlySpan<byte> datagram) => datagram is [KEEP_ALIVE];

    /// <summary>True when <paramref name="datagram"/> is exactly the punch.</summary>
    public static bool IsPunch(ReadOnlySpan<byte> datagram) => datagram is [PUNCH];
}
