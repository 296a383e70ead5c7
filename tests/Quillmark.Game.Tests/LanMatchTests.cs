/*
 * Plays whole matches between a host and a joiner and compares what both machines show, count and
 * record. LanNetwork.Connected gives two linked machines that still have to choose sides, Started
 * gives a match ready for moves, and tests of the joining itself build the network by hand.
 * GameValues is static but each machine has its own values, so they are read through that
 * machine's Read. After an action the network must be run before the other side is checked,
 * because messages arrive only as it advances.
 */
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Lan;
using Quillmark.Game.Results;

namespace Quillmark.Game.Tests;

/// <summary>A networked match between two runtimes on the in-memory transport, seen from both machines.</summary>
[Collection(MatchStateCollection.Name)]
public sealed class LanMatchTests
{
    [Fact]
    public void The_host_moves_first_and_play_starts_on_both_machines_only_when_both_have_chosen()
    {
        var (net, host, joiner) = LanNetwork.Connected();

        Assert.True(host.Read(() => GameValues.isPlayerTurn));
        Assert.False(joiner.Read(() => GameValues.isPlayerTurn));
        Assert.All(new[] { host, joiner }, m => Assert.True(m.Controller.startInfo.IsShown));
        // The turn label is there from the start, no button and with no words yet.
        Assert.All(new[] { host, joiner }, m => Assert.True(m.Controller.restartButton.IsShown && m.TurnLabel == ""));
        Assert.All(new[] { host, joiner }, m => Assert.False(m.Controller.restartButton.GetComponent<Button>()!.Interactable));

        // With one choice made, only the chooser's label changes. The board must stay locked on
        // both machines, or the host could move before its opponent has a side.
        host.ChooseSide(cross: true);
        net.RunFor(1f);
        Assert.Equal("Waiting for opponent to join", host.TurnLabel);
        Assert.False(host.Controller.startInfo.IsShown);
        Assert.Equal("", joiner.TurnLabel);
        Assert.False(host.BoardClickable || joiner.BoardClickable);

        joiner.ChooseSide(cross: false);
        Assert.True(net.RunUntil(() => host.BoardClickable && joiner.BoardClickable));

        Assert.Equal(("Your Turn!", "Opponents Turn!"), (host.TurnLabel, joiner.TurnLabel));
        Assert.False(host.SidesClickable || joiner.SidesClickable);
        // The cross (the host's side) moves first: both machines highlight it.
        Assert.True(host.IsCrossHighlighted && !host.IsNoughtHighlighted);
        Assert.True(joiner.IsCrossHighlighted && !joiner.IsNoughtHighlighted);
        // The start message reaches both machines, and each must handle it exactly once.
        Assert.Equal(1, host.Log.Count("RpC Start Game"));
        Assert.Equal(1, joiner.Log.Count("RpC Start Game"));
    }

    /// <summary>
    /// Covers the four combinations, including both players picking the same mark. That is allowed
    /// because each machine draws its own player's moves in the side chosen there.
    /// </summary>
    public static TheoryData<bool, bool> SideChoices => new()
    {
        { true, false },
        { false, true },
        { true, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(SideChoices))]
    public void Each_machine_sees_its_own_moves_in_its_own_side_and_the_opponents_in_the_other(bool hostCross, bool joinerCross)
    {
        var (net, host, joiner) = LanNetwork.Started(hostCross, joinerCross);

        net.Play(host, joiner, 4, 0);

        // With true and true, the host sees a cross in 4 and a nought in 0, while the joiner sees
        // the reverse: the two boards agree on the cells but not on the marks.
        Assert.Equal((hostCross, !hostCross), (host.IsCross(4), host.IsCross(0)));
        Assert.Equal((!joinerCross, joinerCross), (joiner.IsCross(4), joiner.IsCross(0)));
        Assert.Equal(("Your Turn!", "Opponents Turn!"), (host.TurnLabel, joiner.TurnLabel));
        Assert.Equal(2, host.Read(() => GameValues.moveCount));
        Assert.Equal(2, joiner.Read(() => GameValues.moveCount));
    }

