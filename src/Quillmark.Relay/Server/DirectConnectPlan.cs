using System.Net;

namespace Quillmark.Relay.Server;

/// <summary>A side of a join as a direct connection sees it.</summary>
/// <param name="PublicAddress">The address the relay sees it connect from.</param>
/// <param name="LocalAddress">The address it gave for its own network, if any.</param>
/// <param name="PunchEndPoint">Its public UDP end point, learnt by NAT punch, if any.</param>
internal readonly record struct DirectPeer(IPAddress? PublicAddress, IPAddress? LocalAddress, IPEndPoint? PunchEndPoint);

/// <summary>The content of one <c>DirectConnectIP</c> message.</summary>
internal readonly record struct DirectConnectOffer(IPAddress Address, int Port, bool AttemptNatPunch);

/// <summary>
/// Decides where a joiner and its host are told to reach each other. Two devices behind one public
/// address (one home network) use their local addresses; others use their public ones. With NAT punch
/// the ports are those of the punch end points and both sides must have one, or the join goes through the
/// relay; without it the joiner connects to the host's direct port and the host is told nothing.
/// </summary>
internal static class DirectConnectPlan
{
    /// <returns>
    /// The offer for the joiner and, when both sides punch, the one for the host; <see langword="null"/>
    /// when the host cannot be reached directly (the join then goes through the relay).
    /// </returns>
    public static (DirectConnectOffer ToJoiner, DirectConnectOffer? ToHost)? For(
        DirectPeer host, DirectPeer joiner, bool usesNatPunch, int directPort)
    {
        var sharePublicAddress = host.PublicAddress is not null && host.PublicAddress.Equals(joiner.PublicAddress);
        IPAddress? Reach(DirectPeer peer) => sharePublicAddress ? peer.LocalAddress : peer.PublicAddress;

        if (Reach(host) is not { } hostAddress)
            return null;
        if (!usesNatPunch)
            return (new DirectConnectOffer(hostAddress, directPort, false), null);
        // With NAT punch the host's direct server is known only by its punch end point.
        if (host.PunchEndPoint is not { } hostPunch)
            return null;
        // Only both punching opens both routers; the host's punch port alone is no server a joiner could reach.
        if (joiner.PunchEndPoint is { } joinerPunch && Reach(joiner) is { } joinerAddress)
            return (new DirectConnectOffer(hostAddress, hostPunch.Port, true), new DirectConnectOffer(joinerAddress, joinerPunch.Port, true));
        return null;
    }
}
