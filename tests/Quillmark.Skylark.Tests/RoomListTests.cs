/*
 * Checks how the transport fetches room lists, asks a balancer which relay to use, and changes
 * relay to join a room. HTTP is faked: Answers maps a URL to a function that makes the response,
 * and a request without an answer waits in Pending until the test completes it. Balanced joins two
 * scripted relays to one device, and its Accept leads the device through link and authentication.
 * Acceptance itself asks for a room list, so tests often step the device to take that answer in
 * and clear Events before the action they study.
 */
using Quillmark.Engine.Platform;
using Quillmark.Transports;
using Quillmark.Relay.Protocol;

namespace Quillmark.Skylark.Tests;

/// <summary>Room lists over HTTP, the load balancer's choice of relay and the move to the relay of a room.</summary>
public sealed class RoomListTests
{
    /// <summary>
    /// The relay's own list travels as compressed text, so its answers are built with Compress; the
    /// balancer's MasterList answers are plain JSON.
    /// </summary>
    private const string RelayList = $"http://{RelayDouble.Address}:8080/api/compressed/servers";
    /// <summary>
    /// Given without a port, as the tests mostly do, it is reached on 7070.
    /// </summary>
    private const string Balancer = "balancer.test";
    private const string MasterList = $"http://{Balancer}:7070/api/masterlist/";
    private const string Lookup = $"http://{Balancer}:7070/api/join/";

    /// <summary>
    /// The endpoint port 9090 differs from the 8181 in the balancer's lookup answer, so a test can
    /// tell which of the two the transport took.
    /// </summary>
    private static Room RoomOn(string id, int players, string relay = RelayDouble.Address) => new()
    {
        serverId = id,
        currentPlayers = players,
        maxPlayers = 2,
        relayInfo = new RelayAddress { address = relay, port = 7777, endpointPort = 9090, serverRegion = SKLRegions.Europe },
    };

    private static string Json(params Room[] rooms) => JsonUtilityHelper.ToJson(rooms);

    /// <summary>
    /// The unreadable rows each break a different step: base64, gzip, the JSON itself, and the rule
    /// that the text must start with the array, which a single leading space violates.
    /// </summary>
    public static TheoryData<string, HttpResponse, string[], int> ListAnswers => new()
    {
        // answer, what the listeners hear, rooms left in the list object held before
        { "two rooms", new HttpResponse(200, Json(RoomOn("A1", 1), RoomOn("B2", 2)).Compress()), ["list 2"], 0 },
        { "empty", new HttpResponse(200, "[]".Compress()), ["list 0"], 0 },
        // An answer that comes but cannot be read empties the list; one that never comes keeps it.
        { "not base64", new HttpResponse(200, "%%%"), ["list failed"], 0 },
        { "space before the array", new HttpResponse(200, (" " + Json(RoomOn("A1", 1))).Compress()), ["list failed"], 0 },
        { "not gzip", new HttpResponse(200, Convert.ToBase64String([4, 0, 0, 0, 1, 2, 3, 4])), ["list failed"], 0 },
        { "not JSON", new HttpResponse(200, "[rooms]".Compress()), ["list failed"], 0 },
        { "not found", new HttpResponse(404, "gone"), ["list failed"], 1 },
        { "no answer", HttpResponse.Failed("timed out"), ["list failed"], 1 },
    };

    [Theory]
    [MemberData(nameof(ListAnswers))]
    public void The_relay_list_is_stored_when_it_reads_emptied_when_it_does_not_and_kept_when_it_never_comes(string answer, HttpResponse response, string[] expected, int roomsLeft)
    {
        var link = new Link();
        var earlier = new List<Room> { RoomOn("Old", 1) };
        link.Transport.relayServerList = earlier;
        // The list object and the answer must be in place before Authenticated, because acceptance
        // sends the request.
        link.Device.Http.Answers[RelayList] = () => response;
        link.Authenticated();
        link.Events.Clear();
        link.Device.Step(2);

        Assert.Equal(expected, link.Events);
        // Even on success the old object ends up empty, while relayServerList holds the two new
        // rooms: a new list takes its place and the old one is cleared.
        Assert.Equal(roomsLeft, earlier.Count); // a reader that kept the old list sees what became of it
        // After a failure the same object stays in place, emptied or kept according to the row.
        if (expected[0] == "list failed")
            Assert.Same(earlier, link.Transport.relayServerList);
        if (answer == "two rooms")
            Assert.Equal(["A1", "B2"], link.Transport.relayServerList.Select(r => r.serverId));
        if (answer == "not found")
            Assert.Contains("SKL | Network Error while retreiving the server list!", link.Device.Log.Texts);
    }

