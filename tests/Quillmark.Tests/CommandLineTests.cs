using Quillmark.Automation;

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
    }

    [Fact]
    public void Every_option_reaches_its_setting_in_either_spelling()
    {
        var options = CommandLine.Parse(["--headless", "--fps=30", "--automation", "4100", "--size", "800x600",
            "--config-dir", "/tmp/settings dir", "--scene=Demo", "--single-player", "--frames", "5"]);

        Assert.True(options.Headless);
        Assert.True(options.SinglePlayer);
        Assert.Equal((30, 800, 600, 5), (options.FramesPerSecond, options.Width, options.Height, options.QuitAfterFrames));
        Assert.Equal(new AutomationEndpoint.Loopback(4100), options.Automation);
        Assert.Equal("/tmp/settings dir", options.ConfigDirectory);
        Assert.Equal("Demo", options.FirstScene);
        Assert.Equal("out/shot.png", CommandLine.Parse(["--screenshot", "out/shot.png"]).ScreenshotPath);
    }

    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--fast"], "unknown option '--fast'" },
        { ["--fps"], "--fps needs a value: --fps N" },
        { ["--fps", "0"], "--fps takes a whole number from 1 to 1000, not '0'" },
        { ["--fps", "-5"], "--fps takes a whole number from 1 to 1000, not '-5'" },
        { ["--automation", "70000"], "--automation takes a port from 0 to 65535 (0: a free one) or unix:PATH, not '70000'" },
        { ["--automation", "unix:"], "--automation takes a port from 0 to 65535 (0: a free one) or unix:PATH, not 'unix:'" },
        { ["--size", "800"], "--size takes WIDTHxHEIGHT in pixels from 64 to 16384, such as 540x960, not '800'" },
        { ["--size", "10x10"], "--size takes WIDTHxHEIGHT in pixels from 64 to 16384, such as 540x960, not '10x10'" },
        { ["--headless=yes"], "--headless takes no value" },
        { ["--screenshot", "shot.jpg"], "--screenshot writes a PNG file; 'shot.jpg' does not end in .png" },
        { ["--headless", "--screenshot", "shot.png"], "--screenshot needs a window; it cannot go with --headless" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_input_is_refused_with_what_was_wrong(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args)).Message);

    [Theory]
    [InlineData("0", "127.0.0.1:0")]
    [InlineData("65535", "127.0.0.1:65535")]
    [InlineData("unix:/run/quillmark/a b.sock", "unix:/run/quillmark/a b.sock")]
    public void The_automation_channel_listens_on_a_port_or_a_unix_socket(string value, string endpoint) =>
        Assert.Equal(endpoint, CommandLine.Parse(["--automation", value]).Automation?.ToString());

    [Fact]
    public void The_help_lists_every_option() =>
        Assert.All(["--headless", "--fps N", "--automation PORT|unix:PATH", "--size WxH", "--config-dir DIR", "--scene NAME", "--single-player", "--frames N", "--screenshot PATH", "--help"],
            option => Assert.Contains(option, CommandLine.Usage));
}
