using System.Numerics;
using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Ui;

/// <summary>
/// Lays the single-player screen's strength picker out for the screen's shape whenever the game screen's
/// rectangle changes size: in portrait a grid of two by two under the board, in landscape a column in the
/// space left of the board, between the cross's side button and the back button. Each choice is wide and
/// tall enough for its name at the legible minimum of the smallest window.
/// </summary>
public sealed class StrengthPickerLayout : Component
{
    /// <summary>One choice's size and the gap between two.</summary>
    public static readonly Vector2 ChoiceSize = new(480f, 110f);

    public const float Gap = 16f;

    /// <summary>The picker's parent's room: under the board in portrait, left of it in landscape.</summary>
    public float boardHalfSize;

    public SceneObject picker = null!;

    /// <summary>The middle of the band between the side button at the top left and the back button at the bottom left, from the screen's middle.</summary>
    public float landscapeCentreY;

    public float landscapeLeft;

    protected override void OnPlacementSizeChanged()
    {
        switch (ScreenShape.Of(Placement.RectSize))
        {
            case Orientation.Portrait:
                Arrange(columns: 2, anchor: new Vector2(0.5f), centre: size => new Vector2(0f, -(boardHalfSize + Gap + size.Y / 2f)));
                break;
            case Orientation.Landscape:
                Arrange(columns: 1, anchor: new Vector2(0f, 0.5f), centre: size => new Vector2(landscapeLeft + size.X / 2f, landscapeCentreY));
                break;
        }
    }

    private void Arrange(int columns, Vector2 anchor, Func<Vector2, Vector2> centre)
    {
        var choices = picker.Children;
        var rows = (choices.Count + columns - 1) / columns;
        var size = new Vector2(columns * ChoiceSize.X + (columns - 1) * Gap, rows * ChoiceSize.Y + (rows - 1) * Gap);
        picker.Placement.Anchor = anchor;
        picker.Placement.Size = size;
        picker.Placement.AnchoredPosition = centre(size);
        for (var i = 0; i < choices.Count; i++)
        {
            var (row, column) = (i / columns, i % columns);
            var choice = choices[i].Placement;
            choice.Anchor = new Vector2(0f, 1f);
            choice.Size = ChoiceSize;
            choice.AnchoredPosition = new Vector2(column * (ChoiceSize.X + Gap) + ChoiceSize.X / 2f, -(row * (ChoiceSize.Y + Gap) + ChoiceSize.Y / 2f));
        }
    }
}
