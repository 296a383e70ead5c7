namespace Quillmark.Game.Core;

/// <summary>
/// A board as the computer's searches read it: two 9-bit masks, bit i for cell i, of the cells that hold 1 and
/// those that hold −1; and a table of the 512 masks that hold a complete line, so that checking for one costs a lookup.
/// </summary>
internal static class BoardMasks
{
    public const int Cells = 9;
    public const int FullBoard = (1 << Cells) - 1;

    private static readonly int[] Lines =
    [
        0b000_000_111, 0b000_111_000, 0b111_000_000, // rows
        0b001_001_001, 0b010_010_010, 0b100_100_100, // columns
        0b100_010_001, 0b001_010_100,                // diagonals
    ];

    private static readonly bool[] LineTable = BuildLineTable();

    /// <summary>The cells of <paramref name="mask"/> include a complete line.</summary>
    public static bool HoldsLine(int mask) => LineTable[mask];

    /// <summary>The cells holding 1 and those holding −1 on <paramref name="board"/> (0 empty, 1 or −1).</summary>
    public static (int Plus, int Minus) Of(int[] board)
    {
        if (board.Length != Cells)
            throw new ArgumentException($"A board has {Cells} cells, not {board.Length}.", nameof(board));
        int plus = 0, minus = 0;
        for (var cell = 0; cell < Cells; cell++)
        {
            switch (board[cell])
            {
                case 0:
                    break;
                case 1:
                    plus |= 1 << cell;
                    break;
                case -1:
                    minus |= 1 << cell;
                    break;
                default:
                    throw new ArgumentException($"Cell {cell} holds {board[cell]}; cells hold 0, 1 or -1.", nameof(board));
            }
        }
        return (plus, minus);
    }

    private static bool[] BuildLineTable()
    {
        var table = new bool[FullBoard + 1];
        for (var mask = 0; mask <= FullBoard; mask++)
            table[mask] = Array.Exists(Lines, line => (mask & line) == line);
        return table;
    }
}
