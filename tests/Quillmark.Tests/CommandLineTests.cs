/*
 * Pins down how CommandLine.Parse turns an argument array into options, and the exact text of the
 * CommandLineException it throws for bad input. Most tests only parse and compare, so they share
 * no state and can run in any order. The key-file tests create temporary files and remove them in
 * a finally block, and the socket test goes past parsing to Listen. Messages are compared word for
 * word, so rewording one in the parser means changing it here too.
 */
using Quillmark.Automation;
using Quillmark.Engine;
using Quillmark.Engine.Platform;

namespace Quillmark.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_open_the_first_scene_in_a_portrait_window()
    {
        var options = CommandLine.Parse([]);

        Assert.False(options.Headless);
        Assert.Equal((540, 960, 60), (options.Width, options.Height, options.FramesPerSecond));
        Assert.Equal(SceneCatalogue.FirstScene, options.FirstScene);
        Assert.Null(options.Automation);
        Assert.Null(options.ConfigDirectory);
        Assert.Null(options.QuitAfterFrames);
        Assert.Null(options.Difficulty);
        // Warning is the default for the console, and "info" lowers the threshold to Information.
        Assert.Equal(LogLevel.Warning, options.ConsoleLogLevel);
        Assert.Equal(LogLevel.Information, CommandLine.Parse(["--log-level", "info"]).ConsoleLogLevel);
    }

    [Fact]
    public void Every_option_reaches_its_setting_in_either_spelling()
    {
        // Mixes "--name=value" with "--name value" in one line, so switching form between options
        // must work. Each array element is taken whole, which is why the space in "/tmp/settings
        // dir" survives without quotes.
        var options = CommandLine.Parse(["--headless", "--fps=30", "--automation", "4100", "--size", "800x600",
            "--config-dir", "/tmp/settings dir", "--scene=Demo", "--single-player", "--difficulty", "unbeatable", "--frames", "5"]);

        Assert.True(options.Headless);
        Assert.True(options.SinglePlayer);
        Assert.Equal(Quillmark.Game.Core.ComputerStrength.Unbeatable, options.Difficulty);
        Assert.Equal((30, 800, 600, 5), (options.FramesPerSecond, options.Width, options.Height, options.QuitAfterFrames));
        Assert.Equal(new AutomationEndpoint.Loopback(4100), options.Automation);
        Assert.Equal("/tmp/settings dir", options.ConfigDirectory);
        Assert.Equal("Demo", options.FirstScene);
        // Parsed on its own because --screenshot is refused together with --headless, which the
        // line above uses.
        Assert.Equal("out/shot.png", CommandLine.Parse(["--screenshot", "out/shot.png"]).ScreenshotPath);
    }

    /// <summary>
    /// An argument starting with two dashes is not taken as a value, so "--config-dir --headless"
    /// reports a missing value, while "-5" is taken and fails on its range. An empty value counts
    /// as missing in both spellings. NaN parses as a number but must still be refused, although
    /// each ordering comparison with it is false. For --lan-broadcast the message quotes just the
    /// bad entry, for --load-balancer-address the whole list. The --relay-key message leaves the
    /// value out, so neither a key nor control characters are printed.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--fast"], "unknown option '--fast'" },
        { ["--fps"], "--fps needs a value: --fps N" },
        { ["--config-dir", ""], "--config-dir needs a value: --config-dir DIR" },
        { ["--config-dir="], "--config-dir needs a value: --config-dir DIR" },
        { ["--config-dir", "--headless"], "--config-dir needs a value: --config-dir DIR" },
        { ["--scene", "--single-player", "Game"], "--scene needs a value: --scene NAME" },
        { ["--fps", "0"], "--fps takes a whole number from 1 to 1000, not '0'" },
        { ["--fps", "-5"], "--fps takes a whole number from 1 to 1000, not '-5'" },
        { ["--automation", "70000"], "--automation takes a port from 0 to 65535 (0: a free one) or unix:PATH, not '70000'" },
        { ["--automation", "unix:"], "--automation takes a port from 0 to 65535 (0: a free one) or unix:PATH, not 'unix:'" },
        { ["--size", "800"], "--size takes WIDTHxHEIGHT in pixels from 64 to 16384, such as 540x960, not '800'" },
        { ["--size", "10x10"], "--size takes WIDTHxHEIGHT in pixels from 64 to 16384, such as 540x960, not '10x10'" },
        { ["--headless=yes"], "--headless takes no value" },
        { ["--screenshot", "shot.jpg"], "--screenshot writes a PNG file; 'shot.jpg' does not end in .png" },
        { ["--headless", "--screenshot", "shot.png"], "--screenshot needs a window; it cannot go with --headless" },
        { ["--lan-broadcast", "10.0.0.255,10"], "--lan-broadcast takes IPv4 addresses separated by commas, such as 10.0.0.255, not '10'" },
        { ["--lan-broadcast", "::1"], "--lan-broadcast takes IPv4 addresses separated by commas, such as 10.0.0.255, not '::1'" },
        { ["--lan-bind", "localhost"], "--lan-bind takes an IP address such as 10.0.0.1, not 'localhost'" },
        { ["--lan-port", "0"], "--lan-port takes a whole number from 1 to 65535, not '0'" },
        { ["--relay-port", "65536"], "--relay-port takes a whole number from 1 to 65535, not '65536'" },
        { ["--relay-address", "a b"], "--relay-address takes a host name or an IP address, not 'a b'" },
        { ["--relay-transport", "carrier-pigeon"], "--relay-transport takes one of udp, tcp, websocket, not 'carrier-pigeon'" },
        { ["--relay-key", "\u001b[2J"], "--relay-key takes a key of printable characters" },
        { ["--region", "7"], "--region takes a whole number from 0 to 6, not '7'" },
        { ["--search-time", "0"], "--search-time takes a number of seconds from 1 to 3600, not '0'" },
        { ["--search-time", "NaN"], "--search-time takes a number of seconds from 1 to 3600, not 'NaN'" },
        { ["--bluetooth", "radio"], "--bluetooth takes one of air, bluez, fake, not 'radio'" },
        { ["--bluetooth-air", "127.0.0.1"], "--bluetooth-air takes HOST:PORT, such as 127.0.0.1:47900, not '127.0.0.1'" },
        { ["--use-load-balancer=yes"], "--use-load-balancer takes no value" },
        { ["--difficulty", "expert"], "--difficulty takes one of classic, easy, hard, unbeatable, not 'expert'" },
        { ["--load-balancer-address", "lb-1,,lb-2"], "--load-balancer-address takes HOST or HOST:PORT entries separated by commas, such as lb-1,lb-2:7071, not 'lb-1,,lb-2'" },
        { ["--load-balancer-address", "lb-1:0"], "--load-balancer-address takes HOST or HOST:PORT entries separated by commas, such as lb-1,lb-2:7071, not 'lb-1:0'" },
        { ["--log-level", "debug"], "--log-level takes one of info, warn, error, not 'debug'" },
        { ["--relay-key-file", "/"], "--relay-key-file takes a file, but '/' is a directory" },
    };

    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so an exception escaping from a number
    /// or address parser would fail the row even if its text matched.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_input_is_refused_with_what_was_wrong(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args)).Message);

    [Fact]
    public void Network_options_fill_the_network_settings_and_leave_the_rest_at_their_defaults()
    {
        var options = CommandLine.Parse(["--lan-broadcast", "10.203.0.255,127.255.255.255", "--lan-bind", "10.203.0.2",
            "--lan-port", "7000", "--lan-discovery-port=47001", "--relay-address", "relay.test", "--relay-port", "7002",
            "--relay-endpoint-port", "8002", "--relay-transport", "websocket", "--relay-key", "k3y", "--use-load-balancer",
            "--load-balancer-address", "10.0.0.9,lb-2.test:7071", "--load-balancer-port", "7003", "--region", "0", "--nat-punch",
            "--search-time", "2.5", "--bluetooth", "bluez", "--bluetooth-air", "127.0.0.1:47901", "--assume-online"]);

        // AssumeOnline belongs to the options themselves, so the comparison of network settings
        // below would not notice it.
        Assert.True(options.AssumeOnline);
        // The broadcast list is taken from the result itself, which makes that one property equal
        // by construction; its contents are compared separately afterwards. Properties not set
        // here must keep their defaults, so an option that writes to the wrong one fails the
        // comparison.
        Assert.Equal(new NetworkSettings
        {
            LanBroadcastAddresses = options.Network.LanBroadcastAddresses,
            BindAddress = "10.203.0.2",
            GamePort = 7000,
            DiscoveryPort = 47001,
            RelayAddress = "relay.test",
            RelayPort = 7002,
            RelayEndpointPort = 8002,
            RelayTransport = "websocket",
            RelayAuthenticationKey = "k3y",
            UseLoadBalancer = true,
            LoadBalancerAddress = "10.0.0.9,lb-2.test:7071",
            LoadBalancerPort = 7003,
            Region = 0,
            UseNatPunch = true,
            MatchmakingSearchSeconds = 2.5f,
            BluetoothBackend = "bluez",
            BluetoothAirAddress = "127.0.0.1:47901",
        }, options.Network);
        Assert.Equal(["10.203.0.255", "127.255.255.255"], options.Network.LanBroadcastAddresses);
        // Two separately built default objects must compare equal, the broadcast list included, so
        // a default that differs from instance to instance would break this.
        Assert.Equal(new NetworkSettings(), CommandLine.Parse(["--headless"]).Network);
        Assert.False(CommandLine.Parse([]).AssumeOnline);
    }

    [Fact]
    public void The_relay_key_can_come_from_a_file_so_it_stays_out_of_process_lists()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Only the first line becomes the key, without its line break, so a trailing newline
            // left by an editor does no harm.
            File.WriteAllText(file, "from-a-file\nsecond line is ignored\n");
            Assert.Equal("from-a-file", CommandLine.Parse(["--relay-key-file", file]).Network.RelayAuthenticationKey);
            // An empty file gives an empty key. It is refused like a bad --relay-key, but under
            // the name of the option that was used.
            File.WriteAllText(file, "");
            Assert.Equal("--relay-key-file takes a key of printable characters",
                Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--relay-key-file", file])).Message);
        }
        finally
        {
            File.Delete(file);
        }
        // Has to come after the finally block: the deleted file now serves as the missing one.
        // Only the start is compared, since the rest is the reason the system gives.
        Assert.StartsWith($"--relay-key-file cannot read '{file}': ", Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--relay-key-file", file])).Message);
    }

    [Fact]
    public async Task A_named_pipe_as_the_key_file_is_refused_at_once_instead_of_waited_on()
    {
        var directory = Directory.CreateTempSubdirectory("quillmark-key-").FullName;
        try
        {
            var pipe = Path.Combine(directory, "key");
            // The pipe must exist before parsing starts, or the refusal would be about a missing
            // file. mkfifo is a Unix tool, so the test needs such a system.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
                await mkfifo.WaitForExitAsync();

            // Opening a named pipe for reading normally blocks until a writer appears, and none
            // ever does here. Parsing therefore runs on another thread, and after ten seconds
            // WaitAsync throws a TimeoutException, which fails the test where a direct call would
            // hang it.
            var parsing = Task.Run(() => CommandLine.Parse(["--relay-key-file", pipe]));
            var refusal = await Assert.ThrowsAsync<CommandLineException>(() => parsing.WaitAsync(TimeSpan.FromSeconds(10)));

            Assert.Equal($"--relay-key-file takes a file, but '{pipe}' is a named pipe", refusal.Message);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Builds the endpoint directly, since the directory is checked by Listen. The second path has
    /// a parent that exists but is no directory, and gets a message of its own. The exception must
    /// be IOException itself: Assert.Throws would reject a subclass such as
    /// DirectoryNotFoundException.
    /// </summary>
    [Theory]
    [InlineData("/nowhere-at-all/x.sock", "the directory '/nowhere-at-all' does not exist")]
    [InlineData("/dev/null/x.sock", "'/dev/null' is a file, not a directory")]
    public void A_unix_socket_path_whose_directory_is_missing_says_so(string path, string message) =>
        Assert.Equal(message, Assert.Throws<IOException>(() => new AutomationEndpoint.UnixSocket(path).Listen(out _)).Message);

    /// <summary>
    /// With a space in between, "--odd-key" would be read as the next option and the key reported
    /// as missing. After the equals sign everything belongs to the value, dashes included.
    /// </summary>
    [Fact]
    public void A_value_that_begins_with_dashes_is_given_after_an_equals_sign() =>
        Assert.Equal("--odd-key", CommandLine.Parse(["--relay-key=--odd-key"]).Network.RelayAuthenticationKey);

    /// <summary>
    /// Covers both ends of the port range and a socket path containing a space. Nothing is opened:
    /// port 0 stays 0 in the text, as a free port is only chosen on listening. The text keeps the
    /// "unix:" prefix, so it can be given back to --automation unchanged.
    /// </summary>
    [Theory]
    [InlineData("0", "127.0.0.1:0")]
    [InlineData("65535", "127.0.0.1:65535")]
    [InlineData("unix:/run/quillmark/a b.sock", "unix:/run/quillmark/a b.sock")]
    public void The_automation_channel_listens_on_a_port_or_a_unix_socket(string value, string endpoint) =>
        Assert.Equal(endpoint, CommandLine.Parse(["--automation", value]).Automation?.ToString());

    /// <summary>
    /// The list is kept by hand and matched as plain substrings, value placeholders included.
    /// Renaming a placeholder in the usage text fails here, and an option is checked only once it
    /// has been added to the list.
    /// </summary>
    [Fact]
    public void The_help_lists_every_option() =>
        Assert.All(["--headless", "--fps N", "--automation PORT|unix:PATH", "--size WxH", "--config-dir DIR", "--scene NAME", "--single-player", "--frames N", "--screenshot PATH", "--help"],
            option => Assert.Contains(option, CommandLine.Usage));
}
