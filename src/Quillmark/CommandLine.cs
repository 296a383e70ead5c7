using System.Globalization;
using Quillmark.Automation;

namespace Quillmark;

/// <summary>What the command line asked for; anything not given keeps its default here.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public int FramesPerSecond { get; set; } = 60;
    public AutomationEndpoint? Automation { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string? ConfigDirectory { get; set; }
    public string FirstScene { get; set; } = SceneCatalogue.FirstScene;
    public bool SinglePlayer { get; set; }
    public int? QuitAfterFrames { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool ShowHelp { get; set; }
}

public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The game's command line: "--name" flags and "--name VALUE" (or "--name=VALUE") options. Each option is
/// one line of <see cref="Options"/>; bad input raises a <see cref="CommandLineException"/> that says what
/// was wrong.
/// </summary>
public static class CommandLine
{
    private static readonly Option[] Options =
    [
        Option.Flag("--headless", "run without a window, at a fixed frame rate", o => o.Headless = true),
        Option.Value("--fps", "N", "frames per second (default 60)", (o, v) => o.FramesPerSecond = Number("--fps", v, 1, 1000)),
        Option.Value("--automation", "PORT|unix:PATH", "answer automation commands on 127.0.0.1:PORT (0: a free port) or on a Unix socket", (o, v) => o.Automation = Endpoint(v)),
        Option.Value("--size", "WxH", "window (or headless screen) size in pixels (default 540x960)", (o, v) => (o.Width, o.Height) = Size(v)),
        Option.Value("--config-dir", "DIR", "where settings are stored (default $QUILLMARK_CONFIG_DIR, else $XDG_CONFIG_HOME/quillmark, else ~/.config/quillmark)", (o, v) => o.ConfigDirectory = v),
        Option.Value("--scene", "NAME", $"the first scene (default {SceneCatalogue.FirstScene})", (o, v) => o.FirstScene = v),
        Option.Flag("--single-player", "a first scene \"Game\" is played against the computer", o => o.SinglePlayer = true),
        Option.Value("--frames", "N", "quit after N frames", (o, v) => o.QuitAfterFrames = Number("--frames", v, 1, int.MaxValue)),
        Option.Value("--screenshot", "PATH", "save a PNG of the window after the first frames, then quit", (o, v) => o.ScreenshotPath = PngPath("--screenshot", v)),
        Option.Flag("--help", "show this help", o => o.ShowHelp = true),
    ];

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = args[i].Split('=', 2) is [var n, var v] ? (n, v) : (args[i], null);
            var option = Options.FirstOrDefault(o => o.Name == name)
                ?? throw new CommandLineException($"unknown option '{args[i]}'");
            if (option.Argument is null)
            {
                if (inlineValue is not null)
                    throw new CommandLineException($"{name} takes no value");
                option.Apply(options, "");
                continue;
            }
            var value = inlineValue ?? (i + 1 < args.Count ? args[++i] : throw new CommandLineException($"{name} needs a value: {name} {option.Argument}"));
            option.Apply(options, value);
        }
        if (options.Headless && options.ScreenshotPath is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot go with --headless");
        return options;
    }

    public static string Usage
    {
        get
        {
            var width = Options.Max(o => o.Synopsis.Length) + 2;
            return "Usage: quillmark [options]\n\nOptions:\n" + string.Join("\n", Options.Select(o => "  " + o.Synopsis.PadRight(width) + o.Help));
        }
    }

    private static int Number(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new CommandLineException($"{option} takes a whole number from {min} to {max}, not '{text}'");

    private static AutomationEndpoint Endpoint(string text) =>
        AutomationEndpoint.Parse(text)
            ?? throw new CommandLineException($"--automation takes a port from 0 to 65535 (0: a free one) or unix:PATH, not '{text}'");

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

    private static string PngPath(string option, string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? path
            : throw new CommandLineException($"{option} writes a PNG file; '{path}' does not end in .png");

    private sealed record Option(string Name, string? Argument, string Help, Action<LaunchOptions, string> Apply)
    {
        public string Synopsis => Argument is null ? Name : Name + " " + Argument;

        public static Option Flag(string name, string help, Action<LaunchOptions> apply) => new(name, null, help, (o, _) => apply(o));

        public static Option Value(string name, string argument, string help, Action<LaunchOptions, string> apply) => new(name, argument, help, apply);
    }
}
