using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Skylark.Tests;

/// <summary>A device and the relay double it talks to, brought to the states the tests start from.</summary>
internal sealed class Link
{
    public const int JoinedRelayId = 5;
    public const int FirstPlayerRelayId = 17;

    /// <param name="relayAddress">The relay's address on the in-memory network; "127.0.0.1" makes it a relay on this machine.</param>
    public Link(Action<SkylarkTransport>? configure = null, string relayAddress = RelayDouble.Address)
    {
        Network = new InMemoryNetwork();
        Relay = new RelayDouble(Network, relayAddress);
        Device = new Device(new InMemoryTransport { Network = Network }, t =>
        {
            t.serverIP = relayAddress;
            configure?.Invoke(t);
        }, Relay.Pump);
    }

    public InMemoryNetwork Network { get; }

    public RelayDouble Relay { get; }

    public Device Device { get; }

    public SkylarkTransport Transport => Device.Transport;

    public List<string> Events => Device.Events;

    /// <summary>The relay has the connection; nothing was said yet.</summary>
    public Link Linked()
    {
        Device.StepUntil(() => Transport.Available(), "the link to the relay");
        return this;
    }

    /// <summary>The relay asked for the key and accepted it.</summary>
    public Link Authenticated()
    {
        Linked();
        Relay.Send(Relay.Last, RelayMessages.WriteAuthenticationRequest);
        Device.StepUntil(() => Relay.Of(OpCodes.AuthenticationResponse).Any(), "the key");
        Relay.Send(Relay.Last, RelayMessages.WriteAuthenticated);
        Device.StepUntil(() => Transport.IsAuthenticated(), "the acceptance");
        return this;
    }

    /// <summary>Hosting a room with one player in it (relay client 17, member 1); the events so far are cleared.</summary>
    public Link Hosting(bool withPlayer = true)
    {
        Authenticated();
        Transport.ServerStart();
        Device.StepUntil(() => Relay.Of(OpCodes.CreateRoom).Any(), "the room to be asked for");
        Relay.Send(Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteRoomCreated(b, ref p, "HostRoom"));
        if (withPlayer)
            Relay.Send(Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteServerJoined(b, ref p, FirstPlayerRelayId));
        Device.StepUntil(() => Transport.serverId == "HostRoom", "the room");
        Device.Step(2);
        Events.Clear();
        return this;
    }

    /// <summary>Asked to join room "AbCd1234"; the relay has not answered; the events so far are cleared.</summary>
    public Link Joining()
    {
        Authenticated();
        Transport.ClientConnect("AbCd1234");
        Device.StepUntil(() => Relay.Of(OpCodes.JoinServer).Any(), "the join");
        Events.Clear();
        return this;
    }

    /// <summary>In room "AbCd1234"; the events so far are cleared.</summary>
    public Link Joined()
    {
        Joining();
        Relay.Send(Relay.Last, (Span<byte> b, ref int p) => RelayMessages.WriteServerJoined(b, ref p, JoinedRelayId));
        Device.StepUntil(() => Events.Contains("joined"), "the join to be granted");
        Events.Clear();
        return this;
    }

    /// <summary>Sends raw bytes from the relay and runs the frames that deliver them.</summary>
    public void FromRelay(byte[] message)
    {
        Relay.Send(Relay.Last, message);
        Device.Step(2);
    }

    public byte[] LastSent(OpCodes opCode) => Relay.Of(opCode).Last();
}
