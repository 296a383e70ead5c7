/*
 * Checks when a tap on the board counts: not while a mark is being drawn, not on a marked cell and
 * not in the computer's turn. The tests load the real scene through GameTable, choose a side, tap
 * cells and step a manual clock, then look at GameValues, the marks and the strokes' fill amounts.
 * A cross is drawn in two strokes, the cell's own image first and its cloneCross after it.
 * GameValues is static, so the class belongs to the collection whose tests run one at a time.
 */
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

[Collection(MatchStateCollection.Name)]
public class InputGateTests
{
    /// <summary>
    /// One frame at 60 a second. The timing checks allow a frame and a half, 0.025 s, because a
    /// change is noticed only once a frame has run.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Against_the_computer_taps_while_a_cross_is_drawn_do_nothing_and_the_input_opens_only_after_its_second_stroke()
    {
        var table = GameTable.Start(singlePlayer: true);
        table.ChooseSide(cross: true);
        table.TapCell(0);
        var firstStroke = table.Cell(0);
        var secondStroke = table.Cell(0).Owner.GetComponentInParent<GridSpace>()!.cloneCross!;

        table.Driver.Step(3);
        table.TapCell(1);
        Assert.False(table.IsMarked(1));
        Assert.Equal(0f, secondStroke.FillAmount);

        // The second stroke begins to fill only when the first is full, so this stops between the
        // two strokes, with the gate still closed.
        Assert.True(table.Driver.RunUntil(() => secondStroke.FillAmount > 0f, 60));
        Assert.Equal(1f, firstStroke.FillAmount);
        Assert.False(GameValues.isInput);
        table.TapCell(2);
        Assert.False(table.IsMarked(2));

        table.WaitForInput();
        Assert.Equal(1f, secondStroke.FillAmount);
        Assert.Equal([45f, -45f], new[] { firstStroke.Placement.Rotation, secondStroke.Placement.Rotation });
        table.Driver.Step();
        Assert.Equal(1, GameValues.moveCount);

        // An open gate alone does not let a tap through: cell 0 is already marked and the turn has
        // passed.
        table.TapCell(0);
        Assert.Equal(1, GameValues.moveCount);
        // The next move is the computer's.
        table.TapCell(1);
        Assert.False(table.IsMarked(1));
    }

    [Fact]
    public void Two_players_see_the_input_open_only_after_a_cross_s_second_stroke()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        table.TapCell(0);
        var secondStroke = table.Cell(0).Owner.GetComponentInParent<GridSpace>()!.cloneCross!;
        Assert.True(table.Driver.RunUntil(() => secondStroke.FillAmount > 0f, 60));
        Assert.False(GameValues.isInput);
        table.WaitForInput();
        Assert.Equal(1f, secondStroke.FillAmount);
        // With the gate open, the marked cell 0 leaves the count at 1, while the free cell 1 takes
        // the second player's mark.
        table.TapCell(0);
        Assert.Equal(1, GameValues.moveCount);
        table.TapCell(1);
        Assert.True(table.IsMarked(1));
    }

    [Fact]
    public void Against_the_computer_taps_during_its_turn_do_nothing_until_its_mark_is_drawn()
    {
        var table = GameTable.Start(singlePlayer: true);
        table.ChooseSide(cross: false);
        table.TapCell(4);
        table.WaitForInput();

        // The nought is drawn and the gate is open, yet it is the computer's turn, so this tap
        // must still fail.
        table.TapCell(0);
        Assert.False(table.IsMarked(0));

        // A cell counts as marked as soon as it has a sprite, which is when drawing begins, so the
        // next tap on cell 0 lands while the computer's cross is still being drawn.
        Assert.True(table.Driver.RunUntil(() => table.MarkedCells == 2, 120));
        // The computer answers a centre opening in cell 8, from any starting depth.
        Assert.True(table.IsMarked(8));
        Assert.Equal(Sides.CrossName, table.Cell(8).Sprite!.Name);
        table.TapCell(0);
        Assert.False(table.IsMarked(0));

        table.WaitForInput();
        table.TapCell(0);
        Assert.Equal(Sides.NoughtName, table.Cell(0).Sprite!.Name);
    }

    [Theory]
    [InlineData(ComputerStrength.Classic, false)]
    [InlineData(ComputerStrength.Easy, false)]
    [InlineData(ComputerStrength.Hard, false)]
    [InlineData(ComputerStrength.Unbeatable, false)]
    [InlineData(ComputerStrength.Classic, true)]
    public void At_every_strength_and_with_reduced_motion_and_high_contrast_the_turn_label_changes_a_second_after_each_move_and_the_computer_moves_after_a_second_and_a_half(ComputerStrength strength, bool playerSettings)
    {
        // The settings go into the store before the runtime is created, so they are in force when
        // the scene loads.
        var table = GameTable.Start(singlePlayer: true, settings: s =>
        {
            ComputerStrengths.Store(s, strength);
            s.SetInt(Menu.PlayerSettings.ReducedMotion, playerSettings ? 1 : 0);
            s.SetInt(Menu.PlayerSettings.HighContrast, playerSettings ? 1 : 0);
        });
        Assert.Equal(playerSettings, table.Runtime.Display.ReducedMotion);
        table.ChooseSide(cross: true);
        Assert.Equal("Your Turn!", table.TurnLabel);

        table.TapCell(4);
        // Both delays run from this tap: the label must change between 0.9999 and 1.025 s after
        // it, the computer's mark must appear between 1.4999 and 1.525 s.
        var moved = table.Runtime.Clock.Time;
        Assert.True(table.Driver.RunUntil(() => table.TurnLabel == "AI Turn!", 120));
        Assert.InRange(table.Runtime.Clock.Time - moved, 1.0 - 1e-4, 1.0 + 1.5 * Frame);
        Assert.Equal(1, table.MarkedCells);

        Assert.True(table.Driver.RunUntil(() => table.MarkedCells == 2, 120));
        Assert.InRange(table.Runtime.Clock.Time - moved, 1.5 - 1e-4, 1.5 + 1.5 * Frame);

        var computerMoved = table.Runtime.Clock.Time;
        Assert.True(table.Driver.RunUntil(() => table.TurnLabel == "Your Turn!", 120));
        Assert.InRange(table.Runtime.Clock.Time - computerMoved, 1.0 - 1e-4, 1.0 + 1.5 * Frame);
    }

    [Fact]
    public void A_cross_that_starts_while_another_is_still_drawn_leaves_each_its_own_second_stroke()
    {
        // The other device's move can arrive while this device's last cross is still being drawn.
        var table = GameTable.Start(singlePlayer: false);
        var cross = table.Runtime.Resources.LoadRequiredSprite(Sides.CrossPath);
        // Calling Draw directly bypasses the input gate, which would refuse a second tap this
        // early.
        MarkDrawing.Draw(table.Controller, table.Cell(0), cross, null);
        table.Driver.Step(5);
        MarkDrawing.Draw(table.Controller, table.Cell(8), cross, null);

        table.Driver.RunFor(2f);

        // There is one clone for each cross. If the later cross took over the earlier one's clone,
        // a stroke would be left below a fill of 1.
        Assert.Equal(2, GameValues.crossCloneList.Count);
        Assert.All(GameValues.crossCloneList, stroke => Assert.Equal(1f, stroke.GetComponent<Quillmark.Engine.Ui.Image>()!.FillAmount));
    }
}
