using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// Sizes a panel to the screen: as large as its object's rectangle (stretched over the screen) less a
/// margin on every side, up to a largest size. A small window gives its panel all the room it has, a large
/// one a panel of a comfortable size.
/// </summary>
public sealed class FitWithin : Component
{
    public Placement panel = null!;

    public Vector2 largest;

    public float margin;

    protected override void OnPlacementSizeChanged() =>
        panel.Size = Vector2.Min(largest, Vector2.Max(Vector2.Zero, Placement.RectSize - new Vector2(2f * margin)));
}
