using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Game.Core;

namespace Quillmark.Game.Ui;

/// <summary>
/// Lays the game screen out for the screen's shape whenever its full-screen rectangle changes size.
/// Landscape (width / height ≥ 1, a square too) keeps the side panels and moves the back button and the
/// start prompt / turn label to the bottom corners, mirrored from the side buttons; portrait lines the
/// prompt, the turn label and the header up with the side buttons and puts the back button at the
/// bottom centre.
/// </summary>
public sealed class GameCanvasResolutionChange : Component
{
    private const float PromptShiftX = 55f;
    private static readonly Vector2 PortraitBackButtonPosition = new(0f, 90f);

    public GameController gameController = null!;
    public SceneObject backButton = null!;

    protected override void OnPlacementSizeChanged() => SetScreenLayout();

    public void SetScreenLayout()
    {
        switch (ScreenShape.Of(Placement.RectSize))
        {
            case Orientation.Landscape:
                LayOutLandscape();
                break;
            case Orientation.Portrait:
                LayOutPortrait();
                break;
        }
    }

    private void LayOutLandscape()
    {
        var game = gameController;
        GameValues.isPortraitMode = false;
        if (game.header.IsShown)
            game.header.Hide();
        game.SetPanelsShown(true);

        var x = game.playerX.button.Placement.AnchoredPosition;
        var oX = game.playerO.button.Placement.AnchoredPosition.X;
        backButton.Placement.Anchor = Vector2.Zero;
        backButton.Placement.AnchoredPosition = new Vector2(x.X, -x.Y);
        foreach (var corner in new[] { game.startInfo, game.restartButton })
        {
            corner.Placement.Anchor = new Vector2(1f, 0f);
            corner.Placement.AnchoredPosition = new Vector2(oX - PromptShiftX, -x.Y);
        }
    }

    private void LayOutPortrait()
    {
        var game = gameController;
        GameValues.isPortraitMode = true;
        if (GameValues.isStartingSideSelected)
            game.header.Show();
        var sideButtonsLevel = new Vector2(0f, game.playerX.button.Placement.WorldPosition.Y);
        game.header.Placement.WorldPosition = sideButtonsLevel;

        backButton.Placement.Anchor = new Vector2(0.5f, 0f);
        backButton.Placement.AnchoredPosition = PortraitBackButtonPosition;
        foreach (var top in new[] { game.startInfo, game.restartButton })
        {
            top.Placement.Anchor = new Vector2(0.5f, 1f);
            top.Placement.WorldPosition = sideButtonsLevel;
        }
        game.SetPanelsShown(!GameValues.isStartingSideSelected);
    }
}
