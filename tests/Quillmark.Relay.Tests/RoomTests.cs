using System.Net.Http.Json;
using Quillmark.Transports;
using Quillmark.Relay.Protocol;
using Quillmark.Relay.Server;

namespace Quillmark.Relay.Tests;

/// <summary>Rooms driven through a running relay by raw clients over loopback: hosting, joining, forwarding, leaving.</summary>
public sealed class RoomTests
{
    [Theory]
    [InlineData("udp")]
    [InlineData("tcp")]
    [InlineData("websocket")]
    [InlineData("udp", "::1")]
    [InlineData("tcp", "::1")]
    [InlineData("websocket", "::1")]
    public async Task Data_flows_both_ways_with_the_joiners_id_on_the_channel_it_came_on(string transport, string bindAddress = RelayConstants.LOCALHOST)
    {
        await using var relay = await TestRelay.StartAsync(o => (o.Transport, o.BindAddress) = (transport, bindAddress));
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);
        // The transports other than reliable UDP have one channel, which they report as 0.
        var backChannel = transport == "udp" ? Channels.Unreliable : Channels.Reliable;

        Assert.Matches("^[A-Za-z0-9]{8}$", roomId);
        joiner.Send(Messages.SendData([1, 2, 3]));
        var atHost = host.Expect(OpCodes.GetData);
        // Over UDP the host answers on another channel than the joiner used, so a relay that sent
        // everything on one channel would be caught.
        host.Send(Messages.SendData([9, 8, 7, 6], target: joiner.Id), backChannel);
        var atJoiner = joiner.Expect(OpCodes.GetData);

