/*
 * Drives the transport's link to a scripted relay on an in-memory network, from the first step
 * through authentication to loss. A Link is brought to a stage such as Linked, Authenticated or
 * Hosting; the test then sends relay messages, steps the device or runs its driver, and compares
 * the ordered Events list and the status. A message from the relay takes effect when the device is
 * stepped, so sends are followed by StepUntil before anything is asserted. InRole turns a role
 * name into a link at the matching stage.
 */
using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Skylark.Tests;

/// <summary>The link to the relay: start, authentication, heartbeat, loss and its time limits.</summary>
public sealed class RelayLinkTests
{
    [Fact]
    public void The_handshake_runs_in_order_and_the_key_is_sent_as_the_relay_asked()
    {
        var link = new Link(t => t.authenticationKey = "AB");
        // Creating the device does not connect it; the first step does.
        Assert.Equal(SkylarkTransport.StatusNotStarted, link.Transport.serverStatus);
        link.Device.Step();
        Assert.Equal(SkylarkTransport.StatusConnecting, link.Transport.serverStatus);

        link.Linked();
        Assert.Equal(["linked"], link.Events);
        // An open link is not yet an accepted one: the relay must still ask for the key and
        // approve it.
        Assert.False(link.Transport.IsAuthenticated());

        link.Relay.Send(link.Relay.Last, RelayMessages.WriteAuthenticationRequest);
        link.Device.StepUntil(() => link.Relay.Received.Count > 0, "the key");
        Assert.Equal(SkylarkTransport.StatusAuthenticating, link.Transport.serverStatus);
        // After the leading message byte comes the key's length, 2, as a little-endian 32-bit
        // number, then A and B as two-byte characters, 0x41 and 0x42 with the low byte first.
        Assert.Equal(Hex.Bytes("0E 02000000 4100 4200"), link.Relay.Received.Single().Message);

        link.Relay.Send(link.Relay.Last, RelayMessages.WriteAuthenticated);
        link.Device.StepUntil(() => link.Transport.IsAuthenticated(), "the acceptance");
        Assert.Equal(SkylarkTransport.StatusAuthenticated, link.Transport.serverStatus);
        // Accepted, the transport asks the relay itself for its rooms, without a region.
        var (url, headers, _) = Assert.Single(link.Device.Http.Requests);
        Assert.Equal($"http://{RelayDouble.Address}:8080/api/compressed/servers", url);
        Assert.Equal(
            ["Access-Control-Allow-Credentials", "Access-Control-Allow-Headers", "Access-Control-Allow-Methods", "Access-Control-Allow-Origin"],
            headers.Keys);
    }

    [Fact]
    public void The_heartbeat_goes_out_every_interval_from_the_start()
    {
        var link = new Link(t => t.heartBeatInterval = 1f).Linked();
        // A heartbeat is a message of exactly one byte, 200; the list pattern rejects anything
        // longer.
        int Beats() => link.Relay.Received.Count(r => r.Message is [200]);

        // The checks fall at about 0.9, 1.1 and 2.1 seconds, a tenth either side of a beat, so
        // frame rounding does not decide the result.
        link.Device.Driver.RunFor(0.9f);
        Assert.Equal(0, Beats());
        link.Device.Driver.RunFor(0.2f);
        Assert.Equal(1, Beats());
        link.Device.Driver.RunFor(1f);
        Assert.Equal(2, Beats());
    }

    [Fact]
    public void Connecting_twice_opens_one_link_and_warns_once()
    {
        var link = new Link().Linked();
        link.Transport.ConnectToRelay();
        // Gives a second connection time to show up at the relay if one had been opened.
        link.Device.Step(3);

        Assert.Single(link.Relay.Connections);
        Assert.Equal(1, link.Device.Log.Count("SKL | Already connected to relay!"));
    }

