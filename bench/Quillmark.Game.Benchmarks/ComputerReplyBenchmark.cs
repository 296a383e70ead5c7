using BenchmarkDotNet.Attributes;
using Quillmark.Game.Core;

namespace Quillmark.Game.Benchmarks;

/// <summary>
/// The computer's first reply: one search of the board after the human's opening mark, 8 cells empty
/// (some sixty thousand nodes), from starting depth 0 as against a perfect player.
/// </summary>
[MemoryDiagnoser]
public class ComputerReplyBenchmark
{
    private readonly MiniMax _search = new() { aiPick = -1 };
    private int[] _board = [];

    /// <summary>The cell of the human's opening mark: a corner or the centre.</summary>
    [Params(0, 4)]
    public int Opening { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _board = new int[9];
        _board[Opening] = 1;
    }

    [Benchmark]
    public EndTurnPosition FirstReply() => _search.GetBestPosition(-1, _board, 0);
}
