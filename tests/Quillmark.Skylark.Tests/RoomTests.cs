/*
 * Checks what the transport does as host and as joiner of a relay room. A test builds a Link and
 * brings it into a role, then either feeds raw relay bytes through FromRelay and reads Events, or
 * calls the transport and reads what the relay received. Calls on the transport are mostly
 * followed by Device.Step before the sent messages are read. Two numberings run through the tests:
 * the relay's own client ids, and the connection numbers from 1 that the host gives its players.
 * Messages are written in hex, an opcode byte first, with integers in little-endian order.
 */
using Quillmark.Skylark.Direct;
using Quillmark.Relay.Protocol;
using Quillmark.Transports;

namespace Quillmark.Skylark.Tests;

/// <summary>Hosting and joining rooms, and what the relay says to each role.</summary>
public sealed class RoomTests
{
    /// <summary>
    /// Relay ids appear as little-endian ints: 11000000 is 17, 12000000 is 18 and 63000000 is 99.
    /// In "06 02000000 AABB 11000000" the length 2 covers AABB and the sender is 17, which the host
    /// knows as connection 1, hence "server data 1". Id 18 becomes connection 2 because 17 already
    /// holds 1. An unknown id such as 99 is dropped without an error, while a length of 9 with a
    /// single byte behind it, or an int cut short, logs one.
    /// </summary>
    public static TheoryData<string, string, string[], bool> Dispatch => new()
    {
        // role, message from the relay, what the networking layer and the listeners hear, an error logged
        { "host", "05 12000000", ["server connected 2"], false },
        { "host", "05 11000000", [], true }, // relay client 17 is already in the room
        { "host", "06 02000000 AABB 11000000", ["server data 1 AABB on 0"], false },
        { "host", "06 02000000 AABB 63000000", [], false }, // from a client not in the room
        { "host", "09 11000000", ["server disconnected 1"], false },
        { "host", "09 63000000", [], false },
        { "host", "08", [], false },
        { "host", "05 11", [], true }, // stops inside its int
        { "joined", "06 02000000 AABB 11000000", ["client data AABB on 0"], false }, // what follows the payload is not read
        { "joined", "05 05000000", [], false },
        { "joined", "08", ["client disconnected"], false },
        { "joined", "06 09000000 AA", [], true },
        { "joining", "08", ["client disconnected", "join failed"], false },
        { "idle", "05 05000000", [], false },
        { "idle", "06 02000000 AABB", [], false },
        { "idle", "08", [], false },
        { "idle", "0A 02000000 4100 4200", [], false },
    };

    /// <summary>
    /// The whole event list is compared, in order, so a row with an empty list fails on a single
    /// stray event. The error flag is compared in both directions: a message that should be ignored
    /// quietly must not log an error either.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dispatch))]
    public void Each_relay_message_reaches_the_layer_its_role_expects(string role, string message, string[] expected, bool logsError)
    {
        var link = RelayLinkTests.InRole(role);
        link.FromRelay(Hex.Bytes(message));
        Assert.Equal(expected, link.Events);
        Assert.Equal(logsError, link.Device.Log.Errors.Any());
    }

    /// <summary>
    /// The last case is a message with no opcode at all. Only the events and the link's
    /// availability are checked, so these inputs must neither reach a listener nor cost the
    /// connection.
    /// </summary>
    [Theory]
    [InlineData("07")]
    [InlineData("C8")]
    [InlineData("0F 00")]
    [InlineData("")]
    public void Messages_meant_for_the_relay_or_unknown_change_nothing(string message)
    {
        foreach (var role in new[] { "host", "joined" })
        {
            var link = RelayLinkTests.InRole(role);
            link.FromRelay(Hex.Bytes(message));
            Assert.Empty(link.Events);
            Assert.True(link.Transport.Available());
        }
    }

    [Fact]
    public void A_host_numbers_its_players_from_1_and_tells_their_addresses()
    {
        // Hosting without a first player leaves connection 1 free for the first arrival.
        var link = new Link(t => t.maxServerPlayers = 4).Hosting(withPlayer: false);
        // X2 writes the id as the low byte of the int: 30, 31 and 32 become 1E, 1F and 20.
        foreach (var relayId in new[] { 30, 31, 32 })
            link.FromRelay(Hex.Bytes($"05 {relayId:X2}000000"));

        Assert.Equal(["server connected 1", "server connected 2", "server connected 3"], link.Events);
        // The address is the relay id in decimal, so connection 2 gives "31". A connection that
        // does not exist gives "?" and no exception.
        Assert.Equal("31", link.Transport.ServerGetClientAddress(2));
        Assert.Equal("?", link.Transport.ServerGetClientAddress(4));
    }

