/*
 * Plays two-player games to check what the board shows around a finished or abandoned match: the
 * length of the winning line, its reset on restart, and the header after a move to the LAN scene.
 */
using System.Numerics;
using Quillmark.Game.Core;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Tests;

[Collection(MatchStateCollection.Name)]
public class GameOverLineTests
{
    [Theory]
    [InlineData(new[] { 0, 3, 1, 4, 2 }, 1f)] // top row
    [InlineData(new[] { 0, 1, 3, 4, 6 }, 1f)] // left column
    [InlineData(new[] { 0, 1, 4, 2, 8 }, 1.41421356f)] // diagonal from top left
    [InlineData(new[] { 2, 1, 4, 0, 6 }, 1.41421356f)] // diagonal from top right
    public void The_winning_line_runs_the_whole_length_of_its_row_column_or_diagonal(int[] moves, float boardSides)
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        table.Play(moves);
        table.Runtime.Layout();

        var line = table.Controller.gameOverLine.Placement;
        var half = line.LaidOutRectSize.Y / 2f;
        // The line runs along its own Y axis. Sending both ends through the world matrix includes
        // its rotation and scale in the length; a board 900 wide needs about 1273 on a diagonal.
        var length = Vector2.Distance(Vector2.Transform(new Vector2(0, half), line.LaidOutWorldMatrix), Vector2.Transform(new Vector2(0, -half), line.LaidOutWorldMatrix));
        var board = ScreenRect.Of(table.Controller.boardPanel);
        Assert.Equal((board.MaxX - board.MinX) * boardSides, length, 1f);

        table.WaitForResult();
        table.Driver.Tap(table.Controller.restartButton);
        // A scale kept from this game would stretch the next winning line.
        Assert.Equal(Vector2.One, line.Scale);
    }

    [Fact]
    public void A_side_chosen_on_one_device_leaves_no_header_on_a_networked_board()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        Assert.True(table.Controller.header.IsShown);

        table.Runtime.LoadSceneNow(SceneNames.Lan);
        table.Driver.Step(2);
        // The controller is looked up again because table.Controller belongs to the scene just
        // left.
        Assert.False(table.Runtime.Find("GameController")!.GetComponent<GameController>()!.header.IsShownInTree);
    }
}
