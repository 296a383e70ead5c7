using System.Net;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>One room: its host, its joiners in order of arrival, and what the host said of it. Owned by the relay's loop.</summary>
internal sealed class RelayRoom(string id, RelayClient host, in CreateRoomMessage created, IPAddress? hostLocalAddress)
{
    public string Id { get; } = id;

    public RelayClient Host { get; } = host;

    public List<RelayClient> Joiners { get; } = [];

    public string? Name { get; set; } = created.Name;

    public string? ExtraData { get; set; } = created.ExtraData;

    public bool IsPublic { get; set; } = created.IsPublic;

    public int MaxPlayers { get; set; } = created.MaxPlayers;

    public bool DirectConnect { get; } = created.DirectConnect;

    /// <summary>The host's own address on its network, when it gave one.</summary>
    public IPAddress? HostLocalAddress { get; } = hostLocalAddress;

    public bool UsesNatPunch { get; } = created.UseNatPunch;

    /// <summary>The port of the host's direct server when it does not punch through NAT.</summary>
    public int DirectPort { get; } = created.DirectPort;

    /// <summary>The host and its joiners.</summary>
    public int CurrentPlayers => 1 + Joiners.Count;

    public bool HasFreePlace => CurrentPlayers < MaxPlayers;

    public Room ToRecord(RelayAddress relay) => new()
    {
        serverName = Name,
        maxPlayers = MaxPlayers,
        serverId = Id,
        serverData = ExtraData,
        hostId = Host.Id,
        clients = Joiners.Select(j => j.Id).ToArray(),
        currentPlayers = CurrentPlayers,
        relayInfo = relay,
    };
}
