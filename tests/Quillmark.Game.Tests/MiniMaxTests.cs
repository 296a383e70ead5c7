/*
 * Tests the noughts and crosses search in MiniMax against fixed answers and against
 * ReferenceMiniMax, a slower search that must return the same score and cell. Boards are arrays of
 * nine cells holding 0, Human or Computer. Known positions pin both searches at each starting
 * depth, and a walk over the positions of up to five marks then compares them in bulk. A last test
 * checks that the caller's board comes back unchanged.
 */
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

public class MiniMaxTests
{
    /// <summary>
    /// The sides are opposite numbers, so that negating one gives the other, and 0 is left for an
    /// empty cell.
    /// </summary>
    private const int Human = 1;
    private const int Computer = -1;

    /// <summary>
    /// Board([3, 4], [0, 1]) gives -1, -1, 0, 1, 1, 0, 0, 0, 0. A cell named in both lists would go
    /// to the computer.
    /// </summary>
    private static int[] Board(int[] human, int[] computer)
    {
        var board = new int[9];
        foreach (var cell in human)
            board[cell] = Human;
        foreach (var cell in computer)
            board[cell] = Computer;
        return board;
    }

    /// <summary>The computer's answers for every starting depth in three positions, with the score where it is known.</summary>
    public static TheoryData<string, int[], int, int, int?> KnownAnswers()
    {
        var data = new TheoryData<string, int[], int, int, int?>();
        for (var depth = 0; depth <= 9; depth++)
        {
            data.Add("the human opened in the centre", Board([4], []), depth, 8, null);
            // The answer to a corner opening shifts with the starting depth: cell 4 for 0 to 3,
            // cell 8 for 4 to 6, cell 7 from 7 on. A null score is not checked.
            data.Add("the human opened in corner 0", Board([0], []), depth, depth <= 3 ? 4 : depth <= 6 ? 8 : 7, null);
            // Computer on 0 and 1, human on 3 and 4: cell 2 wins, worth one less per step of depth, until
            // at depth 9 the win scores 0 like a draw and the highest such cell is taken.
            data.Add("the computer can win at cell 2", Board([3, 4], [0, 1]), depth, depth <= 8 ? 2 : 8, depth <= 8 ? 9 - depth : null);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void The_computer_answers_as_expected_from_every_starting_depth(string position, int[] board, int depth, int cell, int? score)
    {
        var fast = new MiniMax { aiPick = Computer }.GetBestPosition(Computer, board, depth);
        var reference = new ReferenceMiniMax { aiPick = Computer }.GetBestPosition(Computer, (int[])board.Clone(), depth);
        Assert.True(fast.position == cell, $"{position}, depth {depth}: played {fast.position}, not {cell}");
        // The reference is held to the same table, so that agreement between the two searches
        // cannot hide an error they share here.
        Assert.Equal(cell, reference.Position);
        if (score is not null)
            Assert.Equal(score, fast.score);
    }

    [Fact]
    public void The_fast_search_gives_the_reference_result_on_every_position_of_up_to_five_marks_for_both_sides_and_every_depth()
    {
        var positions = ReachablePositions(maxMarks: 5);
        // Several threads add to it. Mismatches are gathered and asserted after the loop, so one
        // failure does not hide the others.
        var mismatches = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The reference allocates its way through some fifty million nodes: spread the positions over the cores.
        Parallel.ForEach(positions, board =>
        {
            // Both sides are tried on each board, whichever of them would be next in a real game.
            foreach (var toMove in new[] { Human, Computer })
            {
                for (var depth = 0; depth <= 9; depth++)
                {
                    var fast = new MiniMax { aiPick = Computer }.GetBestPosition(toMove, board, depth);
                    // The reference gets a copy, because the same array serves all twenty searches
                    // of this position.
                    var reference = new ReferenceMiniMax { aiPick = Computer }.GetBestPosition(toMove, (int[])board.Clone(), depth);
                    if ((fast.score, fast.position) != reference)
                        mismatches.Add($"[{string.Join(",", board)}] {toMove} to move, depth {depth}: ({fast.score}, {fast.position}) vs {reference}");
                }
            }
        });
        // Without this, a walk that found few or no positions would let the comparison pass
        // unnoticed.
        Assert.True(positions.Count > 2000, $"only {positions.Count} positions");
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches.Take(10)));
    }

    [Fact]
    public void The_search_leaves_the_board_it_was_given_unchanged()
    {
        var board = Board([0, 4], [8]);
        var before = (int[])board.Clone();
        new MiniMax { aiPick = Computer }.GetBestPosition(Computer, board, 0);
        Assert.Equal(before, board);
    }

    /// <summary>Every position reached by alternate moves from the empty board (either side first), stopping at a line.</summary>
    private static List<int[]> ReachablePositions(int maxMarks)
    {
        // Keyed by board and side to move, since one board can be reached with either: a human
        // mark and a computer mark leave the turn to whoever began. The second set is keyed by
        // board alone, so each is listed once.
        var visited = new HashSet<string>();
        var boards = new HashSet<string>();
        var found = new List<int[]>();
        void Visit(int[] board, int toMove, int marks)
        {
            var key = string.Join(",", board);
            if (!visited.Add(key + "/" + toMove))
                return;
            if (boards.Add(key))
                found.Add((int[])board.Clone());
            // Checked after the board has been recorded, so finished positions are compared too
            // but not played on.
            if (marks == maxMarks || new MiniMax { aiPick = Computer }.IsGameOver(board) != 0)
                return;
            for (var cell = 0; cell < 9; cell++)
            {
                if (board[cell] != 0)
                    continue;
                board[cell] = toMove;
                Visit(board, -toMove, marks + 1);
                // Clears the cell for the next try. One array is shared by the whole walk, which
                // is why found stores clones.
                board[cell] = 0;
            }
        }
        Visit(new int[9], Human, 0);
        Visit(new int[9], Computer, 0);
        return found;
    }
}
