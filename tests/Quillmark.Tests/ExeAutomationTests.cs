/*
 * Runs the game as a child process and drives it from outside, through its automation channel, its
 * exit code and what it prints. A usual test starts the game, waits for the address it announces,
 * connects, sends one command a line and compares the replies, then sends "quit" and expects exit
 * code 0. The tests of refused starts never connect: they wait for exit code 1 or 2 and look for
 * the message in the output. Each test has a temporary configuration directory of its own, so
 * settings and socket files do not pass from one to another.
 */
using System.Net;
using System.Net.Sockets;
using Quillmark.Testing;

namespace Quillmark.Tests;

public sealed class ExeAutomationTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for the channel's address and, where a start is to be refused, the wait for
    /// the exit.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly string _configDirectory = Directory.CreateTempSubdirectory("quillmark-test-").FullName;

    /// <summary>
    /// xUnit calls this after each test, when the test's own "using" has already disposed of the
    /// game that used the directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_configDirectory, recursive: true);

    [Fact]
    public async Task The_headless_game_is_played_through_the_channel_and_quits_cleanly()
    {
        // Port 0 lets the system choose a free one, so the tests need no fixed port; the pattern
        // below makes sure the announced port is the real one and not the 0 asked for.
        using var game = GameProcess.Start("--headless", "--scene", "Demo", "--automation", "0", "--config-dir", _configDirectory);
        var address = await game.WaitForAutomationAsync(StartTimeout);
        Assert.Matches(@"^127\.0\.0\.1:[1-9][0-9]*$", address);

        using (var first = await AutomationClient.ConnectAsync(address))
        {
            Assert.Equal("ok Demo", await first.SendAsync("scene"));
            // Read before the click as well, so that the later "Tapped once" can only come from
            // the click.
            Assert.Equal("ok Not tapped yet", await first.SendAsync("text Demo/Status"));
            Assert.Equal("ok Demo/Button", await first.SendAsync("click Demo/Button"));
            Assert.Equal("ok Tapped once", await first.SendAsync("text Demo/Status"));

            Assert.Equal("error unknown command 'dance' (try help)", await first.SendAsync("dance"));
            Assert.Equal("error no object at 'Demo/Nowhere'", await first.SendAsync("click Demo/Nowhere"));
            Assert.Equal("error unterminated quote", await first.SendAsync("text \"Demo/Status"));
            // These bytes are not valid UTF-8. They must get an error reply like any unknown
            // command, and the connection must survive them, as the next command goes over it too.
            Assert.StartsWith("error unknown command", await first.SendRawAsync([0xFF, 0xFE, (byte)'\n']));
            Assert.Equal("error screenshot needs a window; this game runs --headless", await first.SendAsync("screenshot shot.png"));
        }

        // A line that never ends is refused without taking the game's memory.
        using (var flooding = await AutomationClient.ConnectAsync(address))
        {
            // More than the limit of 65536 and without a newline, so the refusal has to come while
            // the line is still unfinished.
            var endless = Enumerable.Repeat((byte)'x', 200_000).ToArray();
            Assert.Equal("error the line is longer than 65536 bytes", await flooding.SendRawAsync(endless));
        }

        // A later client finds the same game, in the state the first one left.
        using var second = await AutomationClient.ConnectAsync(address);
        Assert.Equal("ok Demo/Button", await second.SendAsync("click Demo/Button"));
        // The count goes on from the first client's tap, which shows that the state belongs to the
        // game and not to the connection.
        Assert.Equal("ok Tapped 2 times", await second.SendAsync("text Demo/Status"));
        Assert.Equal("ok", await second.SendAsync("quit"));

        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public async Task A_unix_socket_channel_serves_clients_and_its_file_goes_with_the_game()
    {
        var socketPath = Path.Combine(_configDirectory, "automation.sock");
        using var game = GameProcess.Start("--headless", "--scene", "Demo", "--automation", "unix:" + socketPath, "--config-dir", _configDirectory);
        Assert.Equal("unix:" + socketPath, await game.WaitForAutomationAsync(StartTimeout));
        // Only the owner may read and write the socket (mode 600). Windows has no Unix file modes
        // and GetUnixFileMode throws there, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socketPath));

        using (var client = await AutomationClient.ConnectAsync("unix:" + socketPath))
        {
            Assert.Equal("ok Demo/Button", await client.SendAsync("click Demo/Button"));
            Assert.Equal("ok Tapped once", await client.SendAsync("text Demo/Status"));
            Assert.Equal("ok", await client.SendAsync("quit"));
        }

        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        // Looked for only after the exit, since the game holds the socket until it ends.
        Assert.False(File.Exists(socketPath), "the socket file outlived the game");
    }

    [Fact]
    public async Task A_long_reply_comes_in_one_piece_without_waiting_for_the_client()
    {
        using var game = GameProcess.Start("--headless", "--automation", "0", "--config-dir", _configDirectory);
        var address = System.Net.IPEndPoint.Parse(await game.WaitForAutomationAsync(StartTimeout));
        // A bare socket instead of AutomationClient, because the test has to see what a single
        // receive delivers, which a client that reads whole lines would hide.
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync(address);

        var buffer = new byte[256 * 1024];
        // Written in parts, a reply's second part waits for the client's acknowledgement of the first (from the
        // second request on, some 40 ms); written whole, the first bytes to arrive are the whole reply.
        for (var request = 0; request < 5; request++)
        {
            await client.SendAsync("tree\n"u8.ToArray());
            // One receive only, with no loop to collect the rest: a reply sent in parts would show
            // up here as a cut one.
            var received = await client.ReceiveAsync(buffer).WaitAsync(TimeSpan.FromSeconds(15));

            Assert.True(received > 1500, $"the tree reply is only {received} bytes; this test needs a long one");
            // A reply ends with a newline, and line breaks inside a tree are sent as a backslash
            // and an n, so a newline as the last byte received means the reply is complete.
            Assert.Equal((byte)'\n', buffer[received - 1]);
            Assert.StartsWith("ok Canvas", System.Text.Encoding.UTF8.GetString(buffer, 0, received));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Information_lines_reach_standard_error_only_when_asked_for_and_the_channel_always_has_them(bool askedFor)
    {
        // The spread adds either both words of the option or nothing, so the two cases differ in
        // the log level alone.
        string[] arguments = ["--headless", "--automation", "0", "--config-dir", _configDirectory, .. askedFor ? ["--log-level", "info"] : Array.Empty<string>()];
        using var game = GameProcess.Start(arguments);
        using (var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(StartTimeout)))
        {
            // The menu names its screens as it starts, in the first frame; a reply to "frames" comes from a frame begun.
            Assert.StartsWith("ok ", await channel.SendAsync("frames"));
            Assert.Contains("[info] Canvas name: StartCanvas", await channel.SendAsync("log"));
            Assert.Equal("ok", await channel.SendAsync("quit"));
        }
        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));

        // Compared with the flag, so it checks both ways: the line must be there when asked for
        // and missing when not. The game has exited by now, so nothing more can be printed.
        Assert.Equal(askedFor, game.Output.Contains("[info] Canvas name: StartCanvas"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_named_pipe_or_a_link_to_one_as_the_settings_file_is_reported_and_the_game_starts_at_once(bool link)
    {
        // Without a link the pipe is settings.json itself; with one the pipe is called "elsewhere"
        // and settings.json points to it, so that looking at the link alone would not reveal the
        // pipe.
        var pipe = Path.Combine(_configDirectory, link ? "elsewhere" : "settings.json");
        // mkfifo must have finished before the game starts, or the game could find no settings
        // file at all and the test would check nothing.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
            await mkfifo.WaitForExitAsync();
        if (link)
            File.CreateSymbolicLink(Path.Combine(_configDirectory, "settings.json"), pipe);
        using var game = GameProcess.Start("--headless", "--automation", "0", "--config-dir", _configDirectory);

        // Before, the game hung in its start-up for good: no frame, no channel, no line of its log.
        using (var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(StartTimeout)))
        {
            Assert.StartsWith("ok ", await channel.SendAsync("frames"));
            Assert.Equal("ok", await channel.SendAsync("quit"));
        }
        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        // The warning names settings.json in both cases, not the pipe a link leads to.
        Assert.Contains($"[warn] '{Path.Combine(_configDirectory, "settings.json")}' is a named pipe, not a settings file. The game starts with no stored settings and saves none in this run.", game.Output);
    }

    [Fact]
    public async Task A_path_already_taken_is_left_alone_and_the_game_exits_with_1()
    {
        var taken = Path.Combine(_configDirectory, "not-a-socket");
        File.WriteAllText(taken, "someone's file");
        using var game = GameProcess.Start("--headless", "--automation", "unix:" + taken, "--config-dir", _configDirectory);

        Assert.Equal(1, await game.WaitForExitAsync(StartTimeout));
        Assert.Contains($"The automation channel cannot listen on unix:{taken}: '{taken}' already exists", game.Output);
        // The message alone would not prove the file was spared, so its content is compared too.
        Assert.Equal("someone's file", File.ReadAllText(taken));
    }

    [Fact]
    public async Task Clients_beyond_the_cap_are_turned_away_and_a_freed_place_is_served_again()
    {
        using var game = GameProcess.Start("--headless", "--scene", "Demo", "--automation", "0", "--config-dir", _configDirectory);
        var address = await game.WaitForAutomationAsync(StartTimeout);
        // Keeps the connections open, and so their places taken, until the finally block disposes
        // of them.
        var held = new List<AutomationClient>();
        try
        {
            for (var i = 0; i < 16; i++)
            {
                held.Add(await AutomationClient.ConnectAsync(address));
                // The reply proves that this client is being served before the next one connects;
                // a connection alone could still be waiting to be accepted.
                Assert.Equal("ok Demo", await held[^1].SendAsync("scene"));
            }
            using (var extra = await AutomationClient.ConnectAsync(address))
            {
                // The refusal arrives without a command being sent. The null after it is the end
                // of the stream: the game has closed the connection.
                Assert.Equal("error the automation channel serves at most 16 clients at once", await extra.ReadLineAsync());
                Assert.Null(await extra.ReadLineAsync());
            }

            held[0].Dispose();
            // Taken out of the list so that the finally block does not dispose of it a second
            // time.
            held.RemoveAt(0);
            // The game learns of the departure a little later than the client leaves, so a first
            // attempt may still be refused; that is why this is retried and not asserted at once.
            Assert.True(await Eventually(async () =>
            {
                using var again = await AutomationClient.ConnectAsync(address);
                return await again.SendAsync("scene") == "ok Demo";
            }), "a place freed by a client that left was never served again");
        }
        finally
        {
            foreach (var client in held)
                client.Dispose();
        }
    }

    /// <summary>Retries a check until it passes, for a few seconds at most.</summary>
    private static async Task<bool> Eventually(Func<Task<bool>> check)
    {
        // The deadline is looked at between attempts only and does not cut short one that is
        // running. An IOException counts as a failed attempt; other exceptions end the test.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (await check())
                    return true;
            }
            catch (IOException)
            {
                // Turned away while the freed place was not yet counted.
            }
            await Task.Delay(50);
        }
        return false;
    }

    [Fact]
    public async Task A_taken_automation_port_is_reported_and_the_game_exits_with_1()
    {
        // Holds a port the system chose until the game has exited, so that the game is sure to
        // find it taken.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            using var game = GameProcess.Start("--headless", "--automation", port.ToString(), "--config-dir", _configDirectory);

            Assert.Equal(1, await game.WaitForExitAsync(StartTimeout));
            Assert.Contains($"The automation channel cannot listen on 127.0.0.1:{port}", game.Output);
        }
        finally
        {
            taken.Stop();
        }
    }

    /// <summary>
    /// The test adds a valid --config-dir after these arguments, so the last case also shows that
    /// an empty value is refused even when a good one follows.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--scene", "Nowhere", "--headless"], "There is no scene 'Nowhere'; scenes: BluetoothScene, Demo, Game, LAN, Menu, MultiPlayer." },
        { ["--fps", "fast"], "--fps takes a whole number from 1 to 1000, not 'fast'" },
        { ["--config-dir", "", "--headless"], "--config-dir needs a value: --config-dir DIR" },
    };

    public static TheoryData<string?, string> MissingDisplays => new()
    {
        { null, "No window could be opened: DISPLAY is not set." },
        { ":64999", "No window could be opened: the X display ':64999' cannot be reached." },
    };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public async Task A_window_without_a_display_is_refused_before_it_is_tried_and_the_game_exits_with_1(string? display, string message)
    {
        // There is no --headless here, so the game wants a window and has to look at DISPLAY,
        // which is given to this child process alone.
        using var game = GameProcess.StartWith(new Dictionary<string, string?> { ["DISPLAY"] = display }, "--frames", "3", "--config-dir", _configDirectory);

        Assert.Equal(1, await game.WaitForExitAsync(StartTimeout));
        Assert.Contains(message, game.Output);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_start_says_why_on_one_line_and_exits_with_2(string[] arguments, string message)
    {
        using var game = GameProcess.Start([.. arguments, "--config-dir", _configDirectory]);

        Assert.Equal(2, await game.WaitForExitAsync(StartTimeout));
        // Single fails on a second line as well, so a stack trace or a usage text after the
        // message would break the test. Blank lines do not count.
        var line = Assert.Single(game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(message, line);
    }
}
