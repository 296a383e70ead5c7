namespace Quillmark.Networking;

/// <summary>A client's connection as the server sees it; the host's own client is the local connection (id 0).</summary>
public sealed class NetworkConnection
{
    public const int LocalId = 0;

    internal NetworkConnection(int connectionId, string address)
    {
        ConnectionId = connectionId;
        Address = address;
    }

    /// <summary>The transport's number for the connection (0 for the host's own client).</summary>
    public int ConnectionId { get; }

    /// <summary>The client's address as the transport reports it.</summary>
    public string Address { get; }

    public bool IsLocal => ConnectionId == LocalId;

    /// <summary>The player object the server made for this connection, once made.</summary>
    public NetworkedComponent? PlayerObject { get; internal set; }

    public override string ToString() => IsLocal ? "the local connection" : $"connection {ConnectionId} ({Address})";
}
