using System.Net;

namespace Quillmark.Relay.Server;

/// <summary>One connection to the relay and what the relay knows of it. Owned by the relay's loop.</summary>
internal sealed class RelayClient(int id, IPAddress? publicAddress, DateTimeOffset connectedAt)
{
    /// <summary>The relay client id: the inner transport's connection id, positive and unique while connected.</summary>
    public int Id { get; } = id;

    /// <summary>The address the connection comes from, as the relay sees it.</summary>
    public IPAddress? PublicAddress { get; } = publicAddress;

    public DateTimeOffset ConnectedAt { get; } = connectedAt;

    public DateTimeOffset LastHeard { get; set; } = connectedAt;

    /// <summary>When the relay's housekeeping is next to look at its time limits, in UTC ticks; 0 while it is not due at all.</summary>
    public long LookAt { get; set; }

    public bool IsAuthenticated { get; set; }

    /// <summary>The relay has let go of this connection and waits only for the transport to report it gone.</summary>
    public bool IsClosing { get; set; }

    /// <summary>The room it hosts or has joined.</summary>
    public RelayRoom? Room { get; set; }

    /// <summary>It was sent the host's address for a direct connection and may yet fall back to the relay.</summary>
    public bool AwaitingDirectConnect { get; set; }

    /// <summary>A join into a NAT punch room that waits for this joiner's punch end point, since it asked.</summary>
    public PendingJoin? AwaitingPunch { get; set; }

    /// <summary>In a room but not yet its host's relayed player.</summary>
    public bool IsWaitingToJoin => AwaitingDirectConnect || AwaitingPunch is not null;

    /// <summary>The token its punch requests must carry; set when NAT punch is offered.</summary>
    public string? NatToken { get; set; }

    /// <summary>Its public UDP end point, learnt from a punch request.</summary>
    public IPEndPoint? PunchEndPoint { get; set; }

    /// <summary>When the punch end point last sent a punch request or a keep-alive.</summary>
    public DateTimeOffset PunchHeardAt { get; set; }

    public bool IsHost => Room?.Host == this;
}

/// <summary>What a join held back for its punch end point still needs: the joiner's local address, and since when it waits.</summary>
internal readonly record struct PendingJoin(IPAddress? LocalAddress, DateTimeOffset Since);
