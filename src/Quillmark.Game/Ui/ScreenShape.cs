using System.Numerics;

namespace Quillmark.Game.Ui;

public enum Orientation { Portrait, Landscape }

/// <summary>The orientation rule of every layout: landscape when width / height is 1 or more (a square too), portrait when less.</summary>
public static class ScreenShape
{
    /// <summary>The orientation of a rectangle of this size; none when the ratio is not a number (0 × 0).</summary>
    public static Orientation? Of(Vector2 size)
    {
        var ratio = size.X / size.Y;
        if (float.IsNaN(ratio))
            return null;
        return ratio >= 1f ? Orientation.Landscape : Orientation.Portrait;
    }
}