    [Fact]
    public void A_relay_that_never_accepts_is_given_up_after_the_handshake_limit()
    {
        var link = new Link().Linked();
        // Stops half a second short of the limit, and the next run ends half a second beyond it,
        // which pins the moment of giving up without relying on an exact frame.
        link.Device.Driver.RunFor(SkylarkTransport.HandshakeLimitSeconds - 0.5f);
        Assert.DoesNotContain("unlinked", link.Events);

        link.Device.Driver.RunFor(1f);
        Assert.Equal(["linked", "unlinked"], link.Events);
        Assert.Equal(SkylarkTransport.StatusDisconnected, link.Transport.serverStatus);
        Assert.False(link.Transport.Available());
    }

    [Fact]
    public void A_relay_that_cannot_be_reached_is_reported()
    {
        var link = new Link(t => t.serverIP = "nowhere.test");
        link.Device.StepUntil(() => link.Events.Contains("unlinked"), "the failed link");
        Assert.DoesNotContain("linked", link.Events);
    }

    public static TheoryData<string, string[]> LossesOfTheLink => new()
    {
        // The networking layer hears first that its room is gone, then the listeners that the relay is.
        { "host", ["server disconnected 1", "unlinked"] },
        { "joined", ["client disconnected", "unlinked"] },
        { "joining", ["client disconnected", "join failed", "unlinked"] },
        { "idle", ["unlinked"] },
    };

    [Theory]
    [MemberData(nameof(LossesOfTheLink))]
    public void Losing_the_link_tells_the_networking_layer_and_then_the_listeners(string role, string[] expected)
    {
        var link = InRole(role);
        link.Relay.Drop(link.Relay.Last);
        link.Device.StepUntil(() => link.Events.Contains("unlinked"), "the loss");

        // Compares the whole list in order, so an extra, missing or swapped event fails the test.
        Assert.Equal(expected, link.Events);
        Assert.Equal(SkylarkTransport.StatusDisconnected, link.Transport.serverStatus);
        Assert.False(link.Transport.IsAuthenticated());
        // Losing the relay does not stop a host's server: ServerActive stays true until the
        // networking layer stops it.
        Assert.Equal(role == "host", link.Transport.ServerActive());
    }

    [Fact]
    public void Disconnecting_on_purpose_is_handled_at_once_but_only_once_accepted()
    {
        // Linked but not accepted: the call has no effect, and the link is still available two
        // steps later.
        var early = new Link().Linked();
        early.Transport.DisconnectFromRelay();
        early.Device.Step(2);
        Assert.True(early.Transport.Available());

        var link = new Link().Authenticated();
        link.Events.Clear();
        link.Transport.DisconnectFromRelay();
        // Checked before any step, so the event must be raised inside DisconnectFromRelay itself.
        // The five steps that follow show that the closing connection does not report it again.
        Assert.Equal(["unlinked"], link.Events);
        Assert.False(link.Transport.Available());
        link.Device.Step(5);
        Assert.Equal(["unlinked"], link.Events);
    }

    [Fact]
    public void A_relay_transport_inside_a_relay_transport_is_refused()
    {
        var link = new Link(t => t.clientToServerTransport = new SkylarkTransport());
        link.Device.Step(3);
        Assert.Contains("Haha real funny... Use a different transport.", link.Device.Log.Errors);
        // The refusal comes before any connection is opened, not after one has been made.
        Assert.Empty(link.Relay.Connections);
    }

    /// <summary>
    /// The loss test compares complete event lists, so the default arm clears what authentication
    /// raised. Any name other than the three listed, including a misspelt one, gives an idle link.
    /// </summary>
    internal static Link InRole(string role) => role switch
    {
        "host" => new Link().Hosting(),
        "joined" => new Link().Joined(),
        "joining" => new Link().Joining(),
        _ => ClearEvents(new Link().Authenticated()),
    };

    private static Link ClearEvents(Link link)
    {
        link.Events.Clear();
        return link;
    }
}
