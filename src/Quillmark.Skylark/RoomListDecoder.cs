using Quillmark.Relay.Protocol;

namespace Quillmark.Skylark;

/// <summary>Reads the bodies of the room list answers: the relay's compressed list and the load balancer's plain JSON.</summary>
public static class RoomListDecoder
{
    /// <exception cref="RelayProtocolException">The body is not a compressed text holding a JSON array of rooms.</exception>
    public static Room[] FromCompressed(string body) => FromJson(body.Decompress());

    /// <exception cref="RelayProtocolException">The body is not a JSON array of rooms.</exception>
    public static Room[] FromJson(string body) => JsonUtilityHelper.FromJson<Room>(body);

    /// <exception cref="RelayProtocolException">The body is not a JSON object naming a relay with an address and ports.</exception>
    public static RelayAddress RelayFromJson(string body)
    {
        var relay = JsonUtilityHelper.FromJsonObject<RelayAddress>(body);
        if (string.IsNullOrWhiteSpace(relay.address) || relay.port == 0)
            throw new RelayProtocolException("The load balancer named a relay without an address or port.");
        return relay;
    }
}