    [Fact]
    public void The_mover_ignores_the_echo_of_its_own_move_and_a_tap_out_of_turn_does_nothing()
    {
        var (net, host, joiner) = LanNetwork.Started();

        host.TapCell(4);
        // Once the joiner has the mark, another second gives the echo time to return to the host.
        // Had the host applied it, its count would be 2.
        Assert.True(net.RunUntil(() => joiner.Mark(4) is not null));
        net.RunFor(1f);
        joiner.Step();
        // It is the joiner's turn now, so this tap must neither mark cell 0 nor reach the other
        // machine.
        host.TapCell(0);
        net.RunFor(1f);

        Assert.Equal(1, host.Read(() => GameValues.moveCount));
        Assert.Equal(1, joiner.Read(() => GameValues.moveCount));
        Assert.Null(host.Mark(0));
        Assert.Null(joiner.Mark(0));
        Assert.Equal(("Opponents Turn!", "Your Turn!"), (host.TurnLabel, joiner.TurnLabel));
    }

    [Fact]
    public void Crosses_played_while_the_last_one_is_still_being_drawn_all_get_both_strokes()
    {
        var (net, host, joiner) = LanNetwork.Started();

        // Each move is made as soon as it is the mover's turn, long before a stroke's third of a second is up.
        foreach (var (mover, cell) in new[] { (host, 4), (joiner, 0), (host, 2), (joiner, 8), (host, 6) })
        {
            // Waits only for the turn, not for the drawing. The host takes 4, 2 and 6, a diagonal,
            // so the strokes must also be completed when the last move ends the match.
            Assert.True(net.RunUntil(() => mover.Read(() => GameValues.isPlayerTurn), 60));
            mover.TapCell(cell);
        }
        net.RunFor(2f);

        foreach (var machine in new[] { host, joiner })
        {
            var crosses = Enumerable.Range(0, 9).Where(c => machine.Mark(c) is not null && machine.IsCross(c)).ToList();
            Assert.Equal(3, crosses.Count);
            // The first stroke is the cell's own image and the second is a clone in
            // crossCloneList, so both are checked: three crosses need three clones, with a fill of
            // 1 on each.
            Assert.All(crosses, c => Assert.Equal(1f, machine.Controller.buttonList[c].FillAmount));
            var secondStrokes = machine.Read(() => GameValues.crossCloneList.ToList());
            Assert.Equal(3, secondStrokes.Count);
            Assert.All(secondStrokes, s => Assert.Equal(1f, s.GetComponent<Image>()!.FillAmount));
        }
    }

    [Fact]
    public void Two_choices_from_one_machine_do_not_start_the_match()
    {
        var (net, host, joiner) = LanNetwork.Connected();

        // Counting choices would reach two here and start the match. Only a choice from each
        // player may do so.
        host.ChooseSide(cross: true);
        net.RunFor(0.5f);
        host.ChooseSide(cross: false);
        net.RunFor(1f);

        Assert.False(host.BoardClickable || joiner.BoardClickable);
        Assert.True(joiner.SidesClickable);
        // A second choice only changes the chooser's own side.
        Assert.False(Sides.IsCross(host.Read(() => GameValues.playerSide)));

        joiner.ChooseSide(cross: true);
        Assert.True(net.RunUntil(() => host.BoardClickable && joiner.BoardClickable));
        Assert.Equal(1, host.Log.Count("RpC Start Game"));
    }

    [Fact]
    public void A_joiner_cannot_choose_a_side_before_both_match_objects_exist()
    {
        // The network is built by hand because LanNetwork.Connected returns too late to see the
        // joiner without its match objects.
        ProcessState.Reset();
        var net = new LanNetwork();
        var host = net.Add("host");
        var joiner = net.Add("joiner");
        host.StartHosting();
        joiner.JoinDirectly("host");

        // The board shows at once on a joiner, with its sides locked until the objects arrive.
        Assert.Null(joiner.StatusLine);
        Assert.False(joiner.SidesClickable);
        // Calls the controller directly, as the locked button would not pass a tap on. The early
        // choice must be turned down with a warning.
        joiner.Do(() => joiner.Controller.SetStartingSide(joiner.Controller.playerX.image));
        Assert.Contains(joiner.Log.Messages(Engine.LogLevel.Warning), m => m.Contains("before the match object exists"));

        Assert.True(net.RunUntil(() => joiner.SidesClickable && host.SidesClickable));
    }

