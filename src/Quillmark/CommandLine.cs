/*
 * Turns the program's arguments into a LaunchOptions, which begins with the defaults and is
 * changed one option at a time. CommandLine.Parse looks each argument up by name in the Options
 * table and runs that entry's Apply, which converts the text with one of the private helpers and
 * stores the result. A helper that refuses its text throws CommandLineException, so the first bad
 * argument ends parsing and no half-filled options are returned. Usage is built from the same
 * table, so an entry added there is both parsed and listed in the help.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillmark.Automation;
using Quillmark.Engine;
using Quillmark.Engine.Platform;
using Quillmark.Engine.Storage;
using Quillmark.Game.Core;

namespace Quillmark;

/// <summary>What the command line asked for; anything not given keeps its default here.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// The range 1 to 1000 is enforced by the --fps entry, not by this setter. The default is also
    /// typed into that entry's help text, so change both together; the same goes for Width and
    /// Height.
    /// </summary>
    public int FramesPerSecond { get; set; } = 60;
    /// <summary>
    /// Null when --automation was not given. Parsing only records the endpoint; no socket is opened
    /// until its Listen is called.
    /// </summary>
    public AutomationEndpoint? Automation { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string? ConfigDirectory { get; set; }
    /// <summary>
    /// Parse stores whatever name was typed and does not compare it with the catalogue, so a reader
    /// of this property must be ready for an unknown scene.
    /// </summary>
    public string FirstScene { get; set; } = SceneCatalogue.FirstScene;
    public bool SinglePlayer { get; set; }

    /// <summary>The computer's strength, stored as the single-player screen stores it; null leaves the stored one.</summary>
    public ComputerStrength? Difficulty { get; set; }
    /// <summary>
    /// Null means no limit was asked for; from the command line a value is at least 1.
    /// </summary>
    public int? QuitAfterFrames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Only recorded: Parse goes on past --help, so a bad argument elsewhere on the line still
    /// raises an exception instead of showing the help.
    /// </summary>
    public bool ShowHelp { get; set; }

    /// <summary>The least important log lines written to standard error; information lines (a move of the computer's search, each menu screen) are many.</summary>
    public LogLevel ConsoleLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Where the networked scenes reach out to.</summary>
    public NetworkSettings Network { get; set; } = new();

    /// <summary>Count the machine as online even with no link but loopback (runs on one machine).</summary>
    public bool AssumeOnline { get; set; }
}

/// <summary>
/// The message is written for the player: it names the option and, in most cases, quotes the
/// refused text.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The game's command line: "--name" flags and "--name VALUE" (or "--name=VALUE") options. Each option is
/// one line of <see cref="Options"/>; bad input raises a <see cref="CommandLineException"/> that says what
/// was wrong.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Checked by OneOf when the option is applied. The help shows its own typed copy,
    /// "udp|tcp|websocket", so a new transport has to be added in both places; the Bluetooth
    /// backends work the same way.
    /// </summary>
    private static readonly string[] RelayTransports = ["udp", "tcp", "websocket"];
    private static readonly string[] BluetoothBackends = ["air", "bluez", "fake"];
    /// <summary>
    /// Must stay above Options: static fields are initialised in textual order, and the
    /// --difficulty entry joins this array while the table is being built. Below it, the array
    /// would still be null at that moment. The other lists here are read only inside lambdas, which
    /// run later.
    /// </summary>
    private static readonly string[] Difficulties = [.. Enum.GetValues<ComputerStrength>().Select(s => s.CommandName())];
    /// <summary>
    /// The keys double as the choices given to OneOf, which runs before the lookup, so indexing
    /// with its result cannot miss.
    /// </summary>
    private static readonly Dictionary<string, LogLevel> LogLevels = new()
    {
        ["info"] = LogLevel.Information,
        ["warn"] = LogLevel.Warning,
        ["error"] = LogLevel.Error,
    };

    /// <summary>
    /// Each Apply overwrites what an earlier argument stored, so the last of a repeated option
    /// wins, and likewise between --relay-key and --relay-key-file, which set the same property.
    /// Network entries copy the settings with a single property changed, so they combine in any
    /// order. The option name passed to a helper is used only in its error message and must be kept
    /// equal to the entry's own name.
    /// </summary>
    private static readonly Option[] Options =
    [
        Option.Flag("--headless", "run without a window, at a fixed frame rate", o => o.Headless = true),
        Option.Value("--fps", "N", "frames per second (default 60)", (o, v) => o.FramesPerSecond = Number("--fps", v, 1, 1000)),
        Option.Value("--automation", "PORT|unix:PATH", "answer automation commands on 127.0.0.1:PORT (0: a free port) or on a Unix socket", (o, v) => o.Automation = Endpoint(v)),
        Option.Value("--size", "WxH", "window (or headless screen) size in pixels (default 540x960)", (o, v) => (o.Width, o.Height) = Size(v)),
        Option.Value("--config-dir", "DIR", "where settings are stored (default $QUILLMARK_CONFIG_DIR, else $XDG_CONFIG_HOME/quillmark, else ~/.config/quillmark)", (o, v) => o.ConfigDirectory = v),
        Option.Value("--scene", "NAME", $"the first scene (default {SceneCatalogue.FirstScene})", (o, v) => o.FirstScene = v),
        Option.Flag("--single-player", "a first scene \"Game\" is played against the computer", o => o.SinglePlayer = true),
        Option.Value("--difficulty", string.Join('|', Difficulties), "the computer's strength, kept in the settings as the single-player screen keeps it",
            (o, v) => o.Difficulty = ComputerStrengths.FromCommandName(OneOf("--difficulty", v, Difficulties))),
        Option.Value("--frames", "N", "quit after N frames", (o, v) => o.QuitAfterFrames = Number("--frames", v, 1, int.MaxValue)),
        Option.Value("--screenshot", "PATH", "save a PNG of the window after the first frames, then quit", (o, v) => o.ScreenshotPath = PngPath("--screenshot", v)),
        Option.Flag("--assume-online", "count the machine as online even when loopback is its only network", o => o.AssumeOnline = true),
        Option.Value("--lan-broadcast", "ADDR[,ADDR]", "where LAN searches are broadcast (default: each up interface's subnet broadcast address)",
            (o, v) => o.Network = o.Network with { LanBroadcastAddresses = AddressList("--lan-broadcast", v) }),
        Option.Value("--lan-bind", "ADDR", "local address of the LAN game and discovery sockets (default 0.0.0.0)",
            (o, v) => o.Network = o.Network with { BindAddress = Address("--lan-bind", v) }),
        Option.Value("--lan-port", "N", "port of a LAN host's game connection (default 7777)",
            (o, v) => o.Network = o.Network with { GamePort = Port("--lan-port", v) }),
        Option.Value("--lan-discovery-port", "N", "port on which LAN hosts answer searches (default 47777)",
            (o, v) => o.Network = o.Network with { DiscoveryPort = Port("--lan-discovery-port", v) }),
        Option.Value("--relay-address", "HOST", "host name or address of the relay server (default 127.0.0.1)",
            (o, v) => o.Network = o.Network with { RelayAddress = Host("--relay-address", v) }),
        Option.Value("--relay-port", "N", "message port of the relay (default 7777)",
            (o, v) => o.Network = o.Network with { RelayPort = Port("--relay-port", v) }),
        Option.Value("--relay-endpoint-port", "N", "HTTP port of the relay's room list (default 8080)",
            (o, v) => o.Network = o.Network with { RelayEndpointPort = Port("--relay-endpoint-port", v) }),
        Option.Value("--relay-transport", "udp|tcp|websocket", "how messages travel to the relay (default udp)",
            (o, v) => o.Network = o.Network with { RelayTransport = OneOf("--relay-transport", v, RelayTransports) }),
        Option.Value("--relay-key-file", "FILE", "read the relay's authentication key from the first line of FILE",
            (o, v) => o.Network = o.Network with { RelayAuthenticationKey = KeyFromFile("--relay-key-file", v) }),
        Option.Value("--relay-key", "KEY", "the relay's authentication key (--relay-key-file keeps it out of process lists)",
            (o, v) => o.Network = o.Network with { RelayAuthenticationKey = Key("--relay-key", v) }),
        Option.Flag("--use-load-balancer", "ask the load balancer which relay to use", o => o.Network = o.Network with { UseLoadBalancer = true }),
        Option.Value("--load-balancer-address", "HOST[:PORT][,…]", "the load balancer, or several asked in turn (default 127.0.0.1)",
            (o, v) => o.Network = o.Network with { LoadBalancerAddress = HostList("--load-balancer-address", v) }),
        Option.Value("--load-balancer-port", "N", "HTTP port of a load balancer given without one (default 7070)",
            (o, v) => o.Network = o.Network with { LoadBalancerPort = Port("--load-balancer-port", v) }),
        Option.Value("--region", "N", "region asked of the load balancer, 0 (any) to 6 (default 1)",
            (o, v) => o.Network = o.Network with { Region = Number("--region", v, 0, 6) }),
        Option.Flag("--nat-punch", "try a direct link through NAT punch-through in online play", o => o.Network = o.Network with { UseNatPunch = true }),
        Option.Flag("--direct-connect", "offer a direct link beside the relay in online play, without punching", o => o.Network = o.Network with { UseDirectConnect = true }),
        Option.Value("--direct-port", "N", "UDP port of an online host's direct link without punching (default 7778)",
            (o, v) => o.Network = o.Network with { DirectPort = Port("--direct-port", v) }),
        Option.Value("--local-address", "ADDR", "this machine's address on its own network, for direct links (default: the first up non-loopback IPv4 address)",
            (o, v) => o.Network = o.Network with { LocalAddress = Address("--local-address", v) }),
        Option.Value("--search-time", "SECONDS", "how long an online host waits for an opponent (default 30)",
            (o, v) => o.Network = o.Network with { MatchmakingSearchSeconds = Seconds("--search-time", v, 1, 3600) }),
        Option.Value("--bluetooth", "air|bluez|fake", "Bluetooth backend (default: bluez where the system bus offers it, else air, the emulated radio between processes)",
            (o, v) => o.Network = o.Network with { BluetoothBackend = OneOf("--bluetooth", v, BluetoothBackends) }),
        Option.Value("--bluetooth-air", "HOST:PORT", "address of the emulated radio's broker (default 127.0.0.1:47900)",
            (o, v) => o.Network = o.Network with { BluetoothAirAddress = HostAndPort("--bluetooth-air", v) }),
        Option.Value("--log-level", "info|warn|error", "the least important log lines shown on standard error (default warn)",
            (o, v) => o.ConsoleLogLevel = LogLevels[OneOf("--log-level", v, [.. LogLevels.Keys])]),
        Option.Flag("--help", "show this help", o => o.ShowHelp = true),
    ];


    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Splits at the first "=" only, so a value may contain more of them: "--relay-key=a=b"
            // gives the name "--relay-key" and the value "a=b". Without "=" the array has one
            // element, the pattern fails, and the null inline value tells Parse to look at the
            // next argument.
            var (name, inlineValue) = args[i].Split('=', 2) is [var n, var v] ? (n, v) : (args[i], null);
            // Names match exactly, case included, and there are no positional arguments: a stray
            // word such as "540x960" is reported as an unknown option too.
            var option = Options.FirstOrDefault(o => o.Name == name)
                ?? throw new CommandLineException($"unknown option '{args[i]}'");
            if (option.Argument is null)
            {
                // Tests for null and not for empty, so "--headless=" is refused just as
                // "--headless=yes" is.
                if (inlineValue is not null)
                    throw new CommandLineException($"{name} takes no value");
                option.Apply(options, "");
                continue;
            }
            // An empty value, or an option where the value should be, means the value was left out.
            var value = inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "");
            // Reached with an empty value in three ways: "--fps=", "--fps" at the end, and "--fps
            // --headless", where the second option is not swallowed. A value that itself begins
            // with "--" must therefore be written with "=". A single dash is taken as a value, so
            // "--fps -5" gets as far as Number and is refused there.
            if (value.Length == 0)
                throw new CommandLineException($"{name} needs a value: {option.Synopsis}");
            option.Apply(options, value);
        }
        // Checked after the loop because the two options may come in either order.
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot go with --headless");
        return options;
    }

    public static string Usage
    {
        get
        {
            // The longest synopsis plus two spaces sets the column, so the help texts line up and
            // even the longest entry keeps a gap before its text.
            var width = Options.Max(o => o.Synopsis.Length) + 2;
            return "Usage: quillmark [options]\n\nOptions:\n" + string.Join("\n", Options.Select(o => "  " + o.Synopsis.PadRight(width) + o.Help));
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only: no sign, spaces or separators. A number too large for
    /// an int fails to parse and gets the same message as one out of range. Both bounds are
    /// inclusive.
    /// </summary>
    private static int Number(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new CommandLineException($"{option} takes a whole number from {min} to {max}, not '{text}'");

    /// <summary>
    /// The range is checked before the cast, so the cast cannot lose bits. Port 0 is refused here,
    /// whereas --automation accepts it as a request for a free port.
    /// </summary>
    private static ushort Port(string option, string text) => (ushort)Number(option, text, 1, IPEndPoint.MaxPort);

    /// <summary>
    /// Takes "2.5", with a point whatever the system's locale, but no sign or exponent. "NaN" does
    /// parse as a float, yet it fails both comparisons and so ends in the exception.
    /// </summary>
    private static float Seconds(string option, string text, float min, float max) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new CommandLineException($"{option} takes a number of seconds from {min} to {max}, not '{text}'");

    private static string OneOf(string option, string text, string[] choices) =>
        choices.Contains(text)
            ? text
            : throw new CommandLineException($"{option} takes one of {string.Join(", ", choices)}, not '{text}'");

    /// <summary>A numeric IP address, written out in full (IPAddress alone would take "10" for 0.0.0.10).</summary>
    private static string Address(string option, string text) =>
        IPAddress.TryParse(text, out var address) && (address.AddressFamily == AddressFamily.InterNetworkV6 || text.Split('.').Length == 4)
            ? address.ToString()
            : throw new CommandLineException($"{option} takes an IP address such as 10.0.0.1, not '{text}'");

    /// <summary>
    /// One bad entry refuses the whole list, and a trailing comma leaves an empty entry, which is
    /// bad. The count of four parts is needed because IPAddress reads "10.0.255" as 10.0.0.255.
    /// Entries are returned as typed, unlike Address, which returns the parsed address written out
    /// again.
    /// </summary>
    private static string[] AddressList(string option, string text)
    {
        var addresses = text.Split(',');
        foreach (var address in addresses)
        {
            if (!IPAddress.TryParse(address, out var parsed) || parsed.AddressFamily != AddressFamily.InterNetwork || address.Split('.').Length != 4)
                throw new CommandLineException($"{option} takes IPv4 addresses separated by commas, such as 10.0.0.255, not '{address}'");
        }
        return addresses;
    }

    /// <summary>
    /// Checks the form only and looks nothing up, so a host that does not exist passes.
    /// "relay:7777" is refused, since the port has its own option.
    /// </summary>
    private static string Host(string option, string text) =>
        Uri.CheckHostName(text) != UriHostNameType.Unknown
            ? text
            : throw new CommandLineException($"{option} takes a host name or an IP address, not '{text}'");

    private static string HostList(string option, string text)
    {
        try
        {
            // Called only to see whether it throws: the parsed list is dropped and the text is
            // kept as typed. The name is qualified because this method is itself called HostList.
            Relay.Protocol.HostList.Parse(text, 1);
            return text;
        }
        catch (FormatException)
        {
            throw new CommandLineException($"{option} takes HOST or HOST:PORT entries separated by commas, such as lb-1,lb-2:7071, not '{text}'");
        }
    }

    private static string HostAndPort(string option, string text)
    {
        // The last colon separates the port, so a bracketed IPv6 host keeps its own colons:
        // "[::1]:47900" splits into "[::1]" and "47900".
        var colon = text.LastIndexOf(':');
        // A colon at index 0 would mean an empty host. The ushort parse refuses anything above
        // 65535, and the final test refuses port 0.
        if (colon > 0 && Uri.CheckHostName(text[..colon]) != UriHostNameType.Unknown
            && ushort.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port > 0)
            return text;
        throw new CommandLineException($"{option} takes HOST:PORT, such as 127.0.0.1:47900, not '{text}'");
    }

    /// <summary>
    /// Shared by --relay-key and --relay-key-file. The message leaves the key out, so a refused key
    /// is not echoed. Spaces are kept here; only the file route trims them.
    /// </summary>
    private static string Key(string option, string key) =>
        key.Length > 0 && !key.Any(char.IsControl)
            ? key
            : throw new CommandLineException($"{option} takes a key of printable characters");

    /// <summary>A key is a line of text; a file larger than this holds something else.</summary>
    private const int MaxKeyFileBytes = 64 * 1024;

    /// <summary>
    /// Turns each expected failure to read the file into a CommandLineException, then takes the
    /// first line and lets Key judge it. Later lines are ignored.
    /// </summary>
    private static string KeyFromFile(string option, string path)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadBounded(path, MaxKeyFileBytes);
        }
        catch (NotRegularFileException error)
        {
            throw new CommandLineException($"{option} takes a file, but '{path}' is {error.Kind}");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new CommandLineException($"{option} cannot read '{path}': {error.Message}");
        }
        // A file of exactly 65536 bytes passes. For a larger one this test depends on ReadBounded
        // returning more bytes than the limit it was given.
        if (bytes.Length > MaxKeyFileBytes)
            throw new CommandLineException($"{option} takes a file of one line, but '{path}' is larger than {MaxKeyFileBytes / 1024} KiB");
        using var reader = new StreamReader(new MemoryStream(bytes));
        // An empty file gives a null line, which becomes "" and is refused by Key, as is a blank
        // first line once trimmed.
        return Key(option, reader.ReadLine()?.Trim() ?? "");
    }

    private static AutomationEndpoint Endpoint(string text) =>
        AutomationEndpoint.Parse(text)
            ?? throw new CommandLineException($"--automation takes a port from 0 to 65535 (0: a free one) or unix:PATH, not '{text}'");

    /// <summary>
    /// Needs exactly one lowercase "x": "540x960" gives (540, 960), while "540X960" has one part
    /// and "540x960x2" three, and both are refused. The bounds are inclusive and also appear in the
    /// message.
    /// </summary>
    private static (int Width, int Height) Size(string text)
    {
        const int min = 64, max = 16384;
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= min and <= max && height is >= min and <= max)
            return (width, height);
        throw new CommandLineException($"--size takes WIDTHxHEIGHT in pixels from {min} to {max}, such as 540x960, not '{text}'");
    }

    /// <summary>
    /// Looks at the ending alone, in any case; whether the path can be written is not found out
    /// here.
    /// </summary>
    private static string PngPath(string option, string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? path
            : throw new CommandLineException($"{option} writes a PNG file; '{path}' does not end in .png");

    /// <summary>
    /// A null Argument is what marks a flag, and both Parse and Synopsis branch on it. Apply
    /// converts and stores in one step, so it may throw CommandLineException.
    /// </summary>
    private sealed record Option(string Name, string? Argument, string Help, Action<LaunchOptions, string> Apply)
    {
        public string Synopsis => Argument is null ? Name : Name + " " + Argument;

        /// <summary>
        /// Wraps the one-parameter action so that flags and value options share one delegate type;
        /// the empty string Parse passes for a flag is discarded.
        /// </summary>
        public static Option Flag(string name, string help, Action<LaunchOptions> apply) => new(name, null, help, (o, _) => apply(o));

        public static Option Value(string name, string argument, string help, Action<LaunchOptions, string> apply) => new(name, argument, help, apply);
    }
}