    [Fact]
    public void A_room_of_two_turns_away_a_third_player()
    {
        // The host counts as one of the two: with client 17 seated the room is full, and newcomer
        // 18 is kicked by its relay id without the listeners hearing of it.
        var link = new Link(t => t.maxServerPlayers = 2).Hosting();
        link.FromRelay(Hex.Bytes("05 12000000"));

        Assert.Empty(link.Events);
        Assert.Equal(Hex.Bytes("0C 12000000"), link.LastSent(OpCodes.KickPlayer));
    }

    [Fact]
    public void A_room_of_two_keeps_its_player_when_the_relay_repeats_its_arrival()
    {
        // The room is full here as well, so the repeat has to be recognised before the room's size
        // is considered. Otherwise the kick would name 17, the very player who holds the seat.
        var link = new Link(t => t.maxServerPlayers = 2).Hosting();
        link.FromRelay(Hex.Bytes("05 11000000"));

        Assert.Empty(link.Events);
        Assert.Empty(link.Relay.Of(OpCodes.KickPlayer));
        Assert.Single(link.Device.Log.Errors);
        Assert.Equal("17", link.Transport.ServerGetClientAddress(1));
    }

    [Fact]
    public void Hosting_sends_the_room_and_is_refused_without_a_link_or_with_a_role()
    {
        var unlinked = new Link(t => t.serverIP = "nowhere.test");
        // Steps let the attempt to reach the unresolvable host run before ServerStart is tried.
        unlinked.Device.Step(2);
        Assert.Throws<InvalidOperationException>(unlinked.Transport.ServerStart);
        Assert.Contains("Not connected to relay! Server failed to start.", unlinked.Device.Log.Texts);

        var link = new Link(t => { t.maxServerPlayers = 2; t.serverName = "Quillmark"; }).Hosting();
        var room = RelayMessages.ReadCreateRoom(link.LastSent(OpCodes.CreateRoom));
        Assert.Equal(new CreateRoomMessage(2, "Quillmark", true, "Map 1", false, "0.0.0.0", false, 1), room);
        Assert.True(link.Transport.ServerActive());
        Assert.Equal("HostRoom", link.Transport.ServerUri().OriginalString[6..]);

        Assert.Throws<InvalidOperationException>(link.Transport.ServerStart);
        // Stepping after the refused second start gives a wrongly queued message the chance to go
        // out, so that the count of one means something.
        link.Device.Step(2);
        Assert.Single(link.Relay.Of(OpCodes.CreateRoom));
        Assert.Contains("Cannot host while already hosting or connected!", link.Device.Log.Texts);
    }

    [Fact]
    public void A_host_whose_relay_offers_no_NAT_punch_hosts_without_it()
    {
        var without = new Link(t => t.useNATPunch = true).Hosting();
        Assert.False(RelayMessages.ReadCreateRoom(without.LastSent(OpCodes.CreateRoom)).UseNatPunch);

        var module = new SKLDirectConnectModule { directConnectTransport = new ReliableUdpTransport() };
        var with = new Link(t => (t.useNATPunch, t.DirectConnectModule, t.localAddress) = (true, module, "127.0.0.1"), relayAddress: "127.0.0.1").Authenticated();
        // The int 2 counts characters, here "A" and "B" in two bytes each, and 803E0000 is 0x3E80,
        // the port 16000 expected below.
        with.FromRelay(Hex.Bytes("14 02000000 4100 4200 803E0000"));
        Assert.Equal(16000, with.Transport.NATPunchtroughPort);
        // The puncher's socket comes up some time after the message, so the test waits for it
        // before hosting; the port check at the end also needs its end point.
        Device.RunUntil(() => with.Transport.NatEndPoint is not null, "the puncher socket", with.Device);
        with.Transport.ServerStart();
        with.Device.Step(2);
        var room = RelayMessages.ReadCreateRoom(with.LastSent(OpCodes.CreateRoom));
        Assert.True(room.UseNatPunch);
        Assert.Equal((true, "127.0.0.1", 0), (room.DirectConnect, room.LocalAddress, room.DirectPort));
        // The direct server waits behind the proxies, on loopback beside the puncher.
        Assert.Equal(with.Transport.NatEndPoint!.Port + 1, module.GetTransportPort());
        with.Transport.Shutdown();
    }

    [Fact]
    public void Stopping_leaves_the_room_once_and_only_on_a_host()
    {
        var idle = RelayLinkTests.InRole("idle");
        idle.Transport.ServerStop();
        idle.Device.Step(2);
        Assert.Empty(idle.Relay.Of(OpCodes.LeaveRoom));

        var host = new Link().Hosting();
        // The second stop finds no room left to leave, so a single 0B goes out.
        host.Transport.ServerStop();
        host.Transport.ServerStop();
        host.Device.Step(2);
        Assert.Equal([Hex.Bytes("0B")], host.Relay.Of(OpCodes.LeaveRoom));
        Assert.False(host.Transport.ServerActive());
    }

