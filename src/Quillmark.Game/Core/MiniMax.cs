using System.Runtime.CompilerServices;

namespace Quillmark.Game.Core;

/// <summary>
/// The computer opponent's exhaustive game-tree search. A finished game scores by the depth at which it
/// ends: a line of the side <see cref="aiPick"/> found at depth k is worth 10 − k, the other side's
/// k − 10, a full board without a line 0. The side <see cref="aiPick"/> maximises, the other minimises,
/// and equal scores go to the highest cell.
///
/// Boards are encoded 0 (empty), 1 and −1. The search works on two 9-bit masks (the side to move's and the
/// other's, bit i for cell i) passed by value down the recursion, with a table of the 512 masks that hold a
/// line, so no node allocates; only the side that has just moved can have completed a line. The two
/// sides' nodes are one generic method specialised per side, so no node tests whose turn it is.
/// </summary>
public sealed class MiniMax
{
    private const int BoardCells = BoardMasks.Cells;
    private const int FullBoard = BoardMasks.FullBoard;
    private const int Win = 10;

    /// <summary>The encoded value of the side the search maximises for, 1 or −1; the computer sets −1 before every search.</summary>
    public int aiPick;

    /// <summary>The best cell and its score for <paramref name="calculateBestRouteFor"/> (1 or −1) to move on <paramref name="gameBoard"/>, at search depth <paramref name="depth"/>.</summary>
    public EndTurnPosition GetBestPosition(int calculateBestRouteFor, int[] gameBoard, int depth)
    {
        if (aiPick is not (1 or -1) || calculateBestRouteFor is not (1 or -1))
            throw new InvalidOperationException($"The search is for the sides 1 and -1 (aiPick {aiPick}, to move {calculateBestRouteFor}).");
        var ended = IsGameOver(gameBoard);
        if (ended == 0 && IsBoardFull(gameBoard))
            return new EndTurnPosition(0);
        if (ended != 0)
            return new EndTurnPosition(ended == Win ? Win - depth : depth - Win);

        var (plus, minus) = BoardMasks.Of(gameBoard);
        var (mine, theirs) = calculateBestRouteFor == 1 ? (plus, minus) : (minus, plus);
        return calculateBestRouteFor == aiPick
            ? BestMove<Maximiser, Minimiser>(mine, theirs, depth)
            : BestMove<Minimiser, Maximiser>(mine, theirs, depth);
    }

    /// <summary>10 when the side <see cref="aiPick"/> has a complete line, −10 when the other side has, 0 otherwise
    /// (a board from play never holds lines of both sides).</summary>
    public int IsGameOver(int[] gameBoard)
    {
        var (plus, minus) = BoardMasks.Of(gameBoard);
        var (ai, other) = CreateWinCondition(aiPick) > 0 ? (plus, minus) : (minus, plus);
        if (BoardMasks.HoldsLine(ai))
            return Win;
        return BoardMasks.HoldsLine(other) ? -Win : 0;
    }

    public bool IsBoardFull(int[] gameBoard) => Array.IndexOf(gameBoard, 0) < 0;

    /// <summary>The line sum of a side's win: −3 for the side −1, else 3.</summary>
    public int CreateWinCondition(int calculateBestRouteFor) => calculateBestRouteFor == -1 ? -3 : 3;

    /// <summary>The root: every empty cell in order, an equal score replacing the one found before.</summary>
    private static EndTurnPosition BestMove<TMover, TWaiting>(int mine, int theirs, int depth)
        where TMover : struct, ISide where TWaiting : struct, ISide
    {
        var result = new EndTurnPosition(TMover.Worst);
        for (var cell = 0; cell < BoardCells; cell++)
        {
            var bit = 1 << cell;
            if (((mine | theirs) & bit) != 0)
                continue;
            var score = ScoreAfter<TMover, TWaiting>(mine | bit, theirs, depth + 1);
            if (score == result.score || TMover.Prefers(score, result.score))
            {
                result.score = score;
                result.position = cell;
            }
        }
        return result;
    }

    /// <summary>The minimax score of a position without a line, <typeparamref name="TMover"/> (cells <paramref name="mine"/>) to move.</summary>
    private static int Score<TMover, TWaiting>(int mine, int theirs, int depth)
        where TMover : struct, ISide where TWaiting : struct, ISide
    {
        var best = TMover.Worst;
        for (var empty = ~(mine | theirs) & FullBoard; empty != 0; empty &= empty - 1)
        {
            var score = ScoreAfter<TMover, TWaiting>(mine | (empty & -empty), theirs, depth + 1);
            if (TMover.Prefers(score, best))
                best = score;
        }
        return best;
    }

    /// <summary>The score once the mover's cells are <paramref name="moved"/>, at <paramref name="depth"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ScoreAfter<TMover, TWaiting>(int moved, int waiting, int depth)
        where TMover : struct, ISide where TWaiting : struct, ISide
    {
        if (BoardMasks.HoldsLine(moved))
            return TMover.LineScore(depth);
        if ((moved | waiting) == FullBoard)
            return 0;
        return Score<TWaiting, TMover>(waiting, moved, depth);
    }

    /// <summary>How one side scores: its worst score, what its own completed line is worth, which score it prefers.</summary>
    private interface ISide
    {
        static abstract int Worst { get; }

        static abstract int LineScore(int depth);

        static abstract bool Prefers(int score, int best);
    }

    /// <summary>The side <see cref="aiPick"/>: its lines are wins.</summary>
    private struct Maximiser : ISide
    {
        public static int Worst => int.MinValue;

        public static int LineScore(int depth) => Win - depth;

        public static bool Prefers(int score, int best) => score > best;
    }

    /// <summary>The other side: its lines are losses.</summary>
    private struct Minimiser : ISide
    {
        public static int Worst => int.MaxValue;

        public static int LineScore(int depth) => depth - Win;

        public static bool Prefers(int score, int best) => score < best;
    }
}
