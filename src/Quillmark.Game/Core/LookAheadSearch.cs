using Quillmark.Engine;

namespace Quillmark.Game.Core;

/// <summary>
/// The computer's search at a chosen strength: it looks a number of moves ahead (its own move counted)
/// and no further. A line it completes at move k is worth 10 − k, one the human completes k − 10, and a
/// full board or a position beyond the horizon 0, so it takes the quickest win and puts off a loss it
/// can see. Moves of equal worth are drawn at random, so its games vary. Nine moves ahead is the whole
/// game: it never loses.
///
/// Boards are encoded as the computer's searches read them: 0 empty, 1 the human, −1 the computer.
/// </summary>
public static class LookAheadSearch
{
    /// <summary>Enough moves to see every game to its end.</summary>
    public const int WholeGame = 9;

    private const int Cells = BoardMasks.Cells;
    private const int FullBoard = BoardMasks.FullBoard;
    private const int Win = 10;

    /// <summary>The computer's cell on <paramref name="board"/>, looking <paramref name="moves"/> moves ahead; −1 when the board is full.</summary>
    public static int BestCell(int[] board, int moves, RandomSource random)
    {
        var best = BestCells(board, moves);
        return best.Count == 0 ? -1 : best[random.Range(0, best.Count)];
    }

    /// <summary>Every cell of the best worth to the computer, looking <paramref name="moves"/> moves ahead, in cell order.</summary>
    public static List<int> BestCells(int[] board, int moves)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(moves, 1);
        var (human, computer) = BoardMasks.Of(board);
        var best = int.MinValue;
        var cells = new List<int>(Cells);
        for (var cell = 0; cell < Cells; cell++)
        {
            var bit = 1 << cell;
            if (((computer | human) & bit) != 0)
                continue;
            var score = -Score(human, computer | bit, ply: 1, moves);
            if (score > best)
            {
                best = score;
                cells.Clear();
            }
            if (score == best)
                cells.Add(cell);
        }
        return cells;
    }

    /// <summary>
    /// The worth, to the side to move (cells <paramref name="mover"/>), of the position after
    /// <paramref name="ply"/> moves, where the other side (cells <paramref name="moved"/>) has just moved:
    /// negamax over the moves left before the horizon.
    /// </summary>
    private static int Score(int mover, int moved, int ply, int horizon)
    {
        if (BoardMasks.HoldsLine(moved))
            return ply - Win;
        if ((mover | moved) == FullBoard || ply == horizon)
            return 0;
        var best = int.MinValue;
        for (var empty = ~(mover | moved) & FullBoard; empty != 0; empty &= empty - 1)
            best = Math.Max(best, -Score(moved, mover | (empty & -empty), ply + 1, horizon));
        return best;
    }
}
