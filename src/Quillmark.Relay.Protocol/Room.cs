namespace Quillmark.Relay.Protocol;

/// <summary>
/// One room as the relay or its load balancer lists it. The member names are those of the JSON
/// objects in a room list; members missing from the JSON keep the defaults below.
/// </summary>
/// <remarks>Equality compares <see cref="clients"/> by reference, as records do with arrays.</remarks>
public sealed record Room
{
    /// <summary>The room's name.</summary>
    public string? serverName { get; init; }

    /// <summary>The room's player limit.</summary>
    public int maxPlayers { get; init; }

    /// <summary>The room's id: the address a joiner passes to join it.</summary>
    public string? serverId { get; init; }

    /// <summary>Free text of the host.</summary>
    public string? serverData { get; init; }

    /// <summary>The host's relay client id.</summary>
    public int hostId { get; init; }

    /// <summary>Relay client ids of the clients in the room.</summary>
    /// <remarks>The JSON reader made at build time sets every init-only member, a missing one to null: the
    /// empty default is kept here.</remarks>
    public int[] clients { get => _clients; init => _clients = value ?? []; }

    private readonly int[] _clients = [];

    /// <summary>Players now in the room.</summary>
    public int currentPlayers { get; init; }

    /// <summary>The relay on which the room lives.</summary>
    public RelayAddress relayInfo { get; init; }
}
