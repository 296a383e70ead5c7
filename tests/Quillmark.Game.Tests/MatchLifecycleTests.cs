/*
 * Follows a match on the game screen from the choice of side through the moves, the result and the
 * restart to leaving for the menu. Tests act through taps on a GameTable, or call the
 * GameController directly when they need an exact moment, then compare what the controller shows
 * with the static GameValues. Much of the game's work is spread over time, such as drawing marks,
 * changing the turn label and waiting for a sound, so how long a test runs the driver between
 * steps is part of what it checks.
 */
using Quillmark.Engine.Automation;
using Quillmark.Engine.Input;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

[Collection(MatchStateCollection.Name)]
public class MatchLifecycleTests
{
    public static TheoryData<bool, Screen> SidesAndScreens => new()
    {
        { true, Screen.Portrait },
        { false, Screen.Portrait },
        { true, Screen.Landscape },
        { false, Screen.Landscape },
    };

    [Theory]
    [MemberData(nameof(SidesAndScreens))]
    public void Choosing_a_side_against_the_computer_highlights_it_and_the_human_moves_first(bool cross, Screen screen)
    {
        var table = GameTable.Start(singlePlayer: true, screen);
        var controller = table.Controller;
        // Before a side is chosen, a touch at a cell's centre still finds a control, but one that
        // cannot act.
        Assert.All(controller.buttonList, cell => Assert.False(table.Driver.Runtime.Router.HitTest(table.CentreOf(cell)).Control!.CanAct));

        table.ChooseSide(cross);

        var (chosen, other) = cross ? (controller.playerX, controller.playerO) : (controller.playerO, controller.playerX);
        Assert.Equal(cross ? Sides.CrossName : Sides.NoughtName, GameValues.playerSide!.Name);
        Assert.Equal(controller.activePlayerColor.imageColor, chosen.image.Color);
        Assert.Equal(controller.inactivePlayerColor.imageColor, other.image.Color);
        // The human opens the match with either side; choosing nought does not hand the first move
        // to the computer.
        Assert.True(GameValues.isPlayerTurn);
        Assert.Equal("Your Turn!", table.TurnLabel);
        Assert.False(controller.startInfo.IsShown);
        var portrait = screen == Screen.Portrait;
        Assert.Equal(portrait, controller.header.IsShown);
        Assert.Equal(!portrait, controller.playerX.panel.IsEnabled);
        // The flag records a choice made in portrait only, where the header takes the place of the
        // side panels.
        Assert.Equal(portrait, GameValues.isStartingSideSelected);

        table.TapCell(0);
        Assert.Equal(GameValues.playerSide, table.Cell(0).Sprite);
    }

    [Fact]
    public void A_side_image_of_another_name_is_the_nought_when_flipped_but_the_cross_when_chosen_as_the_starting_side()
    {
        var table = GameTable.Start(singlePlayer: false);
        var controller = table.Controller;
        var resources = table.Runtime.Resources;
        var cross = resources.LoadSprite(Sides.CrossPath)!;
        var odd = resources.LoadSprite("Sprites/circle")!;

        Assert.Same(resources.LoadSprite(Sides.NoughtPath), controller.FlipPlayerSide(cross));
        // Flipping tests for the cross alone: any other sprite counts as nought, so its opposite
        // is the cross.
        Assert.Same(cross, controller.FlipPlayerSide(odd));

        // The choice of a starting side falls the other way: with an unknown image on the nought
        // button, tapping that button makes the player cross and highlights the cross side.
        controller.playerO.image.Sprite = odd;
        table.ChooseSide(cross: false);
        Assert.Same(cross, GameValues.playerSide);
        Assert.Equal(controller.activePlayerColor.imageColor, controller.playerX.image.Color);
    }

    [Fact]
    public void Restarting_after_a_win_clears_every_mark_and_line_and_reopens_only_the_side_buttons()
    {
        var table = GameTable.Start(singlePlayer: false);
        var controller = table.Controller;
        table.ChooseSide(cross: true);
        // Cross takes 0, 1 and 2 against 3 and 4, so three crosses and a winning line are there to
        // be cleared.
        table.Play(0, 3, 1, 4, 2);
        table.Driver.RunFor(1f);
        // Each cross has a second stroke that is an object of its own, kept in crossCloneList. The
        // array is copied before the restart empties that list, so the strokes can still be
        // checked for destruction afterwards.
        var secondStrokes = GameValues.crossCloneList.ToArray();
        Assert.Equal(3, secondStrokes.Length);

        table.Driver.Tap(controller.restartButton);

        // Fill, rotation and alpha must go back to zero along with the sprite, or the next mark in
        // the cell would start from the old one's state.
        Assert.All(controller.buttonList, cell =>
        {
            Assert.Null(cell.Sprite);
            Assert.Equal(0f, cell.FillAmount);
            Assert.Equal(0f, cell.Placement.Rotation);
            Assert.Equal(0f, cell.Color.A);
        });
        Assert.Empty(GameValues.crossCloneList);
        Assert.All(secondStrokes, stroke => Assert.True(stroke.IsDestroyed));
        var line = controller.gameOverLine;
        Assert.False(line.IsShown);
        Assert.Equal(0f, line.GetComponent<Image>()!.FillAmount);
        Assert.Equal(System.Numerics.Vector2.Zero, line.Placement.AnchoredPosition);
        Assert.Equal(0f, line.Placement.Rotation);
        Assert.False(controller.gameOverPanel.IsShown);
        Assert.False(controller.restartButton.IsShown);
        Assert.True(controller.startInfo.IsShown);
        Assert.Equal(0, GameValues.moveCount);
        Assert.True(controller.playerX.button.Interactable && controller.playerO.button.Interactable);
        Assert.True(controller.playerX.panel.IsEnabled && controller.playerO.panel.IsEnabled);
        Assert.Equal(controller.inactivePlayerColor.imageColor, controller.playerX.image.Color);

        // The board stays closed until a side is chosen again: the first tap on cell 4 does
        // nothing, the same tap after the choice places a nought.
        table.TapCell(4);
        Assert.False(table.IsMarked(4));
        table.ChooseSide(cross: false);
        table.TapCell(4);
        Assert.Equal(Sides.NoughtName, table.Cell(4).Sprite!.Name);
    }