    [Fact]
    public void An_answer_overtaken_by_a_later_one_is_dropped()
    {
        var link = new Link().Authenticated();
        // Acceptance has already sent one request, which waits as Pending[0]; this call adds
        // Pending[1].
        link.Transport.RequestServerList(SKLRegions.Any);
        // Both callbacks are taken out before either is run, so whatever completing a request does
        // to Pending cannot shift the indexes.
        var (first, second) = (link.Device.Http.Pending[0].Completed, link.Device.Http.Pending[1].Completed);

        // The later request is answered first. The older answer then arrives, readable and
        // complete, and must still not replace the newer list.
        second(new HttpResponse(200, Json(RoomOn("New", 1)).Compress()));
        first(new HttpResponse(200, Json(RoomOn("Stale", 1)).Compress()));

        Assert.Equal(["New"], link.Transport.relayServerList.Select(r => r.serverId));
    }

    [Fact]
    public void A_list_is_asked_for_only_once_accepted()
    {
        // Linked stops before authentication, so the request is refused with a log line and no
        // HTTP call is made.
        var link = new Link().Linked();
        link.Transport.RequestServerList(SKLRegions.Any);
        Assert.Empty(link.Device.Http.Requests);
        Assert.Contains("You must be connected to Relay to request server list!", link.Device.Log.Texts);
    }

    /// <summary>Two relays behind a balancer that points at the first; the device is accepted by it.</summary>
    private sealed class Balanced
    {
        /// <summary>
        /// Without a lookup argument the balancer names the first relay. An answer is set for the
        /// Lookup address alone, so a test with more balancers adds theirs. Each device step pumps
        /// both relays, so a move from one to the other needs no extra work from the test.
        /// </summary>
        public Balanced(HttpResponse? lookup = null, string balancers = Balancer)
        {
            var network = new InMemoryNetwork();
            First = new RelayDouble(network, "first.test");
            Second = new RelayDouble(network, "second.test");
            var http = new FakeHttp();
            http.Answers[Lookup] = () => lookup ?? new HttpResponse(200,
                JsonUtilityHelper.ToJson(new RelayAddress { address = "first.test", port = 7777, endpointPort = 8181 }));
            Device = new Device(new InMemoryTransport { Network = network }, t =>
            {
                t.useLoadBalancer = true;
                t.loadBalancerAddress = balancers;
            }, () => { First.Pump(); Second.Pump(); }, http);
        }

        public RelayDouble First { get; }
        public RelayDouble Second { get; }
        public Device Device { get; }
        public SkylarkTransport Transport => Device.Transport;

        /// <summary>
        /// Expects exactly one connection at this relay. The request for the key and the approval
        /// are sent back to back, without checking the key in between.
        /// </summary>
        public void Accept(RelayDouble relay)
        {
            Device.StepUntil(() => relay.Connections.Count == 1 && Transport.Available(), "the link");
            relay.Send(relay.Last, RelayMessages.WriteAuthenticationRequest);
            relay.Send(relay.Last, RelayMessages.WriteAuthenticated);
            Device.StepUntil(Transport.IsAuthenticated, "the acceptance");
        }
    }

