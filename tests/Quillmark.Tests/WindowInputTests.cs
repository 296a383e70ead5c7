using System.Diagnostics;
using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Game.Core;
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

/// <summary>
/// The game in a real window, played with real pointer and key events from xdotool: short taps, and
/// key strokes whose press and release come back to back, must all count.
/// </summary>
[Collection(WindowInputCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const string Screen = "Canvas/GameScreen";
    private const int WindowLeft = 730;
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);
    private readonly string _directory = Directory.CreateTempSubdirectory("quillmark-input-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableFact]
    public async Task Every_short_tap_on_a_cell_marks_it()
    {
        await using var game = await WindowedGame.StartAsync(_directory, "Game");
        var layout = LaidOutGame();

        await game.TapAsync(CentreOf(layout, $"{Screen}/PlayerX"));
        await game.WaitUntilAsync($"interactable {Screen}/PlayerX", "ok false");
        // A full board without a line: every cell is tapped once, each tap a few milliseconds long.
        foreach (var cell in new[] { 0, 1, 2, 4, 3, 5, 7, 6, 8 })
        {
            var path = $"{Screen}/Board/[{cell / 3},{cell % 3}]/Cell";
            await game.TapAsync(CentreOf(layout, path + "/TapArea"));
            await game.WaitUntilAsync($"interactable {path}", "ok false");
        }
        await game.WaitUntilAsync($"text {Screen}/Board/GameOverPanel/GameOverText", "ok It's a Draw");
    }

    [SkippableFact]
    public async Task Quick_key_strokes_choose_a_side_move_to_a_cell_and_play_it()
    {
        await using var game = await WindowedGame.StartAsync(_directory, "Game");

        await game.KeysAsync("Tab", "Return");
        await game.WaitUntilAsync($"interactable {Screen}/PlayerX", "ok false");
        await game.KeysAsync("Down", "Return");
        await game.WaitUntilAsync($"interactable {Screen}/Board/[0,0]/Cell", "ok false");
    }

    public static TheoryData<string, string[], int> ArrowWalks => new()
    {
        // what is walked, keys after a side is picked (Return marks the focused cell), the cell focused at the end
        { "down onto a mark, not round it", ["Down", "Right", "Right", "Down", "Down", "Return", "Up", "Down"], 8 },
        { "up onto a mark, not past it", ["Down", "Down", "Right", "Return", "Down", "Up"], 4 },
        { "along a row of marks", ["Down", "Down", "Right", "Return", "Right", "Return", "Left", "Left", "Right"], 4 },
        { "at the top edge, staying", ["Down", "Right", "Up"], 1 },
    };

    [SkippableTheory]
    [MemberData(nameof(ArrowWalks))]
    public async Task The_arrow_keys_walk_the_grid_one_cell_at_a_time_marked_cells_included(string walk, string[] keys, int expected)
    {
        _ = walk;
        await using var game = await WindowedGame.StartAsync(_directory, "Game");

        await game.KeysAsync("Tab", "Return");
        await game.WaitUntilAsync($"interactable {Screen}/PlayerX", "ok false");
        await game.KeysAsync(keys);

        await game.WaitUntilAsync("focus", $"ok {Screen}/Board/[{expected / 3},{expected % 3}]/Cell");
    }

    [SkippableFact]
    public async Task The_settings_panel_opened_with_Enter_shows_the_ring_on_its_first_setting()
    {
        const string panel = "Canvas/MenuScreens/MenuCanvas/SettingsCanvas";
        await using var game = await WindowedGame.StartAsync(_directory, "Menu");

        await game.KeysAsync("Tab", "Return");
        await game.WaitUntilAsync("shown Canvas/MenuScreens/MenuCanvas", "ok true");
        // Past Single Player, Multiplayer and Results.
        await game.KeysAsync("Tab", "Tab", "Tab", "Tab");
        await game.WaitUntilAsync("focus", "ok Canvas/MenuScreens/MenuCanvas/Buttons/SettingsButton/Face");
        await game.KeysAsync("Return");

        await game.WaitUntilAsync("focus", $"ok {panel}/Music/Button");
        // The ring goes with the switch as the panel slides in; where the panel comes to rest, it shows.
        var music = CentreOf(LaidOutMenuWithSettings(), $"{panel}/Music/Button");
        var clock = Stopwatch.StartNew();
        float ring;
        while ((ring = Screenshot.Load(await game.ScreenshotAsync(Path.Combine(_directory, "settings.png"))).FocusRingAround(music, 60)) < 0.01f)
            Assert.True(clock.Elapsed < Deadline, $"no focus ring round the music switch ({ring:P1} ring yellow around it)");
    }

    /// <summary>Where an object's centre is in the window, from the same scene laid out headless at the window's size.</summary>
    private static Vector2 CentreOf(Engine.Runtime layout, string path) =>
        layout.WorldToScreen(layout.FindByPath(path)!.Placement.LaidOutCentre);

    /// <summary>The menu with its settings panel slid in, laid out headless at the window's size.</summary>
    private static Engine.Runtime LaidOutMenuWithSettings()
    {
        var driver = HeadlessDriver.Create(Width, Height);
        SceneCatalogue.Register(driver.Runtime.Scenes);
        driver.Runtime.LoadSceneNow("Menu");
        driver.Step();
        driver.Tap("Canvas/MenuScreens/StartCanvas/PlayButton");
        driver.RunFor(1f);
        driver.Tap("Canvas/MenuScreens/MenuCanvas/Buttons/SettingsButton/Face");
        driver.RunFor(1f);
        return driver.Runtime;
    }

    private static Engine.Runtime LaidOutGame()
    {
        GameValues.isSinglePlayer = false;
        var driver = HeadlessDriver.Create(Width, Height);
        SceneCatalogue.Register(driver.Runtime.Scenes);
        driver.Runtime.LoadSceneNow("Game");
        driver.Step();
        return driver.Runtime;
    }

    /// <summary>A two-player board in a window, with its automation channel and the window's place on the display.</summary>
    private sealed class WindowedGame : IAsyncDisposable
    {
        private readonly ChildProcess _process;
        private readonly AutomationClient _channel;
        private readonly Vector2 _origin;

        private WindowedGame(ChildProcess process, AutomationClient channel, Vector2 origin)
        {
            _process = process;
            _channel = channel;
            _origin = origin;
        }

        public static async Task<WindowedGame> StartAsync(string directory, string scene)
        {
            Display.Require();
            RequireXdotool();
            var process = GameProcess.Start("--scene", scene, "--size", $"{Width}x{Height}", "--automation", "0", "--config-dir", directory);
            try
            {
                var channel = await AutomationClient.ConnectAsync(await process.WaitForAutomationAsync(TimeSpan.FromSeconds(60)));
                // The window is laid out and drawn once the game has run a few frames.
                var clock = Stopwatch.StartNew();
                while (long.Parse((await channel.SendAsync("frames"))[3..]) < 10 && clock.Elapsed < Deadline)
                {
                }
                var window = Xdotool("search", "--sync", "--name", "^Quillmark$").Split('\n')[0];
                // Away from the top-left corner, where the other window tests open theirs.
                Xdotool("windowmove", "--sync", window, WindowLeft.ToString(), "0");
                var geometry = Xdotool("getwindowgeometry", "--shell", window).Split('\n')
                    .Select(line => line.Split('=')).Where(pair => pair.Length == 2).ToDictionary(pair => pair[0], pair => float.Parse(pair[1]));
                return new WindowedGame(process, channel, new Vector2(geometry["X"], geometry["Y"]));
            }
            catch
            {
                process.Dispose();
                throw;
            }
        }

        /// <summary>A tap at a window pixel: press, 5 ms, release, all from one xdotool run.</summary>
        public Task TapAsync(Vector2 pixel)
        {
            var at = _origin + pixel;
            Xdotool("mousemove", ((int)at.X).ToString(), ((int)at.Y).ToString(), "sleep", "0.05", "mousedown", "1", "sleep", "0.005", "mouseup", "1");
            return Task.CompletedTask;
        }

        /// <summary>Key strokes, each press followed at once by its release.</summary>
        public Task KeysAsync(params string[] keys)
        {
            Xdotool(["key", "--delay", "20", .. keys]);
            return Task.CompletedTask;
        }

        /// <summary>Saves the next drawn frame; the file's path.</summary>
        public async Task<string> ScreenshotAsync(string path)
        {
            var reply = await _channel.SendAsync($"screenshot {path}");
            Assert.StartsWith("ok ", reply);
            return reply[3..];
        }

        /// <summary>Asks the channel until it answers <paramref name="expected"/>; fails after the deadline.</summary>
        public async Task WaitUntilAsync(string command, string expected)
        {
            var clock = Stopwatch.StartNew();
            string reply;
            while ((reply = await _channel.SendAsync(command)) != expected)
            {
                if (clock.Elapsed > Deadline)
                    Assert.Fail($"'{command}' still answers '{reply}' instead of '{expected}'. Output:\n{_process.Output}");
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _channel.SendAsync("quit");
            await _process.WaitForExitAsync(TimeSpan.FromSeconds(30));
            _channel.Dispose();
            _process.Dispose();
        }

        private static void RequireXdotool()
        {
            if (File.Exists("/usr/bin/xdotool"))
                return;
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail("CI=true but xdotool is not installed: the window input tests need it.");
            Skip.If(true, "xdotool is not installed.");
        }

        private static string Xdotool(params string[] arguments)
        {
            var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in arguments)
                info.ArgumentList.Add(argument);
            using var run = Process.Start(info)!;
            var output = run.StandardOutput.ReadToEnd();
            if (!run.WaitForExit(10_000))
                run.Kill();
            Assert.True(run.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {run.StandardError.ReadToEnd()}");
            return output.Trim();
        }
    }
}

/// <summary>Window input tests move the one pointer of the display, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowInputCollection
{
    public const string Name = "Window input";
}
