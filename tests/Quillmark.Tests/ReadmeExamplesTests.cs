/*
 * Checks the README against the running game by reading its examples at test time, so editing the
 * document changes what is tested. Sessions extracts each transcript with SessionPattern and
 * replays it line by line over the automation channel, while StablePaths expands the table of
 * paths, which are then queried in the menu and single-player scenes. Both start from Readme.
 * xUnit builds a new instance for each case, so each gets its own configuration directory.
 */
using System.Text.RegularExpressions;
using Quillmark.Testing;
using Quillmark.Tests.Support;

namespace Quillmark.Tests;

/// <summary>The README's automation sessions and stable paths, tried against the built game.</summary>
public sealed partial class ReadmeExamplesTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly string _configDirectory = Directory.CreateTempSubdirectory("quillmark-readme-").FullName;

    public void Dispose() => Directory.Delete(_configDirectory, recursive: true);

    public static TheoryData<string, string> Sessions()
    {
        var sessions = new TheoryData<string, string>();
        foreach (Match session in SessionPattern().Matches(Readme()))
            sessions.Add(session.Groups["arguments"].Value, session.Groups["lines"].Value);
        return sessions;
    }

    [Theory]
    [MemberData(nameof(Sessions))]
    public async Task Each_session_in_the_readme_gets_the_replies_it_shows(string arguments, string transcript)
    {
        using var game = GameProcess.Start([.. arguments.Split(' '), "--automation", "0", "--config-dir", _configDirectory]);
        using var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(StartTimeout));
        var lines = transcript.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        // Lines go in pairs, a command marked "> " and then its one-line reply, which must match
        // exactly. The marker is cut off before sending, and blank lines are already gone, so they
        // cannot shift the pairing.
        for (var i = 0; i < lines.Length; i += 2)
        {
            Assert.StartsWith("> ", lines[i]);
            Assert.Equal(lines[i + 1], await channel.SendAsync(lines[i][2..]));
        }
    }

    [Fact]
    public async Task Every_stable_path_in_the_readme_names_an_object()
    {
        var paths = StablePaths();
        // Guards against a table that parses to nothing, with which the checks below would pass
        // without testing a path.
        Assert.Contains("Canvas/GameScreen/Board/[2,2]/Cell", paths);
        // The single-player board: it has everything the two players' board has, and the computer's strengths.
        foreach (var (scene, prefix) in new[] { ("Menu", "Canvas/MenuScreens/"), ("Game", "Canvas/GameScreen/") })
        {
            using var game = GameProcess.Start("--headless", "--scene", scene, "--single-player", "--automation", "0", "--config-dir", _configDirectory);
            using var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(StartTimeout));
            // Either answer will do: the object has to exist, not to be visible.
            foreach (var path in paths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)))
                Assert.Matches("^ok (true|false)$", await channel.SendAsync($"shown {path}"));
        }
        // A path under neither prefix would have been skipped by the loop above, so it fails here
        // instead.
        Assert.All(paths, path => Assert.True(path.StartsWith("Canvas/MenuScreens/", StringComparison.Ordinal) || path.StartsWith("Canvas/GameScreen/", StringComparison.Ordinal), path));
    }

    /// <summary>The paths of the stable-paths table, with "…/X" written out from the full path before it.</summary>
    private static List<string> StablePaths()
    {
        var readme = Readme();
        var table = readme[readme.IndexOf("| Screen | Paths |", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n\n", StringComparison.Ordinal)];
        var paths = new List<string>();
        var folder = "";
        foreach (Match quoted in Regex.Matches(table, "`([^`]+)`"))
        {
            var path = quoted.Groups[1].Value;
            // Only the ellipsis is dropped and the slash stays: after "Canvas/GameScreen/PlayerX",
            // "…/PlayerO" becomes "Canvas/GameScreen/PlayerO". A shortened path leaves the folder
            // as it was, so several can follow one full path.
            if (path.StartsWith("…/", StringComparison.Ordinal))
                path = folder + path[1..];
            else
                folder = path[..path.LastIndexOf('/')];
            paths.Add(path);
        }
        return paths;
    }

    private static string Readme()
    {
        // Climbs from the test binaries until a README.md has a src directory beside it, which
        // passes over any other README on the way. Line endings become "\n" because the searches
        // and the pattern rely on it.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var readme = Path.Combine(directory.FullName, "README.md");
            if (File.Exists(readme) && Directory.Exists(Path.Combine(directory.FullName, "src")))
                return File.ReadAllText(readme).ReplaceLineEndings("\n");
        }
        throw new FileNotFoundException("README.md was not found above the test assembly.");
    }

    [GeneratedRegex(@"\(`(?<arguments>--headless[^`]*)`\):\n\n```text\n(?<lines>.*?)```", RegexOptions.Singleline)]
    private static partial Regex SessionPattern();
}
