using System.Net;
using Quillmark.Networking.Messages;

namespace Quillmark.Game.Lan;

/// <summary>
/// A LAN host's answer to a search. On the wire after the handshake and the presence flag: the URI's text,
/// the host id, the game name and the player count. <see cref="EndPoint"/> is not sent: the receiver fills
/// it with the address the answer came from.
/// </summary>
public sealed class DiscoveryResponse : INetworkMessage
{
    /// <summary>Where the answer came from (address and port).</summary>
    public IPEndPoint? EndPoint { get; set; }

    /// <summary>Where a joiner connects.</summary>
    public Uri? uri;

    /// <summary>The host's random id, new each time the "LAN" scene loads.</summary>
    public long serverId;

    /// <summary>The game name the host's player typed.</summary>
    public string? serverName;

    /// <summary>Players on the host when it answered: 1 while it waits, 2 during a match.</summary>
    public int currentNumPlayer;

    public void Write(NetworkWriter writer)
    {
        writer.WriteUri(uri);
        writer.WriteLong(serverId);
        writer.WriteString(serverName);
        writer.WriteInt(currentNumPlayer);
    }

    public void Read(NetworkReader reader)
    {
        uri = reader.ReadUri();
        serverId = reader.ReadLong();
        serverName = reader.ReadString();
        currentNumPlayer = reader.ReadInt();
    }
}
