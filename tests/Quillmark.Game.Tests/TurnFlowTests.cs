/*
 * Plays short matches on a game table and checks what a player sees and hears: winning line,
 * result text, highlighted side, turn label, sounds and vibrations. A test starts a table, picks a
 * side, then either marks cells through the table's own moves or sets sprites by hand and calls
 * the controller's EndTurn or GameOver. The match state lives in the static GameValues, so a test
 * writes its own values there only after the side is chosen. Results that follow an animation are
 * awaited by stepping frames; colours and positions are read at once.
 */
using System.Numerics;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

/// <summary>
/// The tests read and write static GameValues, so they share one xUnit collection, whose tests run
/// one after another. Outside it, another test could change the turn or the side in the middle of a
/// match.
/// </summary>
[Collection(MatchStateCollection.Name)]
public class TurnFlowTests
{
    /// <summary>The eight line tests in their order: cells, middle cell, angle of the game-over line.</summary>
    private static readonly (int[] Cells, int Angle)[] Lines =
    [
        ([0, 1, 2], 90), ([3, 4, 5], 90), ([6, 7, 8], 90),
        ([0, 3, 6], 0), ([1, 4, 7], 0), ([2, 5, 8], 0),
        ([0, 4, 8], 45), ([2, 4, 6], -45),
    ];

