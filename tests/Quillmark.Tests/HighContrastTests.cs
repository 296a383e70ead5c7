/*
 * Opens the game in a real window with the high-contrast theme on, walks through its screens by
 * automation commands and measures the contrast in screenshots. The test class writes the settings
 * file before the game starts; WindowedGame owns the process and its channel. CheckTextsAsync asks
 * for the object tree, ShownTexts picks the paths of visible texts from it, and CheckAsync takes a
 * picture, asks for the bounds of each path and compares ink with background there. Failures are
 * gathered in a list that the test asserts on at its end, so one run names them all.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmark.Game.Ui;
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

/// <summary>
/// The high-contrast theme as drawn in a real window: on every screen, each text and each mark is measured
/// in the picture against what lies behind it, and stands at least 4.5 : 1 (WCAG AA for text).
/// </summary>
[Collection(PlayerSettingsWindows.Name)]
public sealed partial class HighContrastTests : IDisposable
{
    private const double AaRatio = 4.5;
    private const string Menu = "Canvas/MenuScreens";
    private const string MenuCanvas = Menu + "/MenuCanvas";
    private const string Board = "Canvas/GameScreen/Board";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly string _directory = Directory.CreateTempSubdirectory("qmex-contrast-").FullName;

    /// <summary>
    /// xUnit builds the class anew for each test, so the file is in place before StartAsync
    /// launches the game that reads it.
    /// </summary>
    public HighContrastTests() =>
        // Reduced motion as well, so that the cards stand in place in the frame after the tap.
        File.WriteAllText(Path.Combine(_directory, "settings.json"), "{\"highContrast\": 1, \"reducedMotion\": 1}");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public async Task Every_text_of_the_menus_and_their_cards_stands_out_from_what_lies_behind_it(int width, int height)
    {
        Display.Require();
        await using var game = await WindowedGame.StartAsync(_directory, width, height);
        var failures = new List<string>();
        await game.CheckTextsAsync(Menu + "/StartCanvas", failures);
        await game.ClickAsync(Menu + "/StartCanvas/PlayButton");
        await game.CheckTextsAsync(MenuCanvas, failures);
        await game.ClickAsync(MenuCanvas + "/Buttons/SettingsButton");
        await game.CheckTextsAsync(MenuCanvas + "/SettingsCanvas", failures);
        // Each card is closed before the next button is clicked, as the buttons of the menu lie
        // beneath it. The order follows the way a player would go, and a click that fails stops
        // the test.
        await game.ClickAsync(MenuCanvas + "/SettingsCanvas/CloseButton");
        await game.ClickAsync(MenuCanvas + "/Buttons/ResultsButton");
        await game.CheckTextsAsync(MenuCanvas + "/ResultsCanvas", failures);
        await game.ClickAsync(MenuCanvas + "/ResultsCanvas/ClearButton");
        await game.CheckTextsAsync(MenuCanvas + "/ResultsCanvas/ClearConfirm", failures);
        await game.ClickAsync(MenuCanvas + "/ResultsCanvas/ClearConfirm/KeepButton");
        await game.ClickAsync(MenuCanvas + "/ResultsCanvas/CloseButton");
        await game.ClickAsync(MenuCanvas + "/Buttons/MultiPlayerButton");
        await game.CheckTextsAsync(Menu + "/MultiPlayerCanvas", failures);

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public async Task Every_text_and_mark_of_a_board_stands_out_during_a_match_and_after_its_result(int width, int height)
    {
        Display.Require();
        await using var game = await WindowedGame.StartAsync(_directory, width, height, "--scene", "Game");
        var failures = new List<string>();
        await game.CheckTextsAsync("Canvas/GameScreen", failures);
        await game.ClickAsync("Canvas/GameScreen/PlayerX");
        // Two players: the cross wins along the top row.
        foreach (var cell in new[] { 0, 3, 1, 4 })
            await game.PlayAsync(cell);
        await game.CheckTextsAsync("Canvas/GameScreen", failures);
        // Cell 0 and cell 3, that is [0,0] and [1,0], give one mark of each player.
        await game.CheckMarksAsync(failures, Board + "/[0,0]/Cell/Mark", Board + "/[1,0]/Cell/Mark", Board + "/Grid",
            "Canvas/GameScreen/PlayerX/Emblem", "Canvas/GameScreen/PlayerO/Emblem");
        await game.PlayAsync(2);
        // The result panel comes some time after the winning move; a check made earlier would miss
        // its texts.
        await game.WaitForAsync($"shown {Board}/GameOverPanel", "ok true");
        await game.CheckTextsAsync("Canvas/GameScreen", failures);
        await game.CheckMarksAsync(failures, Board + "/[0,2]/Cell/Mark", Board + "/[1,1]/Cell/Mark");

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [SkippableTheory]
    [InlineData("LAN", "Canvas/GameCanvas")]
    [InlineData("BluetoothScene", "Canvas/BluetoothNetworkPanel")]
    public async Task Every_text_of_the_LAN_and_Bluetooth_screens_stands_out(string scene, string screen)
    {
        Display.Require();
        // Loopback addresses and a fake Bluetooth keep the test off the real network and free of
        // hardware.
        await using var game = await WindowedGame.StartAsync(_directory, 540, 960, "--scene", scene, "--bluetooth", "fake",
            "--lan-bind", "127.0.0.1", "--lan-broadcast", "127.0.0.1", "--lan-port", "47977", "--lan-discovery-port", "47978");
        var failures = new List<string>();
        await game.CheckTextsAsync(screen, failures);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A windowed game on its automation channel, with the checks that read its picture.</summary>
    private sealed partial class WindowedGame : IAsyncDisposable
    {
        private readonly ChildProcess _process;
        private readonly AutomationClient _channel;
        private readonly string _directory;
        /// <summary>
        /// Numbers the screenshots, so that each check writes a file of its own and cannot read an
        /// earlier picture.
        /// </summary>
        private int _shots;

        private WindowedGame(ChildProcess process, AutomationClient channel, string directory) => (_process, _channel, _directory) = (process, channel, directory);

        public static async Task<WindowedGame> StartAsync(string directory, int width, int height, params string[] arguments)
        {
            var process = GameProcess.Start(["--automation", "0", "--size", $"{width}x{height}", "--config-dir", directory, .. arguments]);
            var channel = await AutomationClient.ConnectAsync(await process.WaitForAutomationAsync(StartTimeout));
            return new WindowedGame(process, channel, directory);
        }

        /// <summary>
        /// The reply names the object that took the click, so a click caught by something else
        /// fails here and not in a later check.
        /// </summary>
        public async Task ClickAsync(string path) => Assert.StartsWith($"ok {path}", await _channel.SendAsync($"click {path}"));

        /// <summary>A move on a board of two players: the tap, and the wait until the mark is drawn and the next may start.</summary>
        public async Task PlayAsync(int cell)
        {
            // Cell 5, for example, is row 5 / 3 = 1 and column 5 % 3 = 2, so "[1,2]".
            var path = $"{Board}/[{cell / 3},{cell % 3}]/Cell";
            await ClickAsync(path);
            await Task.Delay(TimeSpan.FromSeconds(0.8));
        }

        public async Task WaitForAsync(string command, string reply)
        {
            // Up to 100 tries with 50 ms between them, about five seconds. The command is then
            // sent once more for the assertion, so a timeout shows the reply received, and the
            // awaited state has to last beyond a single reply.
            for (var tries = 0; tries < 100 && await _channel.SendAsync(command) != reply; tries++)
                await Task.Delay(50);
            Assert.Equal(reply, await _channel.SendAsync(command));
        }

        /// <summary>Every shown, non-empty text below <paramref name="root"/> that lies in the window.</summary>
        public async Task CheckTextsAsync(string root, List<string> failures)
        {
            var tree = await _channel.SendAsync($"tree \"{root}\"");
            Assert.StartsWith("ok ", tree);
            // Drops the leading "ok " and turns each backslash and n back into a line break, since
            // a reply travels as one line.
            var texts = ShownTexts(root, tree[3..].Replace("\\n", "\n")).ToList();
            // Without this, a screen that shows no text at all would pass with nothing checked.
            Assert.NotEmpty(texts);
            await CheckAsync(texts, failures);
        }

        public Task CheckMarksAsync(List<string> failures, params string[] paths) => CheckAsync(paths, failures);

        private async Task CheckAsync(IReadOnlyList<string> paths, List<string> failures)
        {
            // One picture serves all the paths, while their bounds are asked for afterwards, so
            // the screen must stand still in between.
            var shot = Path.Combine(_directory, $"shot-{_shots++}.png");
            Assert.Equal($"ok {shot}", await _channel.SendAsync($"screenshot \"{shot}\""));
            var picture = Screenshot.Load(shot);
            foreach (var path in paths)
            {
                var bounds = await _channel.SendAsync($"bounds \"{path}\"");
                // The reply reads "ok x y width height". The numbers use a decimal point whatever
                // the machine's culture, hence the invariant parse.
                var box = bounds[3..].Split(' ').Select(v => (int)Math.Round(double.Parse(v, CultureInfo.InvariantCulture))).ToArray();
                // Parked off the screen (a card slid away), or too small to hold anything.
                if (box[0] >= picture.Width || box[1] >= picture.Height || box[0] + box[2] <= 0 || box[1] + box[3] <= 0 || box[2] < 3 || box[3] < 3)
                    continue;
                // One pixel is left off on each side, so that what lies at the very edge is not
                // taken for ink. The test above lets only boxes of at least 3 by 3 through, which
                // leaves 1 by 1 or more.
                var ink = picture.InkIn(box[0] + 1, box[1] + 1, box[2] - 2, box[3] - 2);
                if (ink is not { } found)
                    failures.Add($"{path}: nothing drawn stands out in {bounds[3..]}");
                else if (Contrast.Ratio(found.Ink, found.Background) is var ratio && ratio < AaRatio)
                    failures.Add($"{path}: {ratio:0.0} : 1 ({found.Ink} on {found.Background})");
            }
        }

        public async ValueTask DisposeAsync()
        {
            // "quit" has to go out before the channel is closed. As the exit code is asserted
            // here, each windowed test also checks that the game ends cleanly.
            await _channel.SendAsync("quit");
            _channel.Dispose();
            Assert.Equal(0, await _process.WaitForExitAsync(TimeSpan.FromSeconds(30)));
            _process.Dispose();
        }

        /// <summary>The paths of the texts with something to show in a "tree" reply whose first line is <paramref name="root"/>.</summary>
        private static IEnumerable<string> ShownTexts(string root, string tree)
        {
            // The tree's first line holds only the root's own name, so the part before it is put
            // back in front: "Canvas/MenuScreens" for "Canvas/MenuScreens/StartCanvas". A root
            // without a slash gives an empty parent, which the join leaves out.
            var parent = root[..Math.Max(0, root.LastIndexOf('/'))];
            // The chain of objects from the root down to the current line, with the position in
            // the list as the depth.
            var path = new List<(string Name, bool Hidden)>();
            foreach (var line in tree.Split('\n'))
            {
                // Two spaces a level: a line that starts with four has depth 2.
                var depth = (line.Length - line.TrimStart(' ').Length) / 2;
                var match = TreeLine().Match(line.TrimStart(' '));
                // Cuts the chain back to the ancestors of this line before adding it. A line may
                // be at most one level deeper than the one before; a larger step would make the
                // count negative and throw.
                path.RemoveRange(depth, path.Count - depth);
                path.Add((match.Groups["name"].Value, match.Groups["hidden"].Success));
                // A hidden ancestor hides everything below it, so the whole chain is looked at and
                // not just this line. Texts of spaces alone are passed over, as they draw nothing
                // to measure.
                if (path.Any(p => p.Hidden) || TextValue().Match(line) is not { Success: true } text || text.Groups["value"].Value.Trim().Length == 0)
                    continue;
                yield return string.Join("/", path.Select(p => p.Name).Prepend(parent).Where(p => p.Length > 0));
            }
        }

        /// <summary>
        /// In `Label (hidden) [Text "Hi"]` the name is "Label". The bracketed part needs a space
        /// before it, so a board cell called "[0,0]" keeps its brackets as its name.
        /// </summary>
        [GeneratedRegex(@"^(?<name>.+?)(?<hidden> \(hidden\))?( \[.*\])?$")]
        private static partial Regex TreeLine();

        /// <summary>
        /// The value ends at the first quote followed by a comma or a closing bracket, so quotes
        /// within a text, as in `Text "a "b" c"]`, stay part of it.
        /// </summary>
        [GeneratedRegex(@"Text ""(?<value>.*?)""(?=[,\]])")]
        private static partial Regex TextValue();
    }
}

/// <summary>The windows that check the players' settings open one at a time, so that they add one window, not several, to those the other window tests open.</summary>
[CollectionDefinition(Name)]
public sealed class PlayerSettingsWindows
{
    /// <summary>
    /// Shared by the definition and the Collection attribute of the test classes: xUnit matches
    /// them by this string and runs the tests of one collection one after another.
    /// </summary>
    public const string Name = "Player settings windows";
}