    [Fact]
    public void A_restart_right_after_the_winning_move_leaves_the_cleared_cell_and_line_empty()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: false);
        table.Play(0, 3, 1, 4, 2);

        // Called straight after the winning move, without waiting for the result, while the last
        // mark and the line may still be on their way.
        table.Controller.RestartGame();
        // A second is left for any drawing that outlived the restart to show up as a fill above
        // zero.
        table.Driver.RunFor(1f);

        Assert.Equal(0f, table.Cell(2).FillAmount);
        Assert.Equal(0f, table.Controller.gameOverLine.GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void A_winning_tap_in_the_second_after_the_computer_moved_ends_with_play_again_whatever_was_pending()
    {
        var table = GameTable.Start(singlePlayer: true);
        var controller = table.Controller;
        table.ChooseSide(cross: true);
        // The human holds cells 0 and 1, the computer 3 and 4; the computer now moves to 8.
        var nought = controller.FlipPlayerSide(GameValues.playerSide);
        (table.Cell(0).Sprite, table.Cell(1).Sprite, table.Cell(3).Sprite, table.Cell(4).Sprite) = (GameValues.playerSide, GameValues.playerSide, nought, nought);
        foreach (var cell in new[] { 0, 1, 3, 4 })
            table.Cell(cell).FillAmount = 1f;
        // The count has to match the four marks placed by hand, since no move was played to raise
        // it.
        GameValues.moveCount = 4;
        (GameValues.isPlayerTurn, GameValues.isInput) = (false, false);
        // Plays the computer's move through the handler that cell clicks use. Cell 8 neither
        // completes a line with 3 and 4 nor blocks cell 2, so the human can still win with 0, 1
        // and 2.
        controller.ButtonClickOperation(table.Cell(8));

        table.WaitForInput();
        // Makes sure that the winning tap falls within the first second, while work started by the
        // computer's move can still be pending.
        Assert.True(table.Runtime.Clock.Time < 1f);
        table.TapCell(2);

        var labels = new List<string>();
        // The label is sampled in every frame that shows a result, so a late change that lasts for
        // one frame is caught too.
        for (var frame = 0; frame < 180; frame++)
        {
            table.Driver.Step();
            if (table.Result is not null)
                labels.Add(table.TurnLabel);
        }
        Assert.Equal("You Win", table.Result);
        // Assert.All passes on an empty list, so this proves that there were frames to judge.
        Assert.NotEmpty(labels);
        Assert.All(labels, label => Assert.Equal("Play Again", label));
    }

    [Fact]
    public void Against_the_computer_the_turn_label_is_no_restart_button_and_keeps_play_again_once_the_match_is_over()
    {
        var table = GameTable.Start(singlePlayer: true);
        var controller = table.Controller;
        table.ChooseSide(cross: true);

        // The turn label and the restart button are one object. During a match a tap on it must
        // change nothing: the prompt stays hidden and the sides stay locked.
        table.Driver.Tap(controller.restartButton);
        Assert.False(controller.startInfo.IsShown);
        Assert.False(controller.playerX.button.Interactable);

        // The human wins while the label change of the computer's last move is still pending.
        controller.StartRoutine(controller.SetAITurnText());
        // The match is ended directly, with no marks on the board, so that it surely falls while
        // the label routine is waiting.
        controller.GameOver(Sides.CrossName);
        table.Driver.RunFor(1.2f);
        Assert.Equal("Play Again", table.TurnLabel);

        // The same tap that was ignored during play now restarts the match.
        table.Driver.Tap(controller.restartButton);
        Assert.True(controller.startInfo.IsShown);
        Assert.True(controller.playerX.button.Interactable);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void A_whole_match_against_the_computer_played_through_taps_ends_with_a_result(int seed)
    {
        var table = GameTable.Start(singlePlayer: true, seed: seed);
        // Even seeds play cross and odd ones nought, so both sides are covered twice.
        var humanIsCross = seed % 2 == 0;
        table.ChooseSide(humanIsCross);

        table.PlayFreeCellsToTheResult();

        Assert.Contains(table.Result, new[] { "You Win", "You Lost", "It's a Draw" });
        Assert.Equal(GameValues.moveCount, table.MarkedCells);
        var humanMarks = table.Controller.buttonList.Count(cell => cell.Sprite == GameValues.playerSide);
        // The human moves first and turns alternate, so the human has as many marks as the
        // computer or one more: with 3 of 5 marks, 3 - (5 - 3) = 1.
        Assert.InRange(humanMarks - (table.MarkedCells - humanMarks), 0, 1);
        Assert.Equal("Play Again", table.TurnLabel);
    }

    [Fact]
    public void A_side_chosen_through_the_automation_channel_before_the_first_frame_is_taken_and_the_match_ends_in_play_again()
    {
        // A bot's first command, which the game runs before the board has set itself up.
        var replies = new List<string>();
        var table = GameTable.Start(singlePlayer: true, 1080, 1920, beforeFirstFrame: runtime =>
        {
            var commands = new AutomationInterpreter(runtime);
            // Posting queues the click instead of running it here, so the runtime carries it out
            // once it starts to run.
            runtime.Post(() => commands.Execute("click Canvas/GameScreen/PlayerO", replies.Add));
        });
        // Exactly one reply shows that the click ran once and found its button.
        Assert.Equal(["ok Canvas/GameScreen/PlayerO"], replies);
        // The board's own setup, which comes after the click, must not undo the choice.
        Assert.Equal(Sides.NoughtName, GameValues.playerSide!.Name);
        Assert.Equal("Your Turn!", table.TurnLabel);

        table.PlayFreeCellsToTheResult();

        Assert.NotNull(table.Result);
        Assert.True(table.Controller.restartButton.IsShownInTree);
        Assert.Equal("Play Again", table.TurnLabel);
        // The restart has to work after such an early choice too: sides open again, and a new
        // choice opens the board.
        table.Driver.Tap(table.Controller.restartButton);
        Assert.True(table.Controller.playerX.button.Interactable);
        table.ChooseSide(cross: true);
        table.TapCell(4);
        Assert.True(table.IsMarked(4));
    }

    [Fact]
    public void The_back_button_loads_the_menu_once_the_click_has_sounded_and_the_back_key_quits()
    {
        var table = GameTable.Start(singlePlayer: false);
        // A scene with a single object is enough here, since only the name of the loaded scene is
        // checked.
        table.Runtime.Scenes.Register("Menu", scene => scene.Add("MenuScreen"));
        var click = table.Runtime.Resources.LoadSound("Sounds/click")!;

        table.Driver.Tap(table.Runtime.FindByPath("Canvas/GameScreen/BackButton")!);
        // Stops 0.05 seconds before the click sound ends, when the game must still be loaded; the
        // next 0.1 seconds pass the end by the same margin.
        table.Driver.RunFor(click.LengthSeconds - 0.05f);
        Assert.Equal("Game", table.Runtime.SceneName);
        table.Driver.RunFor(0.1f);
        Assert.Equal("Menu", table.Runtime.SceneName);

        // The first table has left for the menu, so the back key needs a new game scene.
        var again = GameTable.Start(singlePlayer: true);
        again.Driver.Press(Key.Back);
        Assert.True(again.Runtime.HasQuit);
    }

    [Fact]
    public void The_network_status_panel_replaces_the_board_only_in_a_scene_that_has_one()
    {
        var table = GameTable.Start(singlePlayer: false);
        var controller = table.Controller;

        // This scene has no status panel, so the call must leave the board shown instead of hiding
        // it with nothing in its place.
        controller.SetNetworkUI(true, "Searching Active..", true, true);
        Assert.True(controller.boardPanel.IsShown);

        var panel = new SceneObject("NetworkStatus", table.Runtime.FindByPath("Canvas")!);
        for (var i = 0; i < 4; i++)
            new SceneObject($"Part{i}", panel);
        // The status text is looked up by position, as the fourth child. The spinner is added
        // after the four parts so that it does not shift that index.
        var status = panel.GetChild(3).AddComponent<Text>();
        var spinner = new SceneObject("Spinner", panel);
        controller.networkStatusPanel = panel;
        controller.radialLoadingObject = spinner;

        controller.SetNetworkUI(true, "Searching Active..", true, false);
        Assert.True(panel.IsShown && spinner.IsShown);
        Assert.False(controller.boardPanel.IsShown);
        Assert.Equal("Searching Active..", status.Value);

        // Switching the status off must also bring the board back, not just hide the panel and
        // spinner.
        controller.SetNetworkUI(false, "", false, false);
        Assert.False(panel.IsShown || spinner.IsShown);
        Assert.True(controller.boardPanel.IsShown);
    }
}
