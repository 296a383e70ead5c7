using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>
/// What the relay's loop last published for readers on other threads (HTTP, registration): the public
/// rooms and the gauges. Immutable; the loop replaces it as a whole.
/// </summary>
public sealed class RelaySnapshot
{
    private readonly Lazy<string> _compressedRoomList;

    public RelaySnapshot(IReadOnlyList<Room> publicRooms, int connections, int authenticated, int rooms)
    {
        PublicRooms = publicRooms;
        Connections = connections;
        Authenticated = authenticated;
        Rooms = rooms;
        _compressedRoomList = new Lazy<string>(() => JsonUtilityHelper.ToJson(PublicRooms).Compress());
    }

    public static RelaySnapshot Empty { get; } = new([], 0, 0, 0);

    /// <summary>Rooms that are listed, in the order they were created, each with this relay as its <c>relayInfo</c>.</summary>
    public IReadOnlyList<Room> PublicRooms { get; }

    /// <summary>Open connections, authenticated or not.</summary>
    public int Connections { get; }

    public int Authenticated { get; }

    /// <summary>All rooms, listed or not.</summary>
    public int Rooms { get; }

    /// <summary>The public rooms as the compressed text of the room list endpoint; made once, on first use.</summary>
    public string CompressedRoomList => _compressedRoomList.Value;
}
