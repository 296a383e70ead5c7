using System.Collections.ObjectModel;
using System.Net;
using Quillmark.Relay.Protocol;

namespace Quillmark.Relay.Server;

/// <summary>One room: its host, its joiners in order of arrival, and what the host said of it. Owned by the relay's loop.</summary>
/// <remarks>Its listed record is made again only after the room changed: a relay with thousands of rooms publishes
/// its list ten times a second while rooms come and go, and would otherwise make every room's record each time.</remarks>
internal sealed class RelayRoom
{
    private Room? _record;

    public RelayRoom(string id, RelayClient host, in CreateRoomMessage created, IPAddress? hostLocalAddress)
    {
        Id = id;
        Host = host;
        Joiners = new JoinerList(this);
        Name = created.Name;
        ExtraData = created.ExtraData;
        IsPublic = created.IsPublic;
        MaxPlayers = created.MaxPlayers;
        DirectConnect = created.DirectConnect;
        HostLocalAddress = hostLocalAddress;
        UsesNatPunch = created.UseNatPunch;
        DirectPort = created.DirectPort;
    }

    public string Id { get; }

    public RelayClient Host { get; }

    public Collection<RelayClient> Joiners { get; }

    public string? Name
    {
        get;
        set => Change(out field, value);
    }

    public string? ExtraData
    {
        get;
        set => Change(out field, value);
    }

    public bool IsPublic { get; set; }

    public int MaxPlayers
    {
        get;
        set => Change(out field, value);
    }

    public bool DirectConnect { get; }

    /// <summary>The host's own address on its network, when it gave one.</summary>
    public IPAddress? HostLocalAddress { get; }

    public bool UsesNatPunch { get; }

    /// <summary>The port of the host's direct server when it does not punch through NAT.</summary>
    public int DirectPort { get; }

    /// <summary>The host and its joiners.</summary>
    public int CurrentPlayers => 1 + Joiners.Count;

    public bool HasFreePlace => CurrentPlayers < MaxPlayers;

    /// <summary>The room as room lists show it, on <paramref name="relay"/>.</summary>
    public Room Record(RelayAddress relay) => _record is { } made && made.relayInfo == relay ? made : _record = ToRecord(relay);

    private Room ToRecord(RelayAddress relay) => new()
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

    private void Change<T>(out T field, T value)
    {
        field = value;
        _record = null;
    }

    /// <summary>The joiners; any change to them makes the room's record again.</summary>
    private sealed class JoinerList(RelayRoom room) : Collection<RelayClient>
    {
        protected override void InsertItem(int index, RelayClient item)
        {
            base.InsertItem(index, item);
            room._record = null;
        }

        protected override void RemoveItem(int index)
        {
            base.RemoveItem(index);
            room._record = null;
        }

        protected override void SetItem(int index, RelayClient item)
        {
            base.SetItem(index, item);
            room._record = null;
        }

        protected override void ClearItems()
        {
            base.ClearItems();
            room._record = null;
        }
    }
}