        var toHost = RelayMessages.ReadGetDataAsHost(atHost.Message);
        Assert.Equal([1, 2, 3], toHost.Payload.ToArray());
        Assert.Equal(joiner.Id, toHost.SenderId);
        Assert.Equal(Channels.Reliable, atHost.Channel);
        // The joiner's form carries no sender: opcode 6, the count 4 in four little-endian bytes,
        // then the payload.
        Assert.Equal([6, 4, 0, 0, 0, 9, 8, 7, 6], atJoiner.Message);
        Assert.Equal(backChannel, atJoiner.Channel);
        // Two messages with 3 and 4 bytes make 7: only payload is counted, without opcode, count
        // or ids.
        Assert.Equal((2, 7), (relay.Metrics.MessagesForwarded, relay.Metrics.BytesForwarded));
    }

    [Theory]
    [InlineData("kicked")]
    [InlineData("leaves")]
    [InlineData("disconnects")]
    public async Task A_joiner_that_goes_is_reported_to_the_host_and_frees_its_place(string how)
    {
        await using var relay = await TestRelay.StartAsync();
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);

        // Only the kicked joiner is told that it has left. One that leaves by itself or drops its
        // connection is seen through the host's notice alone.
        switch (how)
        {
            case "kicked":
                host.Send(Messages.Kick(joiner.Id));
                joiner.Expect(OpCodes.ServerLeft);
                break;
            case "leaves":
                joiner.Send(Messages.Leave());
                break;
            default:
                joiner.Dispose();
                break;
        }

        // The host is told in all three cases, even of the player it kicked. Waiting for this
        // notice also makes sure the place is free before the next join.
        Assert.Equal(joiner.Id, RelayMessages.ReadPlayerDisconnected(host.Expect(OpCodes.PlayerDisconnected).Message).ClientId);
        // The room is for two: only a freed place lets another joiner in.
        relay.Join(host, roomId);
    }

    [Theory]
    [InlineData("leaves")]
    [InlineData("disconnects")]
    public async Task A_host_that_goes_takes_its_room_and_every_joiner_is_told(string how)
    {
        await using var relay = await TestRelay.StartAsync();
        // The host takes one of the places, so a room for three holds it and both joiners.
        var (host, roomId) = relay.Host(Messages.Room(maxPlayers: 3));
        var first = relay.Join(host, roomId);
        var second = relay.Join(host, roomId);

        if (how == "leaves")
            host.Send(Messages.Leave());
        else
            host.Dispose();

        first.Expect(OpCodes.ServerLeft);
        second.Expect(OpCodes.ServerLeft);
        // The id of the closed room must lead nowhere, so a late join is answered like one to an
        // unknown room.
        var late = relay.Authenticated();
        late.Send(Messages.Join(roomId));
        late.Expect(OpCodes.ServerLeft);
        await Wait.UntilAsync(async () => (await relay.ListedRoomsAsync()).Length == 0, "the room to leave the list");
        // The joiners are in no room any more and may host rooms of their own.
        first.Send(Messages.CreateRoom(Messages.Room()));
        first.Expect(OpCodes.RoomCreated);
    }

    [Theory]
    [InlineData("a room that does not exist")]
    [InlineData("a full room")]
    [InlineData("no room id")]
    public async Task A_join_the_relay_cannot_serve_is_answered_with_ServerLeft(string room)
    {
        await using var relay = await TestRelay.StartAsync();
        // Host and joiner fill this room for two. The full-room case needs that, and the other
        // cases check that the room stays as it was.
        var (host, roomId) = relay.Host(Messages.Room(maxPlayers: 2));
        relay.Join(host, roomId);
        var joiner = relay.Authenticated();

        joiner.Send(Messages.Join(room switch
        {
            "a full room" => roomId,
            "no room id" => null,
            _ => "NoSuchId",
        }));

        joiner.Expect(OpCodes.ServerLeft);
        // The list is made after the refused join, so the count of 2 shows that no third player
        // got in.
        Assert.Equal([2], (await relay.ListedRoomsNowAsync()).Select(r => r.currentPlayers));
        Assert.Equal(0, host.Pending);
    }

    [Fact]
    public async Task The_room_list_shows_public_rooms_with_their_players_and_this_relay()
    {
        await using var relay = await TestRelay.StartAsync(o => o.Region = (int)SKLRegions.Europe);
        var (host, roomId) = relay.Host(Messages.Room("Open", maxPlayers: 2));
        var (hidden, hiddenId) = relay.Host(Messages.Room("Hidden", isPublic: false));

        await Wait.UntilAsync(async () => (await relay.ListedRoomsAsync()).Length == 1, "the new room in the list");
        // The host counts as a player, so a room without joiners shows 1.
        Assert.Equal(1, (await relay.ListedRoomsAsync())[0].currentPlayers);
        var joiner = relay.Join(host, roomId);
        // Join has returned by now, so the relay handles this update after the join. A list that
        // shows the renamed room therefore also shows the joiner in the other one.
        hidden.Send(Messages.UpdateRoom(new UpdateRoomDataMessage(Name: "Shown", IsPublic: true, MaxPlayers: 4)));
        await Wait.UntilAsync(async () => (await relay.ListedRoomsAsync()).Length == 2, "the room made public");

        var rooms = await relay.ListedRoomsAsync();
        var open = rooms.Single(r => r.serverId == roomId);
        Assert.Equal(("Open", 2, "Map 1", 2), (open.serverName, open.maxPlayers, open.serverData, open.currentPlayers));
        // The clients are the joiners only, although the player count of 2 includes the host.
        Assert.Equal([joiner.Id], open.clients);
        Assert.Equal(
            new RelayAddress { address = "127.0.0.1", port = (ushort)relay.Server.Port, endpointPort = (ushort)relay.Server.EndpointPort, serverRegion = SKLRegions.Europe },
            open.relayInfo);
        var shown = rooms.Single(r => r.serverId == hiddenId);
        Assert.Equal(("Shown", 4, 1), (shown.serverName, shown.maxPlayers, shown.currentPlayers));
        Assert.Empty(shown.clients);
        // Ids are positive and unique across rooms: any zero or repeated one would bring the count
        // below 3.
        Assert.Equal(3, new[] { open.hostId, shown.hostId, joiner.Id }.Where(id => id > 0).Distinct().Count());
    }

    [Fact]
    public async Task A_host_over_the_room_limit_is_disconnected_until_a_room_closes()
    {
        await using var relay = await TestRelay.StartAsync(o => o.MaxRooms = 1);
        var (host, _) = relay.Host();
        var late = relay.Authenticated();

        late.Send(Messages.CreateRoom(Messages.Room("Late")));
        late.WaitUntilDisconnected();
        host.Send(Messages.Leave());
        // The relay sends no reply to the leave itself. The answer to this join, sent after it,
        // shows that the leave has been handled and the only room is gone before a new one is
        // asked for.
        host.Send(Messages.Join("NoSuchId"));
        host.Expect(OpCodes.ServerLeft);

        // The refused host is cut off without any message, neither a created room nor an error.
        Assert.Equal(0, late.Pending);
        Assert.Equal(1, relay.Metrics.Closes(CloseReason.RoomLimit));
        relay.Host(Messages.Room("Next"));
    }

    [Fact]
    public async Task Rooms_are_listed_oldest_first_even_after_one_has_closed()
    {
        // The game looks only at the last room of the list, so the newest room has to be last.
        await using var relay = await TestRelay.StartAsync();
        var (first, _) = relay.Host(Messages.Room("First"));
        relay.Host(Messages.Room("Second"));

        // The first host closes its room and opens another, so the test would notice a new room
        // that took the old one's position in the list.
        first.Send(Messages.Leave());
        first.Send(Messages.CreateRoom(Messages.Room("Third")));
        first.Expect(OpCodes.RoomCreated);

        Assert.Equal(["Second", "Third"], (await relay.ListedRoomsNowAsync()).Select(r => r.serverName));
    }

    [Fact]
    public async Task Health_and_metrics_are_served_over_HTTP()
    {
        await using var relay = await TestRelay.StartAsync();
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);
        relay.Connect();
        joiner.Send(Messages.SendData([1, 2, 3, 4]));
        host.Expect(OpCodes.GetData);
        joiner.Send([(byte)OpCodes.KickPlayer, 1]);
        Wait.Until(() => relay.Metrics.Drops(DropReason.Malformed) == 1, "the cut message to be dropped");

        await Wait.UntilAsync(async () => (await relay.Http.GetFromJsonAsync<MetricsReport>(RelayServer.JsonMetricsPath))!.Connections == 3, "the third connection");
        var metrics = (await relay.Http.GetFromJsonAsync<MetricsReport>(RelayServer.JsonMetricsPath))!;
        var health = await relay.Http.GetStringAsync(RelayServer.HealthPath);

        Assert.Equal((3, 2, 1, 1L, 4L), (metrics.Connections, metrics.Authenticated, metrics.Rooms, metrics.MessagesForwarded, metrics.BytesForwarded));
        Assert.Equal(1, metrics.Drops["malformed"]);
        Assert.Equal(0, metrics.Closes["wrongKey"]);
        Assert.Equal($$"""{"status":"ok","instance":"{{relay.Server.Instance}}"}""", health);
    }

    public static TheoryData<string> RefusedRequests => new()
    {
        "a joiner kicks its host",
        "a joiner renames the room",
        "a host sends to a client of another room",
        "a client in no room sends data",
        "a host creates a second room",
        "a joiner joins a second room",
        "a client authenticates twice",
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task A_request_of_the_wrong_party_is_dropped_and_counted(string request)
    {
        await using var relay = await TestRelay.StartAsync();
        var (host, roomId) = relay.Host();
        var joiner = relay.Join(host, roomId);
        // The second room serves the cases that reach across rooms. Both rooms have default
        // settings, so their entries in the list look alike.
        var (otherHost, otherRoomId) = relay.Host();
        var otherJoiner = relay.Join(otherHost, otherRoomId);
        var loner = relay.Authenticated();

        // The last arm serves the client that authenticates twice. A new case needs an arm of its
        // own, or it would run as that one.
        var (sender, message) = request switch
        {
            "a joiner kicks its host" => (joiner, Messages.Kick(joiner.Id)),
            "a joiner renames the room" => (joiner, Messages.UpdateRoom(new UpdateRoomDataMessage(Name: "Mine"))),
            "a host sends to a client of another room" => (host, Messages.SendData([1], target: otherJoiner.Id)),
            "a client in no room sends data" => (loner, Messages.SendData([1], target: joiner.Id)),
            "a host creates a second room" => (host, Messages.CreateRoom(Messages.Room())),
            "a joiner joins a second room" => (joiner, Messages.Join(otherRoomId)),
            _ => (loner, Messages.Authenticate(TestRelay.Key)),
        };
        sender.Send(message);

        Wait.Until(() => relay.Metrics.Drops(DropReason.NotAllowed) == 1, "the request to be dropped");
        // Both rooms keep their name and two players, so the dropped request changed nothing. This
        // list is made after the drop was counted.
        Assert.Equal([("Room", 2), ("Room", 2)], (await relay.ListedRoomsNowAsync()).Select(r => (r.serverName, r.currentPlayers)));
        Assert.All(new[] { host, joiner, otherHost, otherJoiner, loner }, c => Assert.Equal(0, c.Pending));
        Assert.Equal(0, relay.Metrics.MessagesForwarded);
    }
}
