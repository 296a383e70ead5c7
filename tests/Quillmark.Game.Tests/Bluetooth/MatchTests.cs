/*
 * Plays Bluetooth matches between emulated devices on a MatchBench and checks both ends of the
 * link. Linked brings a server and a client to a shared board with sides chosen, and Play then
 * taps moves in turn, waiting for each to reach the other board. From there the tests hold back
 * confirmations, send raw bytes from a radio, or make a radio vanish or fail. They judge by the
 * boards, the status texts and the recorded radio traffic. Time passes on the bench only through
 * Step, RunFor and RunUntil, so a check placed before them sees what a tap did at once.
 */
using Quillmark.Engine.Ui;
using Quillmark.Bluetooth;
using Quillmark.Engine;
using Quillmark.Bluetooth.Fake;
using Quillmark.Game.Bluetooth;
using Quillmark.Game.Results;

namespace Quillmark.Game.Tests.Bluetooth;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with others in
/// the same collection.
/// </summary>
[Collection(MatchStateCollection.Name)]
public sealed class MatchTests
{
    /// <summary>
    /// Picking records by this characteristic leaves out traffic on the others, so that only
    /// greetings and moves are counted.
    /// </summary>
    private const string Data = MyNetworking.DataCharacteristicUuid;

    /// <summary>A server and a client linked under one network name, each with a side chosen, the server to move.</summary>
    private static (MatchBench Bench, BluetoothDevice Server, BluetoothDevice Client) Linked()
    {
        var bench = new MatchBench();
        var server = bench.AddDevice();
        var client = bench.AddDevice();
        // Gives both devices two frames to start up before either is asked to take a role.
        bench.Step(2);
        client.Join("room", "amy");
        server.Host("room");
        Assert.True(bench.RunUntil(() => server.BoardShown && client.BoardShown), $"server: '{server.Status}', client: '{client.Status}'");
        // Whose turn it is shows from the link on, beside the prompt to pick a side.
        Assert.Equal(("Your Turn!", "Opponents Turn!"), (server.TurnLabel, client.TurnLabel));
        Assert.All([server, client], d => Assert.True(d.Controller.restartButton.IsShown && d.Controller.startInfo.IsShown));
        // The restart button is already visible at this point but must not react to a press while
        // the sides are still open.
        Assert.All([server, client], d => Assert.False(d.Controller.restartButton.GetComponent<Button>()!.Interactable));
        server.ChooseSide(cross: true);
        client.ChooseSide(cross: false);
        Assert.All([server, client], d => Assert.True(d.Controller.restartButton.IsShown));
        return (bench, server, client);
    }

