using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// Lays texts out where the renderer draws them: in the rectangle the last layout pass gave their object,
/// with the atlas that suits their size on the screen and between the sizes that <see cref="TextSizing"/>
/// allows. A text is laid out again only when its value, size, box, wrapping or atlas changed.
/// </summary>
internal sealed class TextPlacer(FontSet fonts, TextSizing sizing)
{
    private readonly ConditionalWeakTable<Text, KeptLayout> _layouts = new();

    public PlacedText Place(Text text)
    {
        var placement = text.Placement;
        var world = placement.LaidOutWorldMatrix;
        var size = placement.LaidOutRectSize;
        var (min, max) = placement.LocalRect(size);
        var pixelsPerUnit = new Vector2(world.M11, world.M12).Length();
        var (largest, smallest) = sizing.SizeRange(text, pixelsPerUnit);
        var font = fonts.For(text.Face, largest * pixelsPerUnit, text.Value);
        var layout = Lay(text, font, new LayoutKey(text.Value, largest, smallest, size, text.Wrap, font.Texture.Id, font.BaseSize));
        var (column, row) = ((int)text.Alignment % 3, (int)text.Alignment / 3);
        var blockHeight = layout.Lines.Count * layout.FontSize;
        var top = row switch { 0 => max.Y, 1 => (min.Y + max.Y + blockHeight) / 2, _ => min.Y + blockHeight };
        return new PlacedText(font, layout, world, pixelsPerUnit, min, max, top, column);
    }

    private TextLayout.Result Lay(Text text, Font font, LayoutKey key)
    {
        var kept = _layouts.GetValue(text, static _ => new KeptLayout());
        if (kept.Result is null || kept.Key != key)
        {
            kept.Result = TextLayout.Lay(key.Value, key.Largest, key.Smallest, key.Box, key.Wrap,
                (line, fontSize) => Raylib.MeasureTextEx(font, line, fontSize, 0).X);
            kept.Key = key;
        }
        return kept.Result;
    }

    /// <summary>What a text's layout is made from.</summary>
    private readonly record struct LayoutKey(string Value, float Largest, float Smallest, Vector2 Box, bool Wrap, uint Atlas, int AtlasSize);

    /// <summary>A text's last layout, kept with the text (it goes when the text does).</summary>
    private sealed class KeptLayout
    {
        public LayoutKey Key;
        public TextLayout.Result? Result;
    }
}

/// <summary>A text laid out in its object's local space (a line's height is the font size; y runs up).</summary>
internal readonly record struct PlacedText(Font Font, TextLayout.Result Layout, Matrix3x2 World, float PixelsPerUnit, Vector2 BoxMin, Vector2 BoxMax, float Top, int Column)
{
    /// <summary>The height of a line in window pixels.</summary>
    public float PixelHeight => Layout.FontSize * PixelsPerUnit;

    public float LineLeft(TextLayout.Line line) => Column switch
    {
        0 => BoxMin.X,
        1 => (BoxMin.X + BoxMax.X - line.Width) / 2,
        _ => BoxMax.X - line.Width,
    };

    public float LineTop(int index) => Top - index * Layout.FontSize;

    /// <summary>The local rectangle that the lines cover.</summary>
    public (Vector2 Min, Vector2 Max) LinesRect()
    {
        var (left, right) = (float.MaxValue, float.MinValue);
        foreach (var line in Layout.Lines)
        {
            left = MathF.Min(left, LineLeft(line));
            right = MathF.Max(right, LineLeft(line) + line.Width);
        }
        return (new Vector2(left, Top - Layout.Lines.Count * Layout.FontSize), new Vector2(right, Top));
    }
}
