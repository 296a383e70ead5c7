namespace Quillmark.Game.Bluetooth;

/// <summary>A characteristic of the game's service and whether the connection in progress has shown it.</summary>
public sealed class Characteristic(string serviceUuid, string characteristicUuid)
{
    public string ServiceUUID { get; } = serviceUuid;
    public string CharacteristicUUID { get; } = characteristicUuid;
    public bool Found { get; set; }
}

/// <summary>A peer found by the server role's scan.</summary>
public sealed class NetworkDevice
{
    public string Name { get; init; } = "";

    /// <summary>The radio's address of the peer.</summary>
    public string Address { get; init; } = "";

    /// <summary>Every expected characteristic was found on it.</summary>
    public bool Connected { get; set; }

    /// <summary>Marked by the stop sequence.</summary>
    public bool DoDisconnect { get; set; }

    public override string ToString() => $"{Name} ({Address})";
}

/// <summary>The link layer's steps, run by its per-frame countdown.</summary>
public enum States
{
    None,
    StartScan,
    RestartScan,
    Connect,
    RequestMTU,
    WriteMTUToClient,
    Subscribe,
    NextUpdateCharactersticValuePacket,
    Disconnect,
    Disconnecting,
}