    /// <summary>
    /// Eight lines on two screens give 16 cases. A case carries the index into Lines rather than
    /// the cells, and the test looks up cells and angle itself.
    /// </summary>
    public static TheoryData<int, Screen> EveryLineOnEveryScreen()
    {
        var data = new TheoryData<int, Screen>();
        for (var line = 0; line < Lines.Length; line++)
        {
            data.Add(line, Screen.Portrait);
            data.Add(line, Screen.Landscape);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLineOnEveryScreen))]
    public void Two_players_complete_a_line_and_the_game_over_line_is_drawn_through_its_three_cells(int lineIndex, Screen screen)
    {
        var (cells, angle) = Lines[lineIndex];
        var others = Enumerable.Range(0, 9).Except(cells).Take(2).ToArray();
        var table = GameTable.Start(singlePlayer: false, screen);
        table.ChooseSide(cross: true);

        // The sides alternate, so the first player gets the whole line with moves one, three and
        // five, and the match ends on the fifth.
        table.Play(cells[0], others[0], cells[1], others[1], cells[2]);

        Assert.Equal("'X' Wins!", table.WaitForResult());
        var line = table.Controller.gameOverLine;
        Assert.True(line.IsShown);
        Assert.Equal(angle, line.Placement.Rotation);
        Assert.Equal(table.Cell(cells[1]).Placement.AnchoredPosition, line.Placement.AnchoredPosition);
        AssertLinePassesThrough(table, cells);
    }

    /// <summary>
    /// Row case: A = (30, 40) has length 50, so n = (0.6, 0.8), 2nS = (12, 32) and the line lands
    /// at (18, 8). Column case: n = (-0.6, 0.8) and T − L/2 = (40, 80), so n times that is (-24,
    /// 64) and the line lands at (-6, -24). Products are taken per component.
    /// </summary>
    public static TheoryData<int[], Vector2, Vector2, Vector2, Vector2, Vector2> LinePlacements => new()
    {
        // line's cells, middle cell's anchored position A, its size S, its parent's size T, the line's size L → the line's position
        // Row rule: A − 2 n S, with n the unit vector along A.
        { [0, 1, 2], new(30f, 40f), new(10f, 20f), new(500f, 500f), new(8f, 6f), new(18f, 8f) },
        // Column and diagonal rule: A − n (T − L / 2).
        { [0, 3, 6], new(-30f, 40f), new(10f, 20f), new(50f, 100f), new(20f, 40f), new(-6f, -24f) },
        // A centre cell at (0, 0) has no direction: the line stays at (0, 0).
        { [0, 4, 8], Vector2.Zero, new(10f, 20f), new(50f, 100f), new(20f, 40f), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(LinePlacements))]
    public void The_game_over_line_is_placed_from_the_middle_cell_by_the_rule_of_its_line(int[] cells, Vector2 anchored, Vector2 cellSize, Vector2 parentSize, Vector2 lineSize, Vector2 expected)
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        var controller = table.Controller;
        // The middle cell, its parent and the line get sizes that differ in x and y, so swapped
        // axes or a mixed-up size would change the expected position.
        var middle = table.Cell(cells[1]).Placement;
        middle.AnchoredPosition = anchored;
        middle.Size = cellSize;
        table.Cell(cells[1]).Owner.Parent!.Placement.Size = parentSize;
        controller.gameOverLine.Placement.Size = lineSize;
        // Marks are set directly, without playing moves, so EndTurn meets a finished line in
        // exactly these cells. playerSide has its sprite only once a side is chosen, hence the
        // earlier ChooseSide.
        foreach (var cell in cells)
            table.Cell(cell).Sprite = GameValues.playerSide;

        controller.EndTurn();

        // Read with no frame stepped in between: EndTurn has to place the line before it returns.
        var placed = controller.gameOverLine.Placement.AnchoredPosition;
        Assert.True(Vector2.Distance(expected, placed) < 1e-3f, $"placed at {placed}, not {expected}");
    }

    [Fact]
    public void A_ninth_move_completing_two_lines_is_a_win_shown_with_the_first_line_of_the_table()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);

        // The cross's last move, on cell 4, completes the middle row and the diagonal from the top left.
        table.Play(3, 1, 5, 2, 0, 6, 8, 7, 4);

        // The board is full and also won, so this catches a turn end that tests for a draw before
        // it tests for a line. Of the two lines, row 3, 4, 5 comes first in the table and gives 90
        // degrees; the diagonal would give 45.
        Assert.Equal(9, GameValues.moveCount);
        Assert.Equal(90f, table.Controller.gameOverLine.Placement.Rotation);
        AssertLinePassesThrough(table, [3, 4, 5]);
        Assert.Equal(1, table.Audio.Count("win"));
        Assert.Equal(0, table.Audio.Count("lose"));

        var lineImage = table.Controller.gameOverLine.GetComponent<Image>()!;
        // The line is drawn gradually: nearly full after 0.45 s, complete after 0.55 s. A steady
        // fill lasting half a second would stand at 0.9 at the first check.
        table.Driver.RunFor(0.45f);
        Assert.InRange(lineImage.FillAmount, 0.8f, 0.99f);
        table.Driver.RunFor(0.1f);
        Assert.Equal(1f, lineImage.FillAmount);
        Assert.Equal("'X' Wins!", table.WaitForResult());
    }

    /// <summary>
    /// In the first case crosses take 0, 1, 2 and win on move five. In the second they hold 4, 8,
    /// 1, 3, 6 and noughts 0, 2, 7, 5, which fills the board without a line.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 3, 1, 4, 2 }, "'X' Wins!")]
    [InlineData(new[] { 4, 0, 8, 2, 1, 7, 3, 5, 6 }, "It's a Draw")]
    public void The_result_and_the_restart_show_only_once_the_last_mark_and_the_line_are_drawn(int[] moves, string result)
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        var controller = table.Controller;
        var lastMark = table.Cell(moves[^1]);
        var line = controller.gameOverLine.GetComponent<Image>()!;

        table.Play(moves);

        // Stops at the first frame that has a result, so the checks below see the state at that
        // very moment. The limit of 90 frames turns a result that never comes into a failed
        // comparison instead of an endless loop.
        for (var frame = 0; frame < 90 && table.Result is null; frame++)
        {
            Assert.False(controller.restartButton.IsShown, $"the restart shows at frame {frame}, before the result");
            table.Driver.Step();
        }
        Assert.Equal(result, table.Result);
        Assert.Equal(1f, lastMark.FillAmount);
        Assert.All(GameValues.crossCloneList, stroke => Assert.Equal(1f, stroke.GetComponent<Image>()!.FillAmount));
        // A draw shows no line, so there the first half of the condition passes; after a win the
        // line must be completely filled.
        Assert.True(!controller.gameOverLine.IsShown || line.FillAmount == 1f, "the result shows before the line is drawn");
        Assert.True(controller.restartButton.IsShown);
    }

    [Fact]
    public void A_full_board_without_a_line_is_a_draw_with_both_sides_dimmed_and_the_loss_sound()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);

        // Crosses end on 0, 2, 3, 7, 8 and noughts on 1, 4, 5, 6; neither set contains one of the
        // eight lines.
        table.Play(0, 1, 2, 4, 3, 5, 7, 6, 8);

        var controller = table.Controller;
        Assert.Equal("It's a Draw", table.WaitForResult());
        Assert.False(controller.gameOverLine.IsShown);
        Assert.Equal(controller.inactivePlayerColor.panelColor, controller.playerX.panel.Color);
        Assert.Equal(controller.inactivePlayerColor.imageColor, controller.playerO.image.Color);
        Assert.Equal(1, table.Audio.Count("lose"));
        Assert.Equal(0, table.Audio.Count("win"));
        Assert.True(controller.restartButton.IsShown);
    }

    /// <summary>
    /// Against the computer the text follows the turn, not the winner's name: the first two rows
    /// both name crosses as winner, yet one reads "You Win" and the other "You Lost". With two
    /// players the text names the winning side. A draw takes the loss sound.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string, string> Results => new()
    {
        // mode, single player?, still the mover's turn?, winner, text, sound
        { "the human's winning move", true, true, Sides.CrossName, "You Win", "win" },
        { "the computer's winning move", true, false, Sides.CrossName, "You Lost", "lose" },
        { "a draw against the computer", true, true, GameController.DrawResult, "It's a Draw", "lose" },
        { "two players, crosses", false, true, Sides.CrossName, "'X' Wins!", "win" },
        { "two players, noughts", false, false, Sides.NoughtName, "'O' Wins!", "win" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_end_of_a_match_shows_its_result_plays_its_sound_and_offers_the_restart(string match, bool singlePlayer, bool playerTurn, string winner, string text, string sound)
    {
        var table = GameTable.Start(singlePlayer);
        table.ChooseSide(cross: true);
        // Set after ChooseSide, so that this is the last write to the turn before GameOver reads
        // it.
        GameValues.isPlayerTurn = playerTurn;

        table.Controller.GameOver(winner);

        Assert.True(text == table.WaitForResult(), $"{match}: shows '{table.Result}'");
        // Single demands exactly one win or lose clip, so a sound played twice, or both sounds,
        // fails. Other clips are left out of the count.
        Assert.Equal(sound, Assert.Single(table.Audio.Played, p => p.Clip.Name is "win" or "lose").Clip.Name);
        Assert.True(table.Controller.restartButton.IsShown);
        Assert.Equal("Play Again", table.TurnLabel);
        Assert.Equal(Color.White, table.Controller.restartButton.GetComponent<Image>()!.Color);
        // No cell may accept a tap once the match is over, including the cells left empty, which
        // here are all nine.
        Assert.All(table.Controller.buttonList, cell => Assert.False(cell.Owner.GetComponentInParent<Button>()!.Interactable));
    }

    /// <summary>
    /// Chooses which of the two flags, isMultiPlayer or isBluetoothPlayer, is set for the match;
    /// the other one is cleared.
    /// </summary>
    public enum Mode { Networked, Bluetooth }

    [Theory]
    [InlineData(Mode.Networked, true)]
    [InlineData(Mode.Networked, false)]
    [InlineData(Mode.Bluetooth, true)]
    [InlineData(Mode.Bluetooth, false)]
    public void After_a_move_that_does_not_end_the_match_the_side_to_move_is_highlighted_and_the_turn_passes(Mode mode, bool ownSideIsCross)
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(ownSideIsCross);
        (GameValues.isMultiPlayer, GameValues.isBluetoothPlayer) = (mode == Mode.Networked, mode == Mode.Bluetooth);
        // This device moves first, as the host or Bluetooth server does.
        GameValues.isPlayerTurn = true;
        var controller = table.Controller;
        var own = GameValues.playerSide!;
        // Pairs the two panels with this device's side, so the same expectations serve whether it
        // plays crosses or noughts.
        var (mine, theirs) = ownSideIsCross ? (controller.playerX, controller.playerO) : (controller.playerO, controller.playerX);

        // This device's move (or the human's), then the opponent's; each drawn mark ends its turn.
        foreach (var (cell, side, next, other, label) in new[]
        {
            (0, own, theirs, mine, "Opponents Turn!"),
            (4, controller.FlipPlayerSide(own), mine, theirs, "Your Turn!"),
        })
        {
            // Placing the sprite and calling EndTurn stands for a finished mark. Cells 0 and 4
            // hold different sides, so no line arises and the match goes on.
            table.Cell(cell).Sprite = side;
            controller.EndTurn();

            Assert.Equal((controller.activePlayerColor.panelColor, controller.activePlayerColor.imageColor), (next.panel.Color, next.image.Color));
            Assert.Equal((controller.inactivePlayerColor.panelColor, controller.inactivePlayerColor.imageColor), (other.panel.Color, other.image.Color));
            // After this device's move the opponent's panel is next, so the flag must be false;
            // after the opponent's move it must be true again.
            Assert.Equal(next == mine, GameValues.isPlayerTurn);
            // Passing the turn must not swap playerSide, which stays this device's own sprite
            // throughout.
            Assert.Same(own, GameValues.playerSide);
            Assert.Equal(label, table.TurnLabel);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Against_the_computer_the_side_highlight_changes_with_the_turn_label_a_second_after_each_move(bool humanIsCross)
    {
        var table = GameTable.Start(singlePlayer: true);
        table.ChooseSide(humanIsCross);
        var controller = table.Controller;
        var (human, computer) = humanIsCross ? (controller.playerX, controller.playerO) : (controller.playerO, controller.playerX);
        // Compares the panel colour only; the image colour is not looked at here.
        bool Lit(Player side) => side.panel.Color == controller.activePlayerColor.panelColor;

        table.TapCell(4);
        var labels = new List<string>();
        // Through the human's move, the computer's pause and move, and the label change after it.
        for (var frame = 0; frame < 200; frame++)
        {
            table.Driver.Step();
            var label = table.TurnLabel;
            // Checked in every frame, so label and highlight have to change in the same frame:
            // "Your Turn!" goes with the human's side alone, any other label with the computer's
            // side alone.
            Assert.True(label == "Your Turn!" ? Lit(human) && !Lit(computer) : Lit(computer) && !Lit(human),
                $"frame {frame}: the label reads '{label}' while {(Lit(human) ? "the human's" : "the computer's")} side is lit");
            // Records a label only when it differs from the one before, which reduces 200 frames
            // to the sequence of changes.
            if (labels.Count == 0 || labels[^1] != label)
                labels.Add(label);
        }
        Assert.Equal(["Your Turn!", "AI Turn!", "Your Turn!"], labels);
        Assert.Equal(2, table.MarkedCells);
    }

    /// <summary>
    /// Zero or a missing value means on, and the other values tried (1, 2, 7) mean off, the reverse
    /// of what the key names suggest. With sound on, five moves give five chalk sounds, and click
    /// and win together give two.
    /// </summary>
    public static TheoryData<int?, int?, int, int, int> FeedbackSettings => new()
    {
        // stored "isSoundOn", stored "isVibrateOn" (none: never stored) → chalk sounds, other sounds, vibrations
        { null, null, 5, 2, 5 },
        { 1, 0, 0, 0, 5 },
        { 0, 1, 5, 2, 0 },
        { 2, 7, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(FeedbackSettings))]
    public void Sounds_and_vibration_follow_the_stored_settings(int? soundSetting, int? vibrateSetting, int chalkSounds, int otherSounds, int vibrations)
    {
        // A null setting is not written at all, so that row tests a store without the key rather
        // than one holding zero.
        var table = GameTable.Start(singlePlayer: false, settings: store =>
        {
            if (soundSetting is { } sound)
                store.SetInt("isSoundOn", sound);
            if (vibrateSetting is { } vibrate)
                store.SetInt("isVibrateOn", vibrate);
        });
        table.ChooseSide(cross: true);

        table.Play(0, 3, 1, 4, 2);

        Assert.Equal(chalkSounds, table.Audio.Count("chalk"));
        Assert.Equal(otherSounds, table.Audio.Count("click") + table.Audio.Count("win"));
        Assert.Equal(vibrations, table.Vibrator.Count);
    }

    /// <summary>The game-over line, as laid out, runs through the centres of the three cells.</summary>
    private static void AssertLinePassesThrough(GameTable table, int[] cells)
    {
        // The corners come from the last layout pass, so a layout must run after the line was
        // placed.
        table.Runtime.Layout();
        Span<Vector2> corners = stackalloc Vector2[4];
        table.Controller.gameOverLine.Placement.LaidOutCorners(corners);
        // The line's axis runs from the midpoint of corners 0 and 1 to the midpoint of corners 2
        // and 3, which takes its thickness out of the measurement.
        var start = (corners[0] + corners[1]) / 2;
        var end = (corners[2] + corners[3]) / 2;
        var along = Vector2.Normalize(end - start);
        foreach (var cell in cells)
        {
            var offset = table.CentreOf(table.Cell(cell)) - start;
            // The cross product with a unit vector gives the distance sideways from the axis, the
            // dot product the distance along it. For offset (3, 4) and direction (1, 0) these are
            // 4 and 3.
            var across = MathF.Abs(offset.X * along.Y - offset.Y * along.X);
            var distance = Vector2.Dot(offset, along);
            Assert.True(across < 0.5f, $"cell {cell} is {across} px off the line");
            // Being on the axis is not enough: the cell's centre must also lie between the two
            // ends, or a line that is too short would pass.
            Assert.InRange(distance, 0f, Vector2.Distance(start, end));
        }
    }
}
