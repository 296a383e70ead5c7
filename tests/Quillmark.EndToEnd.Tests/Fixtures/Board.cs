using Quillmark.Testing;

namespace Quillmark.EndToEnd.Tests.Fixtures;

/// <summary>A networked match on two games' boards, played through their automation channels the way the players would.</summary>
public static class Board
{
    public const string TurnLabel = "Canvas/GameScreen/RestartButton/Label";
    public const string Result = "Canvas/GameScreen/Board/GameOverPanel/GameOverText";
    public const string Cross = "Canvas/GameScreen/PlayerX";
    public const string Nought = "Canvas/GameScreen/PlayerO";

    /// <summary>The cell's own tap area: cell 0 to 8 in rows.</summary>
    public static string Cell(int cell) => $"Canvas/GameScreen/Board/[{cell / 3},{cell % 3}]/Cell/TapArea";

    /// <summary>Once both boards offer the sides, the host takes X and the joiner O; the host moves first.</summary>
    public static async Task ChooseSidesAsync(HeadlessGame host, HeadlessGame joiner, TimeSpan pairing, TimeSpan step)
    {
        await host.WaitForReplyAsync("interactable " + Cross, "ok true", pairing);
        await joiner.WaitForReplyAsync("interactable " + Nought, "ok true", pairing);
        await ClickAsync(host, Cross, step);
        await ClickAsync(joiner, Nought, step);
        await host.WaitForReplyAsync("text " + TurnLabel, "ok Your Turn!", step);
        await joiner.WaitForReplyAsync("text " + TurnLabel, "ok Opponents Turn!", step);
    }

    /// <summary>Taps the cells in turn, <paramref name="first"/> first, each once the mover's label says it is its turn.</summary>
    public static async Task PlayAsync(HeadlessGame first, HeadlessGame second, TimeSpan step, params int[] cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            var mover = i % 2 == 0 ? first : second;
            await mover.WaitForReplyAsync("text " + TurnLabel, "ok Your Turn!", step);
            await ClickAsync(mover, Cell(cells[i]), step);
        }
    }

    /// <summary>Clicks once the object is in reach, and fails the test with the game's output when the click is refused.</summary>
    public static async Task ClickAsync(HeadlessGame game, string path, TimeSpan step)
    {
        var reply = await game.ClickOnceInReachAsync(path, step);
        Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), $"click {path}: {reply}\n{game.Process.Output}");
    }
}