    [Fact]
    public void The_balancer_names_the_relay_and_lists_the_rooms()
    {
        var balanced = new Balanced();
        // With no answer set, the lookup stays pending, which holds the transport in the waiting
        // state long enough to observe it.
        balanced.Device.Http.Answers.Remove(Lookup);
        balanced.Device.Step(3);
        Assert.Equal(SkylarkTransport.StatusWaitingForBalancer, balanced.Transport.serverStatus);
        balanced.Device.Http.Pending.Single().Completed(new HttpResponse(200,
            JsonUtilityHelper.ToJson(new RelayAddress { address = "first.test", port = 7777, endpointPort = 8181 })));
        balanced.Accept(balanced.First);

        // The 8181 comes from the balancer's answer and becomes the port for later HTTP requests
        // to the relay.
        Assert.Equal(8181, balanced.Transport.endpointServerPort);
        var requests = balanced.Device.Http.Requests;
        Assert.Equal((Lookup, "1"), (requests[0].Url, requests[0].Headers["x-Region"]));
        // The lookup carries four headers besides x-Region, while the list request below carries
        // x-Region alone.
        Assert.Equal(5, requests[0].Headers.Count);
        Assert.Equal((MasterList, "0"), (requests[1].Url, requests[1].Headers["x-Region"]));
        Assert.Single(requests[1].Headers);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("error status")]
    [InlineData("no answer in time")]
    [InlineData("unreadable")]
    public void A_balancer_that_fails_costs_at_most_a_second_before_the_next_is_asked_and_the_one_that_answered_is_asked_first(string fault)
    {
        const string Dead = "http://dead.test:7070";
        // The dead balancer comes first in the comma-separated list, and without a port, so the
        // lookup has to try it before moving on.
        var balanced = new Balanced(balancers: $"dead.test,{Balancer}:7070");
        var http = balanced.Device.Http;
        // The fault covers the list path too, so a list request that went back to the dead
        // balancer would show up as an extra entry in Requests.
        foreach (var path in new[] { "/api/join/", "/api/masterlist/" })
        {
            http.Answers[Dead + path] = () => fault switch
            {
                "refused" => HttpResponse.Failed("Connection refused (dead.test:7070)"),
                "error status" => new HttpResponse(503, "The relay registry cannot be reached."),
                "no answer in time" => HttpResponse.Failed("no answer from dead.test:7070 within 1 s"),
                _ => new HttpResponse(200, "<html>"),
            };
        }
        http.Answers[MasterList] = () => new HttpResponse(200, Json(RoomOn("Room1", 1)));

        balanced.Accept(balanced.First);
        balanced.Device.Step(2);
        // The acceptance has asked for one list and this asks for a second. Both go straight to
        // the balancer that answered, with a limit of one second, because the dead one would still
        // be left to try after it.
        balanced.Transport.RequestServerList(SKLRegions.Any);
        balanced.Device.Step(2);

        // The last one left to ask has the whole time limit; the one that answered is asked first from then on.
        Assert.Equal(
            [(Dead + "/api/join/", 1.0), (Lookup, 10), (MasterList, 1), (MasterList, 1)],
            http.Requests.Select(r => (r.Url, r.Timeout.TotalSeconds)));
        Assert.Equal(["Room1"], balanced.Transport.relayServerList.Select(r => r.serverId));
        // A failed balancer is not worth the warning as long as another one answers.
        Assert.DoesNotContain(RelayDirectory.LookupFailedWarning, balanced.Device.Log.Texts);
    }

    [Fact]
    public void When_every_balancer_fails_the_failure_is_told_once()
    {
        // The same host on two ports counts as two balancers. The first answers with an error
        // status and the second refuses the connection, so both kinds of failure lead to the one
        // warning.
        var balanced = new Balanced(new HttpResponse(503, "No relay is live in region 1."), balancers: $"{Balancer},{Balancer}:7071");
        balanced.Device.Http.Answers[$"http://{Balancer}:7071/api/join/"] = () => HttpResponse.Failed("Connection refused");
        balanced.Device.Step(3);

        Assert.Equal(["unlinked"], balanced.Device.Events);
        // Each balancer is asked once; there is no second round in these three steps.
        Assert.Equal(2, balanced.Device.Http.Requests.Count);
        Assert.Single(balanced.Device.Log.Texts, t => t == RelayDirectory.LookupFailedWarning);
    }

    [Theory]
    [InlineData(503, "No relay is live in region 1.")]
    [InlineData(200, "{\"port\":7777}")]
    [InlineData(200, "[1]")]
    public void A_balancer_that_names_no_relay_ends_the_link_attempt(int status, string body)
    {
        // The rows are an error status, an object that lacks an address, and JSON of the wrong
        // shape. All three end the attempt before the first relay is contacted.
        var balanced = new Balanced(new HttpResponse(status, body));
        balanced.Device.Step(3);

        Assert.Equal(["unlinked"], balanced.Device.Events);
        Assert.Empty(balanced.First.Connections);
    }

