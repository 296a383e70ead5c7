using Quillmark.Game.Core;
using Quillmark.Testing;

namespace Quillmark.Tests;

/// <summary>
/// The built game started with <c>--difficulty unbeatable</c>, played whole matches through the automation
/// channel by a "human" who plays perfectly (the classic search at starting depth 0): every match is a
/// draw, and the record of results on disk says so.
/// </summary>
public sealed class UnbeatableMatchTests : IDisposable
{
    private const string Board = "Canvas/GameScreen/Board";
    private const int Human = 1;
    private const int Computer = -1;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan MoveTimeout = TimeSpan.FromSeconds(20);

    private readonly string _configDirectory = Directory.CreateTempSubdirectory("qmex-unbeatable-").FullName;

    public void Dispose() => Directory.Delete(_configDirectory, recursive: true);

    [Fact]
    public async Task A_perfect_human_draws_every_match_against_the_unbeatable_computer()
    {
        using var game = GameProcess.Start("--headless", "--scene", "Game", "--single-player", "--difficulty", "unbeatable",
            "--automation", "0", "--config-dir", _configDirectory);
        using var channel = await AutomationClient.ConnectAsync(await game.WaitForAutomationAsync(StartTimeout));

        // Openings in a corner, the centre and on an edge; the human's moves after them are the search's.
        int[] openings = [0, 4, 1];
        for (var match = 0; match < openings.Length; match++)
        {
            if (match > 0)
                Assert.Equal("ok Canvas/GameScreen/RestartButton", await channel.SendAsync("click Canvas/GameScreen/RestartButton"));
            Assert.Equal("ok Canvas/GameScreen/PlayerX", await channel.SendAsync("click Canvas/GameScreen/PlayerX"));
            Assert.Equal("ok It's a Draw", await PlayAsync(channel, openings[match]));
        }

        Assert.Equal("ok", await channel.SendAsync("quit"));
        Assert.Equal(0, await game.WaitForExitAsync(TimeSpan.FromSeconds(30)));
        var results = File.ReadAllText(Path.Combine(_configDirectory, "results.json"));
        Assert.Matches(@"""computerUnbeatable"":\s*\{[^}]*""draws"":\s*3,", results);
    }

    /// <summary>Plays one match from the human's first move to the result; the result banner's text.</summary>
    private static async Task<string> PlayAsync(AutomationClient channel, int opening)
    {
        var board = new int[9];
        var move = opening;
        while (true)
        {
            Assert.Equal($"ok {Cell(move)}", await channel.SendAsync($"click {Cell(move)}"));
            board[move] = Human;
            var (over, computerMove) = await WaitForTheComputerAsync(channel, board);
            if (over)
                return await channel.SendAsync($"text {Board}/GameOverPanel/GameOverText");
            board[computerMove] = Computer;
            move = PerfectMove(board);
        }
    }

    /// <summary>Waits until the match is over, or the computer has moved and the human may move again.</summary>
    private static async Task<(bool Over, int ComputerMove)> WaitForTheComputerAsync(AutomationClient channel, int[] board)
    {
        var deadline = DateTime.UtcNow + MoveTimeout;
        int? computerMove = null;
        while (DateTime.UtcNow < deadline)
        {
            if (await channel.SendAsync($"shown {Board}/GameOverPanel") == "ok true")
                return (true, -1);
            for (var cell = 0; cell < 9 && computerMove is null; cell++)
            {
                if (board[cell] == 0 && await channel.SendAsync($"interactable {Cell(cell)}") == "ok false")
                    computerMove = cell;
            }
            // The label says so once the computer's mark is drawn and the input is open again.
            if (computerMove is { } moved && await channel.SendAsync("text Canvas/GameScreen/RestartButton/Label") == "ok Your Turn!")
                return (false, moved);
            await Task.Delay(50);
        }
        throw new TimeoutException($"neither a result nor the computer's move within {MoveTimeout.TotalSeconds} s");
    }

    /// <summary>The human's best cell by the classic search at starting depth 0.</summary>
    private static int PerfectMove(int[] board)
    {
        var search = new MiniMax { aiPick = Human };
        var (best, bestScore) = (-1, int.MinValue);
        for (var cell = 0; cell < 9; cell++)
        {
            if (board[cell] != 0)
                continue;
            board[cell] = Human;
            var score = search.GetBestPosition(Computer, board, 1).score;
            board[cell] = 0;
            if (score > bestScore)
                (best, bestScore) = (cell, score);
        }
        return best;
    }

    private static string Cell(int cell) => $"{Board}/[{cell / 3},{cell % 3}]/Cell";
}
