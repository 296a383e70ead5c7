/*
 * Builds the messages a client sends to the relay, for tests that feed them to a hub or a raw
 * connection. Each builder hands one of the RelayMessages writers to Write, which supplies the
 * buffer and cuts out the bytes written, so the tests keep no second copy of the wire format.
 */
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Tests;

/// <summary>Client messages as byte arrays, written by the protocol's own writers.</summary>
internal static class Messages
{
    /// <summary>
    /// A delegate of its own, because Func and Action can take neither a ref parameter nor, as a
    /// type argument, a Span.
    /// </summary>
    private delegate void Writer(Span<byte> buffer, ref int position);

    public static byte[] Authenticate(string? key) => Write((Span<byte> b, ref int p) => RelayMessages.WriteAuthenticationResponse(b, ref p, key));

    public static byte[] CreateRoom(CreateRoomMessage room) => Write((Span<byte> b, ref int p) => RelayMessages.WriteCreateRoom(b, ref p, room));

    public static byte[] Join(string? roomId, bool directConnect = false, string localAddress = RelayConstants.NO_LOCAL_ADDRESS) =>
        Write((Span<byte> b, ref int p) => RelayMessages.WriteJoinServer(b, ref p, roomId, directConnect, localAddress));

    public static byte[] JoinShort(string? roomId) => Write((Span<byte> b, ref int p) => RelayMessages.WriteJoinServerShort(b, ref p, roomId));

    public static byte[] SendData(byte[] payload, int target = RelayConstants.HOST_TARGET) =>
        Write((Span<byte> b, ref int p) => RelayMessages.WriteSendData(b, ref p, payload, target));

    public static byte[] Leave() => Write(RelayMessages.WriteLeaveRoom);

    public static byte[] Kick(int clientId) => Write((Span<byte> b, ref int p) => RelayMessages.WriteKickPlayer(b, ref p, clientId));

    public static byte[] UpdateRoom(UpdateRoomDataMessage update) => Write((Span<byte> b, ref int p) => RelayMessages.WriteUpdateRoomData(b, ref p, update));

    public static byte[] Heartbeat() => Write(RelayMessages.WriteHeartbeat);

    /// <summary>A room as the game's host creates one, for two players, listed, with no direct connect.</summary>
    public static CreateRoomMessage Room(string name = "Room", int maxPlayers = 2, bool isPublic = true) =>
        new(maxPlayers, name, isPublic, "Map 1", DirectConnect: false, RelayConstants.NO_LOCAL_ADDRESS, UseNatPunch: false, DirectPort: 1);

    /// <summary>
    /// The writer moves length on from 0 as it writes, and the slice copies just that many bytes. A
    /// message must fit in 64 KiB.
    /// </summary>
    private static byte[] Write(Writer write)
    {
        var buffer = new byte[64 * 1024];
        var length = 0;
        write(buffer, ref length);
        return buffer[..length];
    }
}