    [Theory]
    [InlineData("second.test")]
    [InlineData("first.test")]
    public void Joining_through_the_balancer_moves_the_link_to_the_room_s_relay_before_the_join(string roomRelay)
    {
        var balanced = new Balanced();
        balanced.Device.Http.Answers[MasterList] = () => new HttpResponse(200, Json(RoomOn("Room1", 1, roomRelay)));
        balanced.Accept(balanced.First);
        // Lets the list asked for at acceptance arrive, so that Room1 and its relay are known
        // before the join.
        balanced.Device.Step(2);
        balanced.Device.Events.Clear();
        var target = roomRelay == "first.test" ? balanced.First : balanced.Second;
        // When the room is on the relay already in use, the link is still closed and opened again.
        // Remembering the old connection tells it apart from the new one in the same Connections
        // list.
        var firstLink = balanced.First.Last;

        balanced.Transport.ClientConnect("Room1");
        // The flag is set inside ClientConnect, before any step, and stays set until the new relay
        // has accepted the device.
        Assert.True(balanced.Transport.IsChangingRelay);
        balanced.Device.StepUntil(() => !balanced.First.Connections.Contains(firstLink), "the old link to close");
        // Has to follow the wait for the old link to close; in the first.test case the old
        // connection alone would satisfy a count of one.
        balanced.Device.StepUntil(() => target.Connections.Count == 1, "the new link");
        // The new relay has not accepted the device yet, so a join sent now would be too early.
        Assert.Empty(target.Of(OpCodes.JoinServer));
        target.Send(target.Last, RelayMessages.WriteAuthenticationRequest);
        target.Send(target.Last, RelayMessages.WriteAuthenticated);
        balanced.Device.StepUntil(() => target.Of(OpCodes.JoinServer).Any(), "the join");

        Assert.False(balanced.Transport.IsChangingRelay);
        // The port now comes from the room's own relay entry and replaces the 8181 of the lookup.
        Assert.Equal(9090, balanced.Transport.endpointServerPort);
        var join = RelayMessages.ReadJoinServer(target.Of(OpCodes.JoinServer).Single());
        Assert.Equal(("Room1", false), (join.RoomId, join.IsShortForm));
        // The new relay's acceptance asks for a list, as every acceptance does.
        Assert.Equal(["unlinked", "linked", "list 1"], balanced.Device.Events);

        target.Send(target.Last, (Span<byte> b, ref int p) => RelayMessages.WriteServerJoined(b, ref p, 3));
        balanced.Device.StepUntil(() => balanced.Device.Events.Contains("joined"), "the join to be granted");
        // The networking layer hears that the client is connected before the listeners hear of the
        // join.
        Assert.Equal(["unlinked", "linked", "list 1", "client connected", "joined"], balanced.Device.Events);
    }

    [Fact]
    public void A_room_the_balancer_does_not_know_fails_the_join_after_one_more_list()
    {
        var balanced = new Balanced();
        balanced.Device.Http.Answers[MasterList] = () => new HttpResponse(200, Json(RoomOn("Other", 1)));
        balanced.Accept(balanced.First);
        balanced.Device.Step(2);
        balanced.Device.Events.Clear();

        // Room1 is missing from the list already held, so the transport asks for a fresh one
        // before giving up.
        balanced.Transport.ClientConnect("Room1");
        balanced.Device.Step(2);

        Assert.Equal(["list 1", "client disconnected", "join failed"], balanced.Device.Events);
        Assert.Contains("SKL | Client tried to join a server that does not exist!", balanced.Device.Log.Texts);
        // The balancer lookup, the list at acceptance and the one extra list: a room that is still
        // missing does not cause further requests.
        Assert.Equal(3, balanced.Device.Http.Requests.Count);
    }

    [Fact]
    public void A_move_to_a_relay_that_cannot_be_reached_fails_the_join_and_the_link()
    {
        var balanced = new Balanced();
        balanced.Device.Http.Answers[MasterList] = () => new HttpResponse(200, Json(RoomOn("Room1", 1, "nowhere.test")));
        balanced.Accept(balanced.First);
        balanced.Device.Step(2);
        balanced.Device.Events.Clear();

        balanced.Transport.ClientConnect("Room1");
        balanced.Device.StepUntil(() => balanced.Device.Events.Contains("join failed"), "the failed move");

        // The first unlinked is the old link closing for the move; the last is the failed attempt
        // at the new relay, told after the join has failed.
        Assert.Equal(["unlinked", "client disconnected", "join failed", "unlinked"], balanced.Device.Events);
        // The flag must be cleared on failure as well, or the transport would go on reporting a
        // move that has ended.
        Assert.False(balanced.Transport.IsChangingRelay);
    }

    [Fact]
    public void A_move_the_new_relay_never_accepts_fails_within_its_limit()
    {
        var balanced = new Balanced();
        balanced.Device.Http.Answers[MasterList] = () => new HttpResponse(200, Json(RoomOn("Room1", 1, "second.test")));
        balanced.Accept(balanced.First);
        balanced.Device.Step(2);
        balanced.Device.Events.Clear();

        balanced.Transport.ClientConnect("Room1");
        // The second relay takes the connection, hence linked, but sends no approval. Running half
        // a second past the limit leaves room for frame rounding.
        balanced.Device.Driver.RunFor(SkylarkTransport.RelayChangeLimitSeconds + 0.5f);

        // No list event appears, because a list is asked for on acceptance and that never came.
        Assert.Equal(["unlinked", "linked", "client disconnected", "join failed", "unlinked"], balanced.Device.Events);
    }
}