    /// <summary>Each device taps its cell on its turn, and the move shows on the other board before the next one.</summary>
    private static void Play(MatchBench bench, BluetoothDevice first, BluetoothDevice second, params int[] cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            // Even positions belong to the first device and odd ones to the second, so the caller
            // must pass the device whose turn it is as first. With cells 4, 2 the first taps 4 and
            // the second taps 2.
            var (mover, other) = i % 2 == 0 ? (first, second) : (second, first);
            var cell = cells[i];
            Assert.True(bench.RunUntil(() => mover.IsPlayerTurn && mover.CellOpen(cell)), $"move {i}: cell {cell} never opened");
            mover.TapCell(cell);
            // No frame runs between the tap and this check: the mover's own board shows the mark
            // at once, without waiting for the radio.
            Assert.True(mover.IsMarked(cell));
            Assert.True(bench.RunUntil(() => other.IsMarked(cell)), $"move {i}: cell {cell} never reached the other board");
        }
    }

    [Fact]
    public void The_server_greets_moves_first_and_the_moves_travel_as_five_bytes_both_ways()
    {
        var (bench, server, client) = Linked();

        Assert.Equal("Your Turn!", server.TurnLabel);
        Assert.Equal("Opponents Turn!", client.TurnLabel);
        Assert.False(client.IsPlayerTurn);
        // Single also proves that linking sent exactly one message on this characteristic.
        var greeting = bench.Air.Record.Single(r => r.Kind == AirRecordKind.Write && r.Characteristic == Data);
        Assert.Equal("0000000000", Convert.ToHexString(greeting.Data));

        Play(bench, server, client, 4, 2);

        // Skips the greeting, which is the first record on the characteristic.
        var moves = bench.Air.Record.Where(r => r.Characteristic == Data).Skip(1).ToArray();
        // A move is the cell as a 32-bit number, lowest byte first, followed by 01, so cell 4
        // becomes 0400000001. The server sends by writing to the client, and the client answers by
        // notification.
        Assert.Equal(
        [
            (AirRecordKind.Write, server.Radio.Address, "0400000001"),
            (AirRecordKind.Notification, client.Radio.Address, "0200000001"),
        ], moves.Select(m => (m.Kind, m.From, Convert.ToHexString(m.Data))));
        Assert.Equal("Your Turn!", server.TurnLabel);
        Assert.Equal("Opponents Turn!", client.TurnLabel);
    }

    /// <summary>
    /// In the first case the server completes 0, 1, 2. In the second the client completes the
    /// diagonal 2, 4, 6 with its third move. In the third all nine cells fill up, the server
    /// holding 0, 2, 3, 7, 8 and the client 1, 4, 5, 6, with no line for either.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 1, 4, 2 }, "You Win", "You Lost")]
    [InlineData(new[] { 0, 4, 1, 2, 8, 6 }, "You Lost", "You Win")]
    [InlineData(new[] { 0, 4, 8, 1, 7, 6, 2, 5, 3 }, "It's a Draw", "It's a Draw")]
    public void Both_boards_end_the_match_with_their_own_result(int[] cells, string serverResult, string clientResult)
    {
        var (bench, server, client) = Linked();

        Play(bench, server, client, cells);
        // The result shows once the last mark and the line through the winning cells are drawn.
        bench.RunFor(1f);

        Assert.Equal(serverResult, server.Result);
        Assert.Equal(clientResult, client.Result);
        // Each device keeps its own record of the match, seen from its own side, so a win here is
        // a loss there.
        Assert.Equal([Records.OneMatch(WayOfPlaying.Bluetooth, serverResult)], Records.Kept(server.Runtime));
        Assert.Equal([Records.OneMatch(WayOfPlaying.Bluetooth, clientResult)], Records.Kept(client.Runtime));
        Assert.Equal(cells.Length, Enumerable.Range(0, 9).Count(server.IsMarked));
        Assert.Equal(cells.Length, Enumerable.Range(0, 9).Count(client.IsMarked));
    }

    [Fact]
    public void A_move_made_while_a_write_is_unconfirmed_is_sent_after_it_not_dropped()
    {
        var (bench, server, client) = Linked();
        // Only the confirmations are held, not the data, which is why the two moves below still
        // reach both boards.
        server.Radio.HoldWriteConfirmations = true;
        Play(bench, server, client, 4, 2);

        // The write of cell 4 is still unconfirmed when the server moves again.
        server.TapCell(5);
        bench.Step(5);
        // The server must not start a second write before the first is confirmed, so after five
        // frames the move is still waiting.
        Assert.False(client.IsMarked(5));

        server.Radio.ReleaseWriteConfirmations();
        Assert.True(bench.RunUntil(() => client.IsMarked(5)));
    }

    [Fact]
    public void A_second_client_is_not_an_opponent_and_its_moves_are_not_drawn()
    {
        var (bench, server, client) = Linked();
        var intruder = bench.AddDevice();
        intruder.Join("room", "zed");
        // Waits until the server lists both devices as connected and the intruder sees its
        // central. Only then does a missing greeting mean that it was refused, not that it was
        // still on its way.
        Assert.True(bench.RunUntil(() => server.Link.NetworkDeviceList.Count == 2 && !server.Link.NetworkDeviceList.Exists(d => !d.Connected) && intruder.Radio.ConnectedCentrals.Count == 1, seconds: 10f));
        bench.Step(10);

        Assert.False(intruder.BoardShown); // no greeting
        Play(bench, server, client, 0);
        // A well-formed move to an open cell, sent while the server waits for its opponent's move.
        // The sender is thus the only reason left to ignore it.
        intruder.Radio.UpdateCharacteristicValue(Data, [5, 0, 0, 0, 1], 5);
        bench.Step(10);

        Assert.False(server.IsMarked(5));
        Assert.Single(server.Match.connectedDeviceList!);
    }

    /// <summary>
    /// Cell numbers run from 0 to 8, so 9 is the first one past the end, and FFFFFFFF is -1 when
    /// read as a signed number.
    /// </summary>
    [Theory]
    [InlineData("04000000")] // shorter than a move
    [InlineData("0900000001")] // no such cell
    [InlineData("FFFFFFFF01")]
    [InlineData("0400000000")] // a greeting: nothing to draw
    public void Messages_that_are_no_move_of_this_board_are_not_drawn(string hex)
    {
        var (bench, server, client) = Linked();
        // Hands the turn to the client, so that the message below cannot be turned away merely for
        // coming out of turn.
        Play(bench, server, client, 0);

        client.Radio.UpdateCharacteristicValue(Data, Convert.FromHexString(hex), hex.Length / 2);
        bench.Step(10);

        Assert.Equal(1, Enumerable.Range(0, 9).Count(server.IsMarked));
        // An ignored message must not pass the turn back either: the server goes on waiting for a
        // real move.
        Assert.False(server.IsPlayerTurn);
    }

    [Fact]
    public void Twenty_thousand_messages_that_are_no_move_log_a_few_warnings_then_one_count_and_the_match_goes_on()
    {
        var (bench, server, client) = Linked();
        Play(bench, server, client, 0);
        // Warnings logged while linking are counted first and skipped later, so that they do not
        // disturb the exact count.
        var before = server.Log.Messages(LogLevel.Warning).Count();
        // One message too short by a byte, one for cell 9, and one of a single byte, sent in
        // rotation.
        byte[][] junk = [[4, 0, 0, 0], [9, 0, 0, 0, 1], [0xFF]];

        for (var i = 0; i < 20_000; i++)
        {
            client.Radio.UpdateCharacteristicValue(Data, junk[i % junk.Length], junk[i % junk.Length].Length);
            // Runs a frame after every 500th message, 40 in all, so the flood arrives over many
            // frames.
            if (i % 500 == 0)
                bench.Step();
        }
        // Goes half a second past the limiter's interval, so that the summary of the suppressed
        // warnings is due.
        bench.RunFor((float)Quillmark.Transports.RateLimitedWarning.Interval.TotalSeconds + 0.5f);

        var warnings = server.Log.Messages(LogLevel.Warning).Skip(before).ToArray();
        // The first few messages are each logged in full, and all the rest share a single line
        // that gives their number.
        Assert.Equal(Quillmark.Transports.RateLimitedWarning.FirstFew + 1, warnings.Length);
        Assert.Equal($"Ignored a Bluetooth message … {20_000 - Quillmark.Transports.RateLimitedWarning.FirstFew:N0} more in the last 10 s.", warnings[^1]);
        // The client goes first here because the server made the last move. That its tap is
        // accepted shows the flood left the turn where it was.
        Play(bench, client, server, 4);
    }

    [Fact]
    public void A_move_sent_out_of_turn_is_not_drawn()
    {
        var (bench, server, client) = Linked();

        // The same bytes as a valid move to the open cell 4, but the server moves first, so the
        // turn alone must stop it.
        client.Radio.UpdateCharacteristicValue(Data, [4, 0, 0, 0, 1], 5);
        bench.Step(10);

        Assert.False(server.IsMarked(4));
        Assert.True(server.IsPlayerTurn);
    }

    [Fact]
    public void When_the_client_leaves_the_server_says_so_and_stops()
    {
        var (bench, server, client) = Linked();
        Play(bench, server, client, 0);

        client.Radio.Vanish();

        Assert.True(bench.RunUntil(() => server.Status == MyBluetoothNetworking.CantConnectText));
        Assert.False(server.Match.isServerInitialized);
        Assert.False(server.IsPlayerTurn);
        Assert.False(server.BoardShown);
    }

    [Fact]
    public void Hosting_again_after_the_opponent_left_plays_a_new_match_on_a_clear_board()
    {
        var (bench, server, client) = Linked();
        Play(bench, server, client, 0, 4);
        client.Radio.Vanish();
        Assert.True(bench.RunUntil(() => server.Status == MyBluetoothNetworking.CantConnectText));

        // The first client's radio is gone, so a new device under another name takes its place in
        // the same network.
        var next = bench.AddDevice();
        bench.Step(2);
        next.Join("room", "bob");
        server.Host("room");
        Assert.True(bench.RunUntil(() => server.BoardShown && next.BoardShown));
        // Checked before any new move, so marks left from cells 0 and 4 of the old match would
        // show here.
        Assert.Equal(0, Enumerable.Range(0, 9).Count(server.IsMarked));
        // The sides are swapped compared with Linked, yet the server still moves first: the order
        // of play follows the role, not the mark.
        server.ChooseSide(cross: false);
        next.ChooseSide(cross: true);

        Play(bench, server, next, 0, 3, 1, 4, 2);
        Assert.True(bench.RunUntil(() => next.Result is not null));
        Assert.Equal(("You Win", "You Lost"), (server.Result, next.Result));
    }

    [Fact]
    public void When_the_server_leaves_the_client_says_so()
    {
        var (bench, server, client) = Linked();
        Play(bench, server, client, 0);

        server.Radio.Vanish();

        // The client names the loss differently from the server, which shows CantConnectText when
        // its opponent leaves.
        Assert.True(bench.RunUntil(() => client.Status == MyBluetoothNetworking.OpponentLeftText));
        Assert.False(client.IsPlayerTurn);
        Assert.False(client.BoardShown);
        Assert.False(client.Radio.IsAdvertising);
    }

    public static TheoryData<bool, bool> RadiosLost => new()
    {
        // the server's radio fails, the client's fails (both: the emulated air went away)
        { true, true },
        { true, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(RadiosLost))]
    public void A_radio_lost_mid_match_ends_the_match_on_both_devices(bool serverRadio, bool clientRadio)
    {
        var (bench, server, client) = Linked();
        Play(bench, server, client, 0, 4);
        if (serverRadio)
            server.Radio.Fail(BluetoothErrorTexts.NotAvailable);
        if (clientRadio)
            client.Radio.Fail(BluetoothErrorTexts.NotAvailable);

        Assert.True(bench.RunUntil(() => !server.BoardShown && !client.BoardShown, seconds: 2f), $"server: '{server.Status}', client: '{client.Status}'");
        // Both devices must have lost the turn, but the remaining checks apply only to one whose
        // own radio failed. The other merely lost its opponent, and no dialog is asked of it.
        foreach (var (device, failed) in new[] { (server, serverRadio), (client, clientRadio) })
        {
            Assert.False(device.IsPlayerTurn);
            if (!failed)
                continue;
            Assert.False(device.Match.isServerInitialized || device.Match.isClientInitialized);
            Assert.Equal(MyBluetoothNetworking.OpponentLeftText, device.Status);
            Assert.True(device.DialogShown);
            Assert.Equal(BluetoothErrorTexts.NotAvailable, device.DialogText);
            // After OK nothing on the board takes a move, and a role cannot start on the lost radio.
            device.Tap("Canvas/BluetoothSettingsDialog/Box/OK");
            // Cell 8 was not played in this match, so a tap there can only be refused because the
            // match is over.
            device.TapCell(8);
            Assert.False(device.IsMarked(8));
            device.Host("room");
            Assert.Equal(BluetoothErrorTexts.NotAvailable, device.Status);
        }
    }

    [Theory]
    [InlineData(BluetoothErrorTexts.NotSupported)]
    [InlineData(BluetoothErrorTexts.NotAvailable)]
    public void No_role_starts_on_a_radio_that_failed_its_checks(string error)
    {
        var bench = new MatchBench();
        // The error is set while the device is being built, so the radio's check at start already
        // meets it.
        var device = bench.AddDevice(radio => radio.InitializeError = error);
        bench.Step(3);
        Assert.True(device.DialogShown);
        Assert.Equal(error, device.DialogText);
        device.Tap("Canvas/BluetoothSettingsDialog/Box/OK");

        device.Host("room");
        Assert.Equal(error, device.Status);
        device.Join("room", "amy");
        Assert.Equal(error, device.Status);
        // A further second gives any delayed start the chance to show itself, as a changed status,
        // a scan or an advertisement.
        bench.RunFor(1f);
        Assert.Equal(error, device.Status);
        Assert.DoesNotContain("ScanForPeripherals", device.Radio.Calls);
        Assert.False(device.Radio.IsAdvertising);
    }

    [Fact]
    public void Stopping_ends_in_server_stopped_alone_and_in_cant_connect_with_an_opponent()
    {
        var bench = new MatchBench();
        var device = bench.AddDevice();
        bench.Step(2);
        // Stop without a role must only report that there is nothing to stop.
        device.Stop();
        Assert.Equal("Network not initialized", device.Status);

        device.Host("room");
        // Pressed with no frame in between, so the server is stopped before any client can
        // connect.
        device.Stop();
        Assert.Equal("Server Stopped", device.Status);

        var (linkedBench, server, _) = Linked();
        server.Match.SetBluetoothNetworkPanel(true);
        server.Stop();
        // With an opponent the server does not stop at once but needs further frames, hence the
        // wait of up to six seconds.
        Assert.True(linkedBench.RunUntil(() => !server.Match.isServerInitialized, seconds: 6f));
        Assert.Equal(MyBluetoothNetworking.CantConnectText, server.Status);
        Assert.False(server.IsPlayerTurn);
    }

    /// <summary>
    /// A null host status marks a network name that is good enough for hosting, where only joining
    /// must fail. The long pair would be advertised as a name of 34 characters, against 17 for room
    /// and amy.
    /// </summary>
    [Theory]
    [InlineData("", "", "Enter a network name", "Enter both a network and client name")]
    [InlineData("room", "", null, "Enter both a network and client name")]
    [InlineData("roomroomroom", "amyamyamyamy", null, MyBluetoothNetworking.NamesTooLongText)]
    public void Missing_or_overlong_names_start_no_role(string network, string client, string? hostStatus, string joinStatus)
    {
        var bench = new MatchBench();
        var device = bench.AddDevice();
        bench.Step(2);

        device.Names(network, client);
        device.Tap($"Canvas/BluetoothNetworkPanel/Column/Roles/{MyBluetoothNetworking.ButtonStartClient}");
        Assert.Equal(joinStatus, device.Status);
        Assert.False(device.Radio.IsAdvertising);
        if (hostStatus is null)
            return;
        device.Tap($"Canvas/BluetoothNetworkPanel/Column/Roles/{MyBluetoothNetworking.ButtonStartServer}");
        Assert.Equal(hostStatus, device.Status);
        Assert.False(device.Match.isServerInitialized);
    }

    [Fact]
    public void Pressing_host_twice_starts_one_server_and_join_while_hosting_switches_roles()
    {
        var bench = new MatchBench();
        var device = bench.AddDevice();
        bench.Step(2);

        device.Host("room");
        device.Host("room");
        // Checked right after the second press: the first one had already initialised the radio,
        // and the second must not do so again.
        Assert.Single(device.Radio.Calls, c => c == "Initialize(True,True)");
        // Scanning starts only once frames run, so the number of scans can be judged only after
        // this.
        bench.RunFor(0.2f);
        Assert.Single(device.Radio.Calls, c => c == "ScanForPeripherals");

        device.Join("room", "amy");
        bench.Step(3);
        // The two roles exclude each other: joining must have ended the server before the client
        // advertises.
        Assert.False(device.Match.isServerInitialized);
        Assert.True(device.Match.isClientInitialized);
        Assert.True(device.Radio.IsAdvertising);
        Assert.Equal("quillmarkroom:amy", device.Radio.PeripheralName);
    }

    [Fact]
    public void Leaving_the_scene_closes_the_link_and_leaves_the_adapter_alone()
    {
        var (bench, server, client) = Linked();

        client.Tap("Canvas/GameScreen/BackButton");
        Assert.True(bench.RunUntil(() => client.Runtime.SceneName == Menu.SceneNames.Menu, seconds: 3f));

        // Closing the link must come with leaving the scene, while the count below shows that the
        // adapter was never asked to switch on.
        Assert.Contains("DeInitialize", client.Radio.Calls);
        Assert.Equal(0, client.Readiness.SwitchOnCount);
        // To the server, a client that goes back to the menu looks the same as one whose radio
        // vanished.
        Assert.True(bench.RunUntil(() => server.Status == MyBluetoothNetworking.CantConnectText));
    }
}
