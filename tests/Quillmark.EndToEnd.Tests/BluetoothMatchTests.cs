/*
 * Plays Bluetooth matches between headless games that reach each other through an in-process
 * AirBroker, started before each test and disposed after it. Linked starts a server and a client
 * and brings both to the board, Play alternates their moves, and the tests then check the screens,
 * the broker's record of the traffic, or the reaction to a lost air or a lost client. Commands go
 * out as text, and a reply beginning with "ok" means success.
 */
using System.Net;
using Quillmark.Bluetooth;
using Quillmark.Bluetooth.Air;
using Quillmark.EndToEnd.Tests.Fixtures;
using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests;

/// <summary>
/// Two headless game processes on the emulated Bluetooth air, which this test hosts on loopback and whose
/// record of the link it reads: one serves under a network name, the other finds it and joins, and they
/// play through their automation channels only.
/// </summary>
public sealed class BluetoothMatchTests : IAsyncLifetime
{
    private const string Panel = "Canvas/BluetoothNetworkPanel";
    private const string Column = Panel + "/Column";
    private const string Board = "Canvas/GameScreen/Board";
    /// <summary>
    /// Upper limit for a single polled wait, not a pause: a wait ends as soon as the expected reply
    /// comes.
    /// </summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(20);

    private readonly ScratchDirectory _run = new();
    /// <summary>
    /// Port 0 lets the system choose a free port, so StartGame must read EndPoint only after
    /// InitializeAsync has started the broker.
    /// </summary>
    private readonly AirBroker _air = new(new IPEndPoint(IPAddress.Loopback, 0));

    public Task InitializeAsync()
    {
        _air.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The test that takes the air away has already disposed the broker by now, so its
        // DisposeAsync has to bear a second call.
        await _air.DisposeAsync();
        _run.Dispose();
    }

    private Task<HeadlessGame> StartGame(string name) =>
        Games.StartAsync(_run, name, null, "--scene", "BluetoothScene", "--bluetooth", "air", "--bluetooth-air", _air.EndPoint.ToString());

