using System.Numerics;
using Quillmark.Desktop;
using Quillmark.Engine;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Tests.Layout;

/// <summary>A rectangle in window pixels (y down).</summary>
internal readonly record struct PixelRect(Vector2 Min, Vector2 Max)
{
    public bool Contains(PixelRect inner, float tolerance) =>
        inner.Min.X >= Min.X - tolerance && inner.Min.Y >= Min.Y - tolerance && inner.Max.X <= Max.X + tolerance && inner.Max.Y <= Max.Y + tolerance;

    public bool Overlaps(PixelRect other, float tolerance = 0f) =>
        other.Min.X < Max.X - tolerance && other.Max.X > Min.X + tolerance && other.Min.Y < Max.Y - tolerance && other.Max.Y > Min.Y + tolerance;

    public bool Contains(Vector2 point) => point.X >= Min.X && point.Y >= Min.Y && point.X <= Max.X && point.Y <= Max.Y;

    public Vector2 Centre => (Min + Max) / 2;

    public override string ToString() => $"({Min.X:0},{Min.Y:0})-({Max.X:0},{Max.Y:0})";
}

/// <summary>A text as the window draws it: its line height, where its lines and its box are, and what lies behind it.</summary>
internal sealed record DrawnText(string Path, string Value, float PixelHeight, PixelRect Lines, PixelRect Box, string Backing, PixelRect BackingRect);

/// <summary>
/// Walks the runtime's tree in the renderer's order and lays every shown text out with the renderer's own
/// text placer, on fonts that measure as the window's do. A text's backing is what is drawn behind the
/// middle of its box: the last shown, visible image before it whose rectangle holds that point, or the
/// window when that image covers the window (the chalkboard) or there is none. A text under an opaque image
/// drawn after it (a panel or a dialog over the screen) is not seen, and not collected.
/// </summary>
internal sealed class DrawnTexts(Runtime runtime, TextPlacer placer)
{
    /// <summary>An image at least this opaque hides what was drawn before it.</summary>
    private const float Opaque = 0.9f;

    private readonly List<(SceneObject Owner, PixelRect Rect, float Alpha)> _images = new();
    private readonly List<(DrawnText Text, int ImagesBefore)> _texts = new();
    private readonly Stack<PixelRect> _clips = new();

    public IReadOnlyList<DrawnText> Collect()
    {
        _images.Clear();
        _texts.Clear();
        _clips.Clear();
        foreach (var root in runtime.LiveRoots())
            Walk(root);
        return _texts.Where(t => !Covered(t.Text, t.ImagesBefore)).Select(t => t.Text).ToList();
    }

    private PixelRect Window => new(Vector2.Zero, new Vector2(runtime.Screen.Width, runtime.Screen.Height));

    private void Walk(SceneObject node)
    {
        if (!node.IsShownInTree)
            return;
        foreach (var component in node.Components)
        {
            switch (component)
            {
                case Image { IsActive: true } image when image.Color.A > 0.01f:
                    _images.Add((node, OnScreen(node.Placement.LaidOutWorldMatrix, node.Placement.LocalRect(node.Placement.LaidOutRectSize)), image.Color.A));
                    break;
                case Text { IsActive: true } text when text.Value.Length > 0:
                    Add(text);
                    break;
            }
        }
        var clips = Mask.ClipsChildren(node);
        if (clips)
            _clips.Push(OnScreen(node.Placement.LaidOutWorldMatrix, node.Placement.LocalRect(node.Placement.LaidOutRectSize)));
        foreach (var child in node.Children)
            Walk(child);
        if (clips)
            _clips.Pop();
    }

    private void Add(Text text)
    {
        var placed = placer.Place(text);
        var box = OnScreen(placed.World, (placed.BoxMin, placed.BoxMax));
        // Text scrolled out of a list's view is not seen.
        if (_clips.TryPeek(out var clip) && !clip.Contains(box.Centre))
            return;
        var lines = OnScreen(placed.World, placed.LinesRect());
        var (backing, backingRect) = ("window", Window);
        for (var i = _images.Count - 1; i >= 0; i--)
        {
            var (owner, rect, _) = _images[i];
            if (!rect.Contains(box.Centre))
                continue;
            if (!rect.Contains(Window, 0.5f))
                (backing, backingRect) = (owner.Path, rect);
            break;
        }
        _texts.Add((new DrawnText(text.Owner.Path, text.Value, placed.PixelHeight, lines, box, backing, backingRect), _images.Count));
    }

    private bool Covered(DrawnText text, int imagesBefore)
    {
        for (var i = imagesBefore; i < _images.Count; i++)
        {
            if (_images[i].Alpha >= Opaque && _images[i].Rect.Contains(text.Lines.Centre))
                return true;
        }
        return false;
    }

    private PixelRect OnScreen(Matrix3x2 world, (Vector2 Min, Vector2 Max) local)
    {
        ReadOnlySpan<Vector2> corners = [local.Min, local.Max, new(local.Min.X, local.Max.Y), new(local.Max.X, local.Min.Y)];
        var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in corners)
        {
            var screen = runtime.WorldToScreen(Vector2.Transform(corner, world));
            (low, high) = (Vector2.Min(low, screen), Vector2.Max(high, screen));
        }
        return new PixelRect(low, high);
    }
}
