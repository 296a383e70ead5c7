using System.Numerics;
using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Tests;

/// <summary>An element's rectangle on the screen as last laid out (world space, unrotated elements).</summary>
internal readonly record struct ScreenRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public static ScreenRect Of(SceneObject element)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        element.Placement.LaidOutCorners(corners);
        return new ScreenRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>Half a pixel of slack for rounding.</summary>
    public bool Contains(ScreenRect other) =>
        other.MinX >= MinX - 0.5f && other.MinY >= MinY - 0.5f && other.MaxX <= MaxX + 0.5f && other.MaxY <= MaxY + 0.5f;

    public bool Overlaps(ScreenRect other) =>
        MinX < other.MaxX && other.MinX < MaxX && MinY < other.MaxY && other.MinY < MaxY;
}