    private static async Task Ok(HeadlessGame game, string command)
    {
        var reply = await game.SendAsync(command);
        Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), $"'{command}' answered '{reply}'");
    }

    /// <summary>Starts both games and links them: the client advertises, the server finds it; both pick a side.</summary>
    private async Task<(HeadlessGame Server, HeadlessGame Client)> Linked()
    {
        // The order matters: the client must report that it is advertising before the server
        // starts under the same network name, and both must show the game screen before either
        // picks a side. The server takes X, which gives it the first move that Play counts on.
        var server = await StartGame("server");
        var client = await StartGame("client");
        await Ok(client, $"type {Column}/NetworkName room");
        await Ok(client, $"type {Column}/ClientName amy");
        await Ok(client, $"click {Column}/Roles/ButtonStartClient");
        await client.WaitForReplyAsync($"text {Column}/TextStatus", "ok Started advertising", Soon);
        await Ok(server, $"type {Column}/NetworkName room");
        await Ok(server, $"click {Column}/Roles/ButtonStartServer");
        await server.WaitForReplyAsync("shown Canvas/GameScreen", "ok true", Soon);
        await client.WaitForReplyAsync("shown Canvas/GameScreen", "ok true", Soon);
        await Ok(server, "click Canvas/GameScreen/PlayerX");
        await Ok(client, "click Canvas/GameScreen/PlayerO");
        return (server, client);
    }

    /// <summary>
    /// Even positions in the list are the server's moves and odd ones the client's. A cell number
    /// from 0 to 8 becomes row and column by dividing by 3: cell 5 gives 5 / 3 = 1 and 5 % 3 = 2,
    /// so [1,2].
    /// </summary>
    private static async Task Play(HeadlessGame server, HeadlessGame client, int[] cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            var (mover, other) = i % 2 == 0 ? (server, client) : (client, server);
            var cell = $"{Board}/[{cells[i] / 3},{cells[i] % 3}]/Cell";
            await mover.WaitForReplyAsync("text Canvas/GameScreen/RestartButton/Label", "ok Your Turn!", Soon);
            await mover.WaitForReplyAsync($"interactable {cell}", "ok true", Soon);
            await Ok(mover, $"click {cell}/Mark");
            // Waits until the move has closed the cell on the opponent's board, so that the next
            // turn starts with both boards in step.
            await other.WaitForReplyAsync($"interactable {cell}", "ok false", Soon);
        }
    }

    /// <summary>
    /// In the first case the server takes 0, 1 and 2, the top row, against the client's 3 and 4. In
    /// the second the server ends with 0, 2, 3, 7, 8 and the client with 1, 4, 5, 6, which fills
    /// the board with no line of three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 1, 4, 2 }, "You Win", "You Lost")]
    [InlineData(new[] { 0, 4, 8, 1, 7, 6, 2, 5, 3 }, "It's a Draw", "It's a Draw")]
    public async Task Two_games_play_a_whole_match_over_the_air_in_five_byte_moves(int[] cells, string serverResult, string clientResult)
    {
        var (server, client) = await Linked();
        await using (server)
        await using (client)
        {
            await Play(server, client, cells);

            await server.WaitForReplyAsync($"text {Board}/GameOverPanel/GameOverText", "ok " + serverResult, Soon);
            await client.WaitForReplyAsync($"text {Board}/GameOverPanel/GameOverText", "ok " + clientResult, Soon);
        }
        // Read after both games are disposed, and narrowed to the one characteristic that carries
        // the moves, whatever the case of its UUID. Five moves should leave 6 records, and nine
        // should leave 10.
        var data = _air.Record.Where(r => r.Characteristic.Equals("37200002-7638-4216-B629-96AD40F79AA1", StringComparison.OrdinalIgnoreCase)).ToArray();
        // The greeting, then every move: the server's as writes, the client's as notifications.
        Assert.Equal(cells.Length + 1, data.Length);
        Assert.All(data, r => Assert.Equal(5, r.Data.Length));
        Assert.Equal("0000000000", Convert.ToHexString(data[0].Data));
        // The first byte is the cell and the other four are the same for every move. In the first
        // case the second move, cell 3 by the client, must be a notification reading 0300000001.
        Assert.Equal(
            cells.Select((cell, i) => (i % 2 == 0 ? AirRecordKind.Write : AirRecordKind.Notification, $"{cell:X2}00000001")),
            data.Skip(1).Select(r => (r.Kind, Convert.ToHexString(r.Data))));
    }

    [Fact]
    public async Task When_the_air_goes_away_mid_match_both_games_say_so_at_once_and_take_no_more_moves()
    {
        var (server, client) = await Linked();
        await using (server)
        await using (client)
        {
            // Two moves leave the server to play next and cell 8, at [2,2], still empty, so the
            // refusals checked below are not due to a taken cell.
            await Play(server, client, [4, 0]);

            await _air.DisposeAsync();

            // Much shorter than Soon, because the test is about being told at once; WhenAll runs
            // both waits within the same two seconds.
            var told = TimeSpan.FromSeconds(2);
            await Task.WhenAll(
                server.WaitForReplyAsync($"text {Column}/TextStatus", "ok Opponent Disconnected", told),
                client.WaitForReplyAsync($"text {Column}/TextStatus", "ok Opponent Disconnected", told));
            foreach (var game in new[] { server, client })
            {
                Assert.Equal("ok " + BluetoothErrorTexts.NotAvailable, await game.SendAsync("text Canvas/BluetoothSettingsDialog/Box/Message"));
                await Ok(game, "click Canvas/BluetoothSettingsDialog/Box/OK");
                Assert.Equal("ok true", await game.SendAsync($"shown {Panel}"));
                Assert.StartsWith("error", await game.SendAsync($"click {Board}/[2,2]/Cell/Mark"));
                Assert.Equal("ok false", await game.SendAsync($"interactable {Board}/[2,2]/Cell"));
            }
        }
    }

    [Fact]
    public async Task With_no_air_to_reach_the_screen_says_so_and_hosting_says_it_again_instead_of_starting()
    {
        // Binding to port 0 and stopping again yields a loopback address with a valid port on
        // which this listener no longer answers.
        var nowhere = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        nowhere.Start();
        var deadAir = nowhere.LocalEndpoint.ToString()!;
        nowhere.Stop();
        await using var game = await Games.StartAsync(_run, "alone", null, "--scene", "BluetoothScene", "--bluetooth", "air", "--bluetooth-air", deadAir);

        await game.WaitForReplyAsync("text Canvas/BluetoothSettingsDialog/Box/Message", "ok " + BluetoothErrorTexts.NotAvailable, Soon);
        // Closes the first report, so that the status text read after the click on
        // ButtonStartServer shows the answer to hosting.
        await Ok(game, "click Canvas/BluetoothSettingsDialog/Box/OK");
        await Ok(game, $"type {Column}/NetworkName room");
        await Ok(game, $"click {Column}/Roles/ButtonStartServer");

        Assert.Equal("ok " + BluetoothErrorTexts.NotAvailable, await game.SendAsync($"text {Column}/TextStatus"));
        // Reads the status again a second later, to catch a start that would replace the message
        // after a delay.
        await Task.Delay(TimeSpan.FromSeconds(1));
        Assert.Equal("ok " + BluetoothErrorTexts.NotAvailable, await game.SendAsync($"text {Column}/TextStatus"));
    }

    [Fact]
    public async Task When_the_client_process_dies_mid_match_the_server_says_so()
    {
        var (server, client) = await Linked();
        await using (server)
        {
            // The inner block disposes the client as soon as the two moves are done, while the
            // server and the air keep running. The server therefore shows a different text from
            // the one for a lost air.
            await using (client)
                await Play(server, client, [4, 0]);

            await server.WaitForReplyAsync($"text {Column}/TextStatus", "ok Error: Cant Connect. Try again", Soon);
            Assert.Equal("ok true", await server.SendAsync($"shown {Panel}"));
        }
    }
}
