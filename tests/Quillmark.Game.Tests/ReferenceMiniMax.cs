/*
 * Searches noughts and crosses to the end by plain minimax, as a yardstick for the fast search.
 * GetBestPosition tries each empty cell for one side, calls itself for the other, and scores
 * finished boards through IsGameOver. Cells hold 1, -1 or 0 for empty, and aiPick must be set to
 * the maximizing side first.
 */
namespace Quillmark.Game.Tests;

/// <summary>The computer's search exactly as the algorithm is written: a running-sum scan for the end of
/// the game and a board copy and a result per node. The fast search must give the same answers.</summary>
internal sealed class ReferenceMiniMax
{
    public int aiPick;

    public (int Score, int Position) GetBestPosition(int calculateBestRouteFor, int[] gameBoard, int depth)
    {
        var r = IsGameOver(gameBoard);
        if (IsBoardFull(gameBoard) && r == 0)
            return (0, 0);
        // Depth makes quick wins and slow losses preferable: a win at depth 3 scores 7 and at
        // depth 5 scores 5, while losses there score -7 and -5.
        if (r == -10)
            return (depth - 10, 0);
        if (r == 10)
            return (10 - depth, 0);
        var result = CreateEndPositionForLevel(calculateBestRouteFor);
        for (var i = 0; i < 9; i++)
        {
            if (gameBoard[i] != 0)
                continue;
            gameBoard[i] = calculateBestRouteFor;
            var child = GetBestPosition(-calculateBestRouteFor, (int[])gameBoard.Clone(), depth + 1);
            // Equal scores replace the result, so the last of several equally good cells wins.
            // This tie rule is part of the answer to be matched.
            if (calculateBestRouteFor == aiPick ? child.Score >= result.Score : child.Score <= result.Score)
                result = (child.Score, i);
            // Undoing the mark leaves the caller's board as it was.
            gameBoard[i] = 0;
        }
        return result;
    }

    private int IsGameOver(int[] gameBoard)
    {
        var rowSize = (int)Math.Sqrt(gameBoard.Length);
        var w = CreateWinCondition(aiPick);
        var columns = new int[rowSize];
        int rowNumber = 1, row = 0, back = 0, forward = 0;
        for (var i = 0; i < gameBoard.Length; i++)
        {
            if (IsNewRow(rowSize, i))
                rowNumber++;
            row = ResetWinConditionForRow(row, rowSize, i);
            columns[i % rowSize] += gameBoard[i];
            row += gameBoard[i];
            // On a 3 by 3 board this picks cells 0, 4 and 8, and the test below picks 2, 4 and 6.
            if (i == (rowNumber - 1) * (rowSize + 1))
                back += gameBoard[i];
            if (i != 0 && i == rowNumber * (rowSize - 1))
                forward += gameBoard[i];
            if (row == w || back == w || forward == w || columns[i % rowSize] == w)
                return 10;
            if (row == -w || back == -w || forward == -w || columns[i % rowSize] == -w)
                return -10;
        }
        return 0;
    }

    private static bool IsBoardFull(int[] gameBoard) => !gameBoard.Contains(0);

    private (int Score, int Position) CreateEndPositionForLevel(int side) => (side == aiPick ? int.MinValue : int.MaxValue, 0);

    private static int CreateWinCondition(int side) => side == -1 ? -3 : 3;

    private static bool IsNewRow(int rowSize, int i) => i != 0 && i % rowSize == 0;

    private static int ResetWinConditionForRow(int isWinRow, int rowSize, int i) => IsNewRow(rowSize, i) ? 0 : isWinRow;
}
