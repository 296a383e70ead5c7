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
}