    /// <summary>
    /// The host plays the moves at even positions. In the first case it fills 0, 1, 2; in the
    /// second the joiner fills that row while the host holds 3, 4, 8; in the third all nine cells
    /// fill without a line.
    /// </summary>
    public static TheoryData<int[], string, string> Endings => new()
    {
        { [0, 3, 1, 4, 2], "You Win", "You Lost" },
        { [3, 0, 4, 1, 8, 2], "You Lost", "You Win" },
        { [0, 1, 2, 4, 3, 5, 7, 6, 8], "It's a Draw", "It's a Draw" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_match_ends_on_both_machines_and_a_departure_after_it_is_not_reported(int[] moves, string hostResult, string joinerResult)
    {
        var (net, host, joiner) = LanNetwork.Started();

        net.Play(host, joiner, moves);
        net.RunFor(1f);

        Assert.Equal((hostResult, joinerResult), (host.Result, joiner.Result));
        // Each machine counts the match once, from its own side.
        Assert.Equal([Records.OneMatch(WayOfPlaying.Lan, hostResult)], Records.Kept(host.Runtime));
        Assert.Equal([Records.OneMatch(WayOfPlaying.Lan, joinerResult)], Records.Kept(joiner.Runtime));
        Assert.True(host.Read(() => GameValues.isGameOver) && joiner.Read(() => GameValues.isGameOver));
        Assert.False(host.BoardClickable || joiner.BoardClickable);
        Assert.False(host.Controller.restartButton.GetComponent<Button>()!.Interactable);

        // After the result, a lost opponent must not replace it with a disconnection message.
        joiner.Do(() => joiner.Manager.StopClient());
        net.RunFor(1f);
        Assert.Null(host.StatusLine);
        Assert.Equal(hostResult, host.Result);
    }

    public enum Leaver { Host, Joiner }

    [Theory]
    [InlineData(Leaver.Host)]
    [InlineData(Leaver.Joiner)]
    public void An_opponent_leaving_mid_match_is_reported_and_the_host_stops_networking(Leaver leaver)
    {
        var (net, host, joiner) = LanNetwork.Started();
        net.Play(host, joiner, 4);
        // Advertising is switched on here so that the later check that it has stopped means
        // something.
        host.Do(() => host.Discovery.AdvertiseServer());
        // Kept in locals because the host's scene may be the one that is left, and the old manager
        // and discovery must still be checked afterwards.
        var hostManager = host.Manager;
        var hostDiscovery = host.Discovery;
        var (leaving, staying) = leaver == Leaver.Host ? (host, joiner) : (joiner, host);

        // Leaving the scene closes its network.
        leaving.Do(() => leaving.Runtime.LoadSceneNow("Menu"));
        Assert.True(net.RunUntil(() => staying.StatusLine is not null));

        Assert.Equal("Opponent Disconnected", staying.StatusLine);
        // An abandoned match counts as nothing.
        Assert.Empty(Records.Kept(staying.Runtime));
        Assert.Empty(Records.Kept(leaving.Runtime));
        Assert.False(staying.Controller.boardPanel.IsShown);
        // Checked for both leavers: the host's server must stop whether the host goes itself or
        // loses its joiner.
        Assert.False(hostManager.IsServerActive);
        Assert.False(hostDiscovery.IsAdvertising);
        Assert.Contains(leaving.Log.Lines, l => l.Message == "On Destroy");
    }

    [Fact]
    public void A_join_that_never_connects_says_so()
    {
        ProcessState.Reset();
        var net = new LanNetwork();
        var joiner = net.Add("joiner");

        // No machine was added under this address, so the attempt has to end in a message instead
        // of waiting without end.
        joiner.JoinDirectly("nobody");
        Assert.True(net.RunUntil(() => joiner.StatusLine is not null));

        Assert.Equal("Can't Connect to Server", joiner.StatusLine);
    }

    [Theory]
    [InlineData(Leaver.Host)]
    [InlineData(Leaver.Joiner)]
    public void A_machine_that_loses_its_network_stops_and_says_it_is_offline(Leaver offline)
    {
        var (net, host, joiner) = LanNetwork.Started();
        var (lost, other) = offline == Leaver.Host ? (host, joiner) : (joiner, host);

        lost.Online.IsOnline = false;
        // Two frames are enough for the loss to be noticed, with no wait for a connection to time
        // out.
        net.Step(2);

        Assert.Equal("You are offline", lost.StatusLine);
        Assert.False(lost.Manager.IsServerActive || lost.Manager.IsClientActive);
        Assert.True(net.RunUntil(() => other.StatusLine is not null));
        Assert.Equal("Opponent Disconnected", other.StatusLine);
        // Closing the connection could itself be reported as a lost opponent. The extra second
        // shows that the offline message is not overwritten.
        net.RunFor(1f);
        Assert.Equal("You are offline", lost.StatusLine);
    }

    [Fact]
    public void A_third_player_is_refused_and_the_running_match_goes_on()
    {
        var (net, host, joiner) = LanNetwork.Started();
        net.Play(host, joiner, 4);
        var third = net.Add("third");
        third.JoinDirectly("host");
        net.RunFor(1f);

        // The refused player must get no match object on any of the three machines, since a match
        // is made of exactly two.
        Assert.Equal(2, host.MatchObjects.Count);
        Assert.Equal(2, joiner.MatchObjects.Count);
        Assert.Empty(third.MatchObjects);
        Assert.Equal("Can't Connect to Server", third.StatusLine);

        Assert.Equal(("Opponents Turn!", "Your Turn!"), (host.TurnLabel, joiner.TurnLabel));
        Assert.False(host.Read(() => GameValues.isPlayerTurn));
        Assert.True(joiner.Read(() => GameValues.isPlayerTurn));
        // The first machine passed to Play moves first. It is the joiner's turn after the host's
        // opening in cell 4, so the order is turned round here.
        net.Play(joiner, host, 0, 8);
        Assert.Equal(3, host.Read(() => GameValues.moveCount));
        Assert.Equal(3, joiner.Read(() => GameValues.moveCount));

        // The refused player's departure must not be taken for the opponent's, which would end the
        // match.
        third.Do(() => third.Manager.StopClient());
        net.RunFor(1f);
        Assert.Null(host.StatusLine);
        Assert.True(host.Manager.IsServerActive);
    }

    /// <summary>
    /// Cells run from 0 to 8, so -1 and 9 lie just outside and int.MaxValue far outside. The other
    /// rows use a valid index with the other player's id, an id of no match object, or a cell that
    /// is already marked.
    /// </summary>
    public static TheoryData<int, string> HostileMoves => new()
    {
        { -1, "own" },
        { 9, "own" },
        { int.MaxValue, "own" },
        { 4, "other" },
        { 4, "unknown" },
        { 4, "marked" },
    };

    [Theory]
    [MemberData(nameof(HostileMoves))]
    public void A_move_the_board_cannot_take_is_dropped_without_drawing_or_counting(int index, string netIdKind)
    {
        var (net, host, joiner) = LanNetwork.Started();
        net.Play(host, joiner, 4);
        // The joiner's machine holds an object for each player, and IsLocalPlayer tells its own
        // from the host's.
        var own = joiner.MatchObjects.Single(m => m.IsLocalPlayer);
        var other = joiner.MatchObjects.Single(m => !m.IsLocalPlayer);
        // Both "own" and "marked" take the last arm: there the id is right, and only the index
        // makes the move unacceptable.
        var netId = netIdKind switch
        {
            "other" => other.NetId,
            "unknown" => 99u,
            _ => own.NetId,
        };

        // Through the joiner's own object, bypassing its own board: only the server and the host's board judge it.
        joiner.Do(() => own.CmdGridSpaceInvoke(index, netId));
        net.RunFor(1f);

        // The count and the single mark come from the opening move. The label still names the
        // opponent, so a dropped move does not pass the turn, and the joiner can still make a
        // proper one.
        Assert.Equal(1, host.Read(() => GameValues.moveCount));
        Assert.Equal(1, Enumerable.Range(0, 9).Count(c => host.Mark(c) is not null));
        Assert.Equal("Opponents Turn!", host.TurnLabel);
        Assert.DoesNotContain(host.Log.Messages(Engine.LogLevel.Error), m => m.Contains("failed"));
    }
}
