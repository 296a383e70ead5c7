/*
 * Checks how taps at exact screen pixels and key presses turn into marks and focus on the nine
 * cells. Each test starts a two-player GameTable and chooses cross, then sends input through the
 * driver or the runtime and reads the marks or the router's focus. Cells are numbered 0 to 8, row
 * by row from the top left. Expected positions are worked out from the board panel alone, so they
 * do not depend on how large the cells' own buttons are. WaitForInput stands between a mark and
 * the next input wherever that input must act at once, since a tap made during drawing is held
 * back.
 */
using System.Numerics;
using Quillmark.Engine.Input;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

/// <summary>Where the board takes taps, and playing it from the keyboard.</summary>
[Collection(MatchStateCollection.Name)]
public class BoardInputTests
{
    /// <summary>
    /// Without this inset a tap would fall on the edge that neighbouring cells share, and either
    /// could claim it.
    /// </summary>
    private const float Inside = 2f;

    public static TheoryData<int, int> CellCorners()
    {
        var data = new TheoryData<int, int>();
        for (var cell = 0; cell < 9; cell++)
        {
            for (var corner = 0; corner < 4; corner++)
                data.Add(cell, corner);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CellCorners))]
    public void A_tap_just_inside_any_corner_of_a_cell_marks_that_cell_and_no_other(int cell, int corner)
    {
        // With two players no computer reply follows, so the list asserted below can hold the
        // tapped cell alone.
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);

        TapScreen(table, CornerOf(table, cell, corner));

        Assert.Equal([cell], Enumerable.Range(0, 9).Where(table.IsMarked));
    }

    [Fact]
    public void A_drawn_cross_takes_no_taps_meant_for_the_cells_around_it()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        table.Play(4);
        // Corners of the neighbours that touch the centre, where the turned strokes of its cross reach.
        foreach (var (cell, corner) in new[] { (0, 2), (2, 3), (6, 1), (8, 0) })
        {
            // The taps alternate sides, giving nought 0, cross 2, nought 6 and cross 8 around the
            // centre cross. No line is completed on the way, so the game still accepts the fourth
            // tap.
            table.WaitForInput();
            TapScreen(table, CornerOf(table, cell, corner));
            Assert.True(table.IsMarked(cell), $"the tap by the corner of cell {cell} did not mark it");
        }
    }

    [Fact]
    public void Arrow_keys_move_between_cells_the_ring_marks_the_cell_alone_and_Enter_plays_it()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        var router = table.Runtime.Router;

        // The first arrow only brings the focus onto the board, at cell 0. The next two move it,
        // Right to 1 and Down to 4.
        table.Driver.Press(Key.Right);
        Assert.Equal(0, FocusedCell(table));
        table.Driver.Press(Key.Right);
        table.Driver.Press(Key.Down);
        Assert.Equal(4, FocusedCell(table));
        // The ring must match one third of the board in each direction, not the button's own
        // outline or the mark's.
        Assert.Equal(CellSquare(table, 4), ScreenRect.Of(router.Focused!.FocusShape));

        table.Driver.Press(Key.Enter);
        Assert.True(table.IsMarked(4));
        table.WaitForInput();
        // Playing a cell leaves the focus on it, so Left goes from 4 to 3, where Space plays just
        // as Enter does.
        table.Driver.Press(Key.Left);
        Assert.Equal(3, FocusedCell(table));
        table.Driver.Press(Key.Space);
        Assert.True(table.IsMarked(3));
        Assert.Equal(Sides.NoughtName, table.Cell(3).Sprite!.Name);
    }

    /// <summary>Where the back button's focus is written in the table below.</summary>
    private const int BackButton = -1;

    public static TheoryData<int[], int, Key, int> ArrowWalks => new()
    {
        // marked cells, focused cell, key, cell focused after it (a portrait board)
        { [8], 5, Key.Down, 8 },        // onto a marked cell, not round it to the free (2,1)
        { [4], 7, Key.Up, 4 },          // likewise upwards, not on to (0,1)
        { [4, 5], 3, Key.Right, 4 },    // a row of marks is walked one cell at a time
        { [0, 4], 4, Key.Left, 3 },     // off a marked cell
        { [], 0, Key.Down, 3 },
        { [], 4, Key.Right, 5 },
        { [], 1, Key.Up, 1 },           // nothing above the board: the focus stays
        { [], 3, Key.Left, 3 },         // nor beside it
        { [], 7, Key.Down, BackButton }, // below it the back button: the focus leaves the board
        { [8], 8, Key.Down, BackButton },
    };

    [Theory]
    [MemberData(nameof(ArrowWalks))]
    public void The_arrows_move_one_cell_in_the_grid_and_leave_it_only_at_an_edge(int[] marked, int from, Key key, int expected)
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        table.Play(marked);
        table.WaitForInput();
        // The focus is set directly, so each row tests a single key press and not the walk to its
        // starting cell.
        table.Runtime.Router.Focus(CellButton(table, from));

        table.Driver.Press(key);

        // FocusedCell also gives -1 for anything that is not a cell, so comparing numbers would
        // accept focus on any other control. The name check pins it to the back button.
        if (expected == BackButton)
            Assert.Equal("BackButton", table.Runtime.Router.Focused?.Owner.Name);
        else
            Assert.Equal(expected, FocusedCell(table));
    }

    [Fact]
    public void Enter_on_a_marked_cell_plays_nothing_and_keeps_the_focus_there()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        table.Play(4);
        table.WaitForInput();
        table.Runtime.Router.Focus(CellButton(table, 4));

        table.Driver.Press(Key.Enter);
        // Thirty frames leave time for a wrongly accepted mark to appear before the count is read.
        table.Driver.Step(30);

        Assert.Equal(1, table.MarkedCells);
        Assert.Equal(4, FocusedCell(table));
        // Moving on and playing cell 5 shows that the refused Enter did not block later keys.
        table.Driver.Press(Key.Right);
        table.Driver.Press(Key.Enter);
        Assert.True(table.IsMarked(5));
    }

    private static Button CellButton(GameTable table, int cell) => table.Cell(cell).Owner.GetComponentInParent<Button>()!;

    [Fact]
    public void Two_players_tapping_while_a_mark_is_drawn_get_the_last_tap_played_once_it_is()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        table.TapCell(0);
        // Cell 0 is still being drawn during these two taps. Only one tap is kept, so cell 2
        // replaces cell 1 and is played as nought.
        table.TapCell(1);
        table.TapCell(2);
        Assert.Equal(1, table.MarkedCells);

        table.WaitForInput();
        // One more frame lets the held tap be played after the drawing has ended.
        table.Driver.Step();
        Assert.Equal([0, 2], Enumerable.Range(0, 9).Where(table.IsMarked));
        Assert.Equal(Sides.NoughtName, table.Cell(2).Sprite!.Name);
    }

    /// <summary>
    /// Finds the cell whose image sits under the focused button, and gives -1 when the focus is
    /// elsewhere.
    /// </summary>
    private static int FocusedCell(GameTable table) =>
        Array.FindIndex(table.Controller.buttonList, image => image.Owner.GetComponentInParent<Button>() == table.Runtime.Router.Focused);

    /// <summary>A cell's square on the board, in world space.</summary>
    private static ScreenRect CellSquare(GameTable table, int cell)
    {
        // The layout is brought up to date first, as the panel's rectangle is read straight
        // afterwards.
        table.Runtime.Layout();
        var board = ScreenRect.Of(table.Controller.boardPanel);
        // The width serves for the rows too, which holds only while the board is square.
        var third = (board.MaxX - board.MinX) / 3f;
        var (row, column) = (cell / 3, cell % 3);
        // World Y grows upwards, so row 0 hangs from MaxY. On a board from 0 to 300 both ways,
        // cell 5 is row 1, column 2 and spans X 200 to 300, Y 100 to 200.
        return new ScreenRect(board.MinX + column * third, board.MaxY - (row + 1) * third, board.MinX + (column + 1) * third, board.MaxY - row * third);
    }

    /// <summary>The screen pixel 2 px inside a cell's corner: 0 top-left, 1 top-right, 2 bottom-right, 3 bottom-left.</summary>
    private static Vector2 CornerOf(GameTable table, int cell, int corner)
    {
        var square = CellSquare(table, cell);
        var topLeft = table.Runtime.WorldToScreen(new Vector2(square.MinX, square.MaxY));
        var bottomRight = table.Runtime.WorldToScreen(new Vector2(square.MaxX, square.MinY));
        // Screen Y grows downwards, so moving inwards adds at the top and subtracts at the bottom.
        // With corners at (100, 50) and (200, 150), corner 1 becomes (198, 52).
        return corner switch
        {
            0 => topLeft + new Vector2(Inside),
            1 => new Vector2(bottomRight.X - Inside, topLeft.Y + Inside),
            2 => bottomRight - new Vector2(Inside),
            _ => new Vector2(topLeft.X + Inside, bottomRight.Y - Inside),
        };
    }

    private static void TapScreen(GameTable table, Vector2 pixel)
    {
        table.Runtime.Input.Tap(pixel);
        table.Driver.Step();
    }
}
