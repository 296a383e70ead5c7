/*
 * Runs online matchmaking and matches between machines that share one process, one in-memory
 * network and one relay. OnlineWorld steps the relay and then each machine, frame by frame, so
 * tests wait by running frames until a condition holds rather than by sleeping. A test adds
 * machines, taps their boards and reads their status line, turn label and result, and may also
 * stop the relay, freeze its room list or refuse to serve it. The match state is process-wide, so
 * whatever touches it must run through the machine it belongs to.
 */
using Quillmark.Game.Core;
using Quillmark.Game.Online;
using Quillmark.Game.Results;

namespace Quillmark.Game.Tests;

/// <summary>The "MultiPlayer" scene on machines linked to our relay's hub in memory: matchmaking, the match and its ends.</summary>
[Collection(MatchStateCollection.Name)]
public sealed class OnlineMatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the reset runs before and after each one and no
    /// match state passes between them.
    /// </summary>
    public OnlineMatchTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Reads a value inside the machine's Do, where that machine's own match state is in place.
    /// Read directly, the static game values could be those of whichever machine ran last.
    /// </summary>
    private static T Read<T>(OnlineMachine machine, Func<T> read)
    {
        var value = default(T)!;
        machine.Do(() => value = read());
        return value;
    }

    /// <summary>The first machine hosts the only room; the second joins it; both boards are up.</summary>
    private static (OnlineWorld World, OnlineMachine Host, OnlineMachine Joiner) Paired(float searchSeconds = 30f)
    {
        // The order matters: the second machine is added once the first has a room with an id.
        // Added together, both would find an empty list and both would host. The three extra
        // frames let the boards settle after the join.
        var world = new OnlineWorld();
        var host = world.Add(searchSeconds);
        world.RunUntil(() => host.IsHost && host.Transport.serverId.Length > 0, "the first machine to host");
        var joiner = world.Add(searchSeconds);
        world.RunUntil(() => joiner.IsJoined && host.Manager.PlayerCount == 2, "the second machine to join");
        world.Step(3);
        return (world, host, joiner);
    }

    [Fact]
    public void A_host_waits_behind_the_search_panel_and_its_opponent_starts_a_match_on_both_boards()
    {
        var world = new OnlineWorld();
        var host = world.Add();
        world.RunUntil(() => host.IsHost && world.Relay.Rooms.Count == 1, "the first machine to host");
        Assert.Equal(SKLController.SearchingText, host.StatusLine);
        Assert.True(host.SpinnerShown);
        Assert.False(host.BoardShown);
        // A room holds two players, which is why a third machine cannot enter a running match.
        Assert.Equal(2, world.Relay.Rooms.Single().maxPlayers);

        var joiner = world.Add();
        world.RunUntil(() => joiner.IsJoined && host.Manager.PlayerCount == 2, "the second machine to join");
        world.Step(3);
        foreach (var machine in new[] { host, joiner })
        {
            Assert.Null(machine.StatusLine);
            Assert.True(machine.BoardShown);
        }
    }

    [Fact]
    public void A_whole_match_through_the_relay_ends_with_a_winner_on_one_board_and_a_loser_on_the_other()
    {
        // Five seconds is short enough for the search time to run out while the match is being
        // played, which the end of the test relies on.
        var (world, host, joiner) = Paired(searchSeconds: 5f);
        host.ChooseSide(cross: true);
        joiner.ChooseSide(cross: false);
        world.RunUntil(() => host.TurnLabel == "Your Turn!" && joiner.TurnLabel == "Opponents Turn!", "the match to start");

        // The host takes 0, 1 and 2, the top row, while the joiner holds 3 and 4, so the fifth
        // move ends the match.
        foreach (var (mover, cell) in new[] { (host, 0), (joiner, 3), (host, 1), (joiner, 4), (host, 2) })
        {
            // A move reaches the other board through the relay some frames later, so a tap made
            // before the mover's label changes could be lost.
            world.RunUntil(() => mover.TurnLabel == "Your Turn!", $"the turn before cell {cell}");
            mover.TapCell(cell);
            world.RunFor(1f);
        }
        world.RunUntil(() => host.Result is not null && joiner.Result is not null, "both results");

        Assert.Equal("You Win", host.Result);
        Assert.Equal("You Lost", joiner.Result);
        // Each runtime keeps its own record, so one match is a win on one machine and a loss on
        // the other.
        Assert.Equal([Records.OneMatch(WayOfPlaying.Online, "You Win")], Records.Kept(host.Runtime));
        Assert.Equal([Records.OneMatch(WayOfPlaying.Online, "You Lost")], Records.Kept(joiner.Runtime));
        // The search time has passed during the match; it changed nothing.
        world.RunFor(6f);
        Assert.Null(host.StatusLine);
        Assert.Null(joiner.StatusLine);
    }

    [Fact]
    public void Nothing_on_the_board_takes_a_tap_from_the_first_frame_until_the_opponent_is_there()
    {
        var world = new OnlineWorld();
        // This tap takes the place of the plain first step, so it arrives before any component of
        // the scene has started.
        var host = world.Add(firstFrame: d => d.Tap("Canvas/GameScreen/PlayerX"));
        Assert.Equal(SKLController.SearchingText, host.StatusLine);
        world.RunUntil(() => host.IsHost, "the machine to host");
        // A second try, now that the machine hosts but still has no opponent.
        host.ChooseSide(cross: true);
        world.Step(2);

        Assert.Null(Read(host, () => GameValues.playerSide));
        Assert.False(host.Controller.playerX.button.Interactable || host.Controller.playerO.button.Interactable);
        Assert.Equal(SKLController.SearchingText, host.StatusLine);
    }

    [Fact]
    public void A_host_no_one_joins_gives_up_when_the_search_time_is_over_counting_it_down_meanwhile()
    {
        var world = new OnlineWorld();
        var host = world.Add(searchSeconds: 5f);
        world.RunUntil(() => host.IsHost, "the machine to host");
        Assert.Equal("5 seconds left", host.TimeLeft);
        // Four of the five seconds are gone, which also checks the singular "second". The next 1.5
        // seconds bring the total to 5.5, past the limit.
        world.RunFor(4f);
        Assert.Equal(SKLController.SearchingText, host.StatusLine);
        Assert.Equal("1 second left", host.TimeLeft);

        world.RunFor(1.5f);
        Assert.Equal("", host.TimeLeft);
        Assert.Equal(SKLController.NoPlayerText, host.StatusLine);
        Assert.False(host.SpinnerShown);
        Assert.False(host.IsHost);
        // The relay needs a few frames to hear that the host has gone and to take a new snapshot
        // without the room.
        world.Step(3);
        Assert.Empty(world.Relay.Rooms);
    }

    [Fact]
    public void A_machine_that_searches_while_the_only_room_is_full_hosts_a_room_of_its_own()
    {
        var (world, host, joiner) = Paired();
        var third = world.Add();
        world.RunUntil(() => third.IsHost, "the third machine to host");
        world.Step(3);

        Assert.Equal(2, host.Manager.PlayerCount);
        Assert.True(joiner.IsJoined);
        Assert.Equal(SKLController.SearchingText, third.StatusLine);
        // The full room comes first with two players, then the third machine's own room with one.
        Assert.Equal([2, 1], world.Relay.Rooms.Select(r => r.currentPlayers));
    }

    [Fact]
    public void A_join_the_relay_refuses_is_a_search_again_not_a_departure()
    {
        var world = new OnlineWorld();
        var host = world.Add();
        world.RunUntil(() => host.IsHost && world.Relay.Rooms.Count == 1, "the room");
        world.Step(2);
        // The list is frozen while the room shows one player of two. The first joiner then fills
        // the room, but later searches still read it as open.
        world.Relay.Freeze();
        var first = world.Add();
        world.RunUntil(() => first.IsJoined && host.Manager.PlayerCount == 2, "the room to fill");
        world.Step(2);

        // The stale list still shows the full room as waiting: the relay turns the late one away.
        var late = world.Add();
        var texts = new List<string?>();
        // The condition is evaluated before each frame, so it also serves as a probe that collects
        // the status line throughout. Once the log shows that the late machine has picked the
        // stale room, the list is thawed; otherwise it would go on offering that full room.
        world.RunUntil(() =>
        {
            texts.Add(late.StatusLine);
            if (late.Log.Messages(Engine.LogLevel.Information).Any(m => m.StartsWith("Assign serverID-")))
                world.Relay.Thaw();
            return late.IsHost;
        }, "the late machine to host after all");

        Assert.DoesNotContain("Opponent Disconnected", texts);
        Assert.Equal(SKLController.SearchingText, late.StatusLine);
        Assert.Equal(2, host.Manager.PlayerCount);
    }

    [Fact]
    public void Two_machines_that_both_host_at_once_end_up_in_one_match()
    {
        var world = new OnlineWorld();
        // No relay step runs between the two additions, so both machines search the same empty
        // list.
        var (a, b) = (world.Add(searchSeconds: 20f), world.Add(searchSeconds: 20f));
        world.RunUntil(() => a.IsHost && b.IsHost, "both to host from the same empty list");

        // Either machine may be the one to give way, so both outcomes are accepted. The 15 second
        // limit is below the 20 second search, so the meeting must happen before a search could
        // time out.
        world.RunUntil(() => (a.IsJoined && b.Manager.PlayerCount == 2) || (b.IsJoined && a.Manager.PlayerCount == 2),
            "one to join the other", seconds: 15f);
        world.Step(3);

        // The room of the machine that gave way must be gone as well.
        Assert.Single(world.Relay.Rooms);
        Assert.Null(a.StatusLine);
        Assert.Null(b.StatusLine);
    }

    [Fact]
    public void A_room_list_that_cannot_be_had_ends_the_search_with_cant_connect()
    {
        var world = new OnlineWorld();
        // The relay itself keeps running; its list requests are answered with status 503.
        world.Relay.ListServed = false;
        var machine = world.Add();
        world.RunUntil(() => machine.StatusLine == SKLController.CantConnectText, "the failure to be shown");

        Assert.False(machine.SpinnerShown);
        Assert.False(machine.IsHost);
        // 35 seconds is longer than the default 30 second search, so this shows that the end of
        // the search time does not replace the message.
        world.RunFor(35f);
        Assert.Equal(SKLController.CantConnectText, machine.StatusLine);
    }

    [Fact]
    public void A_relay_that_cannot_be_reached_is_said_so()
    {
        var world = new OnlineWorld();
        // Stopping the relay breaks its links but not the list, which would still be answered with
        // status 200. The failure shown therefore comes from the connection.
        world.Relay.Stop();
        var machine = world.Add();
        world.RunUntil(() => machine.StatusLine == SKLController.CantConnectText, "the failure to be shown");
        Assert.False(machine.SpinnerShown);
    }

    [Fact]
    public void A_relay_that_goes_in_a_match_shows_the_departure_on_both_boards()
    {
        var (world, host, joiner) = Paired();
        // Both machines tap the cross, and the match still starts with the host to move.
        host.ChooseSide(cross: true);
        joiner.ChooseSide(cross: true);
        world.RunUntil(() => host.TurnLabel == "Your Turn!", "the match to start");

        world.Relay.Stop();
        world.RunUntil(() => host.StatusLine is not null && joiner.StatusLine is not null, "both to hear", seconds: 5f);

        Assert.Equal("Opponent Disconnected", host.StatusLine);
        Assert.Equal("Opponent Disconnected", joiner.StatusLine);
        Assert.False(host.IsHost);
        Assert.False(joiner.Manager.IsClientActive);
    }

    [Fact]
    public void Listening_to_the_transport_happens_once()
    {
        var world = new OnlineWorld();
        var machine = world.Add();
        var controller = machine.Runtime.Find("SKLController")!.GetComponent<SKLController>()!;
        // Machines in the other tests host without this call, so here the method runs in addition
        // to the scene's own start.
        machine.Do(controller.InitializeRelayServerList);
        world.RunUntil(() => machine.IsHost, "the machine to host");

        // Exactly these two lines in this order, and one server list, show that the extra call
        // neither subscribed again nor handled the list twice.
        Assert.Equal(["SKL: Null", "SKL: NetworkManager"], machine.Log.Messages(Engine.LogLevel.Information).Where(m => m.StartsWith("SKL: ")));
        Assert.Single(machine.Log.Messages(Engine.LogLevel.Information), m => m.StartsWith("Server list: "));
    }
}
