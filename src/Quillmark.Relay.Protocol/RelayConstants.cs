namespace Quillmark.Relay.Protocol;

/// <summary>Fixed values shared by the relay client transport and the relay server.</summary>
public static class RelayConstants
{
    /// <summary>The loopback address.</summary>
    public const string LOCALHOST = "127.0.0.1";

    /// <summary>Stands for "no local address" in <see cref="OpCodes.JoinServer"/> and <see cref="OpCodes.CreateRoom"/>.</summary>
    public const string NO_LOCAL_ADDRESS = "0.0.0.0";

    /// <summary>Size of the buffer in which a client builds its punch request; no punch request is longer.</summary>
    public const int PUNCH_REQUEST_BUFFER_SIZE = 150;

    /// <summary>Bytes that <see cref="OpCodes.SendData"/> adds around a payload: opcode, payload length, target.</summary>
    public const int SEND_DATA_FRAMING = 1 + 4 + 4;

    /// <summary>The <see cref="OpCodes.SendData"/> target a joiner always uses: the host.</summary>
    public const int HOST_TARGET = 0;

    /// <summary>
    /// How often a client's reliable UDP link to the relay pings it, in milliseconds: as often as the game's
    /// heartbeat, which keeps the link alive both ways beside it (the relay acknowledges each). More pings would
    /// notice a vanished relay no sooner (that is the link's timeout) and would be most of what an idle room costs the relay.
    /// </summary>
    public const int UDP_LINK_PING_INTERVAL_MS = 3000;

    /// <summary>The period of the relay's passes over its reliable UDP peers, in milliseconds: it acknowledges what it received at them.</summary>
    public const int UDP_RELAY_PASS_MS = 100;

    /// <summary>
    /// How long a client's reliable UDP link to the relay waits for an acknowledgement, beyond twice the round trip,
    /// before it resends: LiteNetLib's own 25 ms and the time between the relay's passes, at which it acknowledges.
    /// </summary>
    public const int UDP_LINK_RESEND_DELAY_MS = 25 + UDP_RELAY_PASS_MS;
}
