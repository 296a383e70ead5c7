using Quillmark.Engine;
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

/// <summary>
/// Each strength over many whole games, the human moving first as in the game: against a perfect player
/// (the classic search at starting depth 0, which plays without a fault, drawing among its best moves so that
/// the games vary) and against a player who moves at random.
/// </summary>
public class ComputerStrengthTests
{
    private const int Human = 1;
    private const int Computer = -1;
    private const int Games = 300;

    private static readonly int[][] Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8], [0, 3, 6], [1, 4, 7], [2, 5, 8], [0, 4, 8], [2, 4, 6],
    ];

    [Fact]
    public void Unbeatable_never_loses_whatever_the_human_plays_and_whichever_of_its_best_moves_it_takes()
    {
        var outcomes = new Dictionary<int, int>();
        void Explore(int[] board, bool humanToMove)
        {
            var ended = Outcome(board);
            if (ended is { } result)
            {
                outcomes[result] = outcomes.GetValueOrDefault(result) + 1;
                return;
            }
            var moves = humanToMove ? EmptyCells(board) : LookAheadSearch.BestCells(board, LookAheadSearch.WholeGame);
            foreach (var cell in moves)
            {
                board[cell] = humanToMove ? Human : Computer;
                Explore(board, !humanToMove);
                board[cell] = 0;
            }
        }

        Explore(new int[9], humanToMove: true);

        Assert.False(outcomes.ContainsKey(Human), $"the human won {outcomes.GetValueOrDefault(Human)} games");
        Assert.True(outcomes[Computer] > 0 && outcomes[0] > 0);
    }

    /// <summary>Per strength, the least and most share of games the computer loses to the perfect player.</summary>
    public static TheoryData<ComputerStrength, double, double> AgainstThePerfectPlayer => new()
    {
        // An occasional slip: the perfect player wins some games, but most are drawn.
        { ComputerStrength.Hard, 0.02, 0.25 },
        { ComputerStrength.Easy, 0.5, 1 },
    };

    [Theory]
    [MemberData(nameof(AgainstThePerfectPlayer))]
    public void Against_the_perfect_player_each_strength_loses_its_share_of_games(ComputerStrength strength, double leastLost, double mostLost)
    {
        var random = new RandomSource(24);
        var (won, _, lost) = PlayMany(strength, PerfectPlayer(random), random);

        Assert.Equal(0, won);
        Assert.InRange(lost / (double)Games, leastLost, mostLost);
    }

    [Fact]
    public void Hard_beats_a_random_player_far_more_often_than_Easy_and_almost_never_loses_to_one()
    {
        var random = new RandomSource(24);
        var easy = PlayMany(ComputerStrength.Easy, RandomPlayer(random), random);
        var hard = PlayMany(ComputerStrength.Hard, RandomPlayer(random), random);

        Assert.True(hard.Won >= easy.Won + Games / 10, $"Hard won {hard.Won} games, Easy {easy.Won}");
        Assert.True(hard.Lost * 5 <= easy.Lost, $"Hard lost {hard.Lost} games, Easy {easy.Lost}");
    }

    [Fact]
    public void Classic_answers_a_corner_opening_as_its_search_does_from_a_starting_depth_drawn_afresh_from_0_to_9_every_move()
    {
        // From corner 0 the search answers the centre from depths 0 to 3, cell 8 from 4 to 6 and cell 7 from 7 to 9.
        var random = new RandomSource(24);
        var board = new int[9];
        board[0] = Human;
        const int moves = 1000;
        var answers = Enumerable.Range(0, moves)
            .Select(_ => ComputerStrength.Classic.ChooseCell(board, new MiniMax { aiPick = Computer }, random))
            .GroupBy(cell => cell)
            .ToDictionary(g => g.Key, g => g.Count() / (double)moves);

        Assert.Equal([4, 7, 8], answers.Keys.Order());
        Assert.InRange(answers[4], 0.35, 0.45);
        Assert.InRange(answers[8], 0.25, 0.35);
        Assert.InRange(answers[7], 0.25, 0.35);
    }

    /// <summary>Whole games, the human first; the computer's wins, draws and losses.</summary>
    private static (int Won, int Drawn, int Lost) PlayMany(ComputerStrength strength, Func<int[], int> human, RandomSource random)
    {
        var (won, drawn, lost) = (0, 0, 0);
        for (var game = 0; game < Games; game++)
        {
            var board = new int[9];
            int? result = null;
            for (var move = 0; result is null; move++)
            {
                var humanMoves = move % 2 == 0;
                var cell = humanMoves ? human(board) : strength.ChooseCell((int[])board.Clone(), new MiniMax { aiPick = Computer }, random);
                Assert.Equal(0, board[cell]);
                board[cell] = humanMoves ? Human : Computer;
                result = Outcome(board);
            }
            if (result == Computer)
                won++;
            else if (result == Human)
                lost++;
            else
                drawn++;
        }
        return (won, drawn, lost);
    }

    /// <summary>The human's best moves by the classic search at starting depth 0, one of them drawn at random.</summary>
    private static Func<int[], int> PerfectPlayer(RandomSource random)
    {
        var search = new MiniMax { aiPick = Human };
        var bestMoves = new Dictionary<string, List<int>>();
        return board =>
        {
            var key = string.Join(",", board);
            if (!bestMoves.TryGetValue(key, out var ties))
            {
                var scored = EmptyCells(board).Select(cell =>
                {
                    var next = (int[])board.Clone();
                    next[cell] = Human;
                    return (Cell: cell, Score: search.GetBestPosition(Computer, next, 1).score);
                }).ToList();
                var best = scored.Max(s => s.Score);
                bestMoves[key] = ties = scored.Where(s => s.Score == best).Select(s => s.Cell).ToList();
            }
            return ties[random.Range(0, ties.Count)];
        };
    }

    private static Func<int[], int> RandomPlayer(RandomSource random) => board =>
    {
        var empty = EmptyCells(board);
        return empty[random.Range(0, empty.Count)];
    };

    private static List<int> EmptyCells(int[] board) => Enumerable.Range(0, 9).Where(cell => board[cell] == 0).ToList();

    /// <summary>The side with a line, 0 for a full board without one, null while the game goes on.</summary>
    private static int? Outcome(int[] board)
    {
        foreach (var line in Lines)
        {
            var sum = board[line[0]] + board[line[1]] + board[line[2]];
            if (sum is 3 or -3)
                return sum / 3;
        }
        return Array.IndexOf(board, 0) < 0 ? 0 : null;
    }
}