    [Fact]
    public void A_join_names_the_room_keeping_its_case_also_from_a_uri()
    {
        var link = new Link().Authenticated();
        // Reading the name from Uri.Host would give "abcd1234", another room name. The client also
        // counts as connected as soon as it has asked, which is why a second connect throws.
        link.Transport.ClientConnect(new Uri("SKL://AbCd1234"));
        link.Device.Step(2);

        var join = RelayMessages.ReadJoinServer(link.LastSent(OpCodes.JoinServer));
        Assert.Equal(new JoinServerMessage("AbCd1234", false, "0.0.0.0", false), join);
        Assert.True(link.Transport.ClientConnected());
        Assert.Throws<InvalidOperationException>(() => link.Transport.ClientConnect("Other"));
    }

    [Fact]
    public void Joining_without_a_link_fails_at_once_and_sends_nothing()
    {
        var link = new Link(t => t.serverIP = "nowhere.test");
        link.Device.Step(2);
        // Clears what the failed link attempt may have raised, so that the list below holds the
        // effect of ClientConnect alone. No step follows the call, as the failure must come at
        // once.
        link.Events.Clear();
        link.Transport.ClientConnect("AbCd1234");

        Assert.Equal(["client disconnected"], link.Events);
        Assert.Contains("Not connected to relay!", link.Device.Log.Texts);
        Assert.Empty(link.Relay.Received);
    }

    [Fact]
    public void A_join_the_relay_never_answers_fails_after_its_time_limit()
    {
        var link = new Link().Joining();
        // Half a second past the limit makes sure the timeout has fired. The relay is then told to
        // leave, so the join is withdrawn on its side too.
        link.Device.Driver.RunFor(SkylarkTransport.JoinLimitSeconds + 0.5f);

        Assert.Equal(["client disconnected", "join failed"], link.Events);
        Assert.Single(link.Relay.Of(OpCodes.LeaveRoom));
        Assert.False(link.Transport.ClientConnected());
    }

    [Fact]
    public void Payloads_are_framed_for_the_relay_in_both_roles()
    {
        var payload = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        var joiner = new Link().Joined();
        joiner.Transport.ClientSend(payload, 1);
        joiner.Device.Step(2);
        // The frame is opcode, length 10, payload and a target, which is 0 from a joiner. A host
        // puts the relay id there: connection 1 becomes 17. Connection 9 does not exist, so its
        // payload is dropped and one frame remains.
        Assert.Equal(Hex.Bytes("03 0A000000 0102030405060708090A 00000000"), joiner.LastSent(OpCodes.SendData));

        var host = new Link().Hosting();
        host.Transport.ServerSend(1, payload);
        host.Transport.ServerSend(9, payload);
        host.Device.Step(2);
        Assert.Equal(Hex.Bytes("03 0A000000 0102030405060708090A 11000000"), host.Relay.Of(OpCodes.SendData).Single());
        // The largest payload leaves room for the framing inside 16 KiB, so a full payload still
        // fits once wrapped.
        Assert.Equal(16 * 1024 - RelayConstants.SEND_DATA_FRAMING, host.Transport.GetMaxPacketSize());
    }

    [Fact]
    public void Leaving_tells_the_relay_whenever_linked_and_never_without_a_link()
    {
        var idle = new Link().Authenticated();
        idle.Transport.ClientDisconnect();
        idle.Device.Step(2);
        Assert.Equal([Hex.Bytes("0B")], idle.Relay.Of(OpCodes.LeaveRoom));

        var joined = new Link().Joined();
        joined.Transport.ClientDisconnect();
        joined.Device.Step(2);
        Assert.Equal([Hex.Bytes("0B")], joined.Relay.Of(OpCodes.LeaveRoom));
        Assert.False(joined.Transport.ClientConnected());

        var lost = new Link().Joined();
        lost.Relay.Drop(lost.Relay.Last);
        // The loss is noticed only while stepping. Disconnecting before Available turns false
        // would test the linked case again.
        lost.Device.StepUntil(() => !lost.Transport.Available(), "the loss");
        lost.Transport.ClientDisconnect();
        lost.Device.Step(2);
        Assert.Empty(lost.Relay.Of(OpCodes.LeaveRoom));
    }

    [Fact]
    public void Room_updates_are_sent_by_a_host_alone()
    {
        var joined = new Link().Joined();
        joined.Transport.UpdateRoomPlayerCount(4);
        joined.Device.Step(2);
        Assert.Empty(joined.Relay.Of(OpCodes.UpdateRoomData));

        var host = new Link().Hosting();
        host.Transport.UpdateRoomPlayerCount(4);
        host.Device.Step(2);
        // The final int carries the new count, 4, in little-endian order.
        Assert.Equal(Hex.Bytes("12 00 00 00 01 04000000"), host.LastSent(OpCodes.UpdateRoomData));
    }
}
