using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

/// <summary>
/// Controls in rows and columns that the arrow keys walk one cell at a time, as on a game board. While any
/// cell can act, every cell takes the keyboard focus, a locked one too (it takes no press), so the focus
/// moves as the eye expects and never jumps over a marked cell. An arrow at an edge leaves the grid for the
/// nearest control beyond it in that direction, or stays where there is none.
/// </summary>
public sealed class FocusGrid : Component
{
    /// <summary>The cells, row by row.</summary>
    public IReadOnlyList<Selectable> Cells { get; set; } = [];

    public int Columns { get; set; } = 1;

    /// <summary>Whether the grid is in play: some cell can act.</summary>
    public bool IsLive
    {
        get
        {
            foreach (var cell in Cells)
            {
                if (cell.CanAct)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The cell one step from <paramref name="cell"/> (columns right, rows down), or null beyond the edge.</summary>
    public Selectable? Step(Selectable cell, int columns, int rows)
    {
        var index = IndexOf(cell);
        if (index < 0)
            return null;
        var (row, column) = (index / Columns + rows, index % Columns + columns);
        var next = row * Columns + column;
        return column < 0 || column >= Columns || row < 0 || next >= Cells.Count ? null : Cells[next];
    }

    public bool Holds(Selectable control) => IndexOf(control) >= 0;

    private int IndexOf(Selectable control)
    {
        for (var i = 0; i < Cells.Count; i++)
        {
            if (Cells[i] == control)
                return i;
        }
        return -1;
    }

    /// <summary>The live grid that holds a control, if any.</summary>
    public static FocusGrid? LiveGridOf(Selectable control) =>
        control.Owner.GetComponentInParent<FocusGrid>() is { IsLive: true } grid && grid.Holds(control) ? grid : null;
}
