namespace Quillmark.Engine.Ui;

/// <summary>
/// How large text is drawn. A text asks for a size in its canvas's reference units, which the canvas
/// scales to the window; in a small window that would make captions a few pixels high. So no text is drawn
/// smaller than <see cref="MinimumPixels"/> on the screen: 12 pixels, the size of the smallest captions
/// desktop toolkits use, at which this game's rounded chalk face still has lower-case letters of about six
/// pixels with strokes that stay clear of each other. Shrinking to fit stops there too; a layout that
/// cannot hold its texts at this size must make room for them (wrap, give a label more space, leave out
/// decoration), never shrink them further.
///
/// <see cref="Scale"/> is the player's text size: every text asks for its own size times it, and shrinks to
/// fit no further than at the normal size, so a larger text size never draws a text smaller than the normal
/// one, and wherever a layout holds its texts at the normal size it holds them at any size. The legible
/// minimum stays where it is: a window too small for larger text keeps its texts at the minimum, whole,
/// and draws them larger as soon as it gives them room. Icons, which are pictures drawn from a font, keep
/// their size.
/// </summary>
public sealed class TextSizing
{
    public const float MinimumPixels = 12f;

    private float _scale = 1f;

    /// <summary>The player's text size as a factor of the normal one (1).</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>
    /// The sizes, in the text's own units, between which a text drawn at <paramref name="pixelsPerUnit"/>
    /// window pixels per unit is laid out: its own size times <see cref="Scale"/> (but at least the legible
    /// minimum), and, when it shrinks to fit, down to half its own size or the minimum, whichever is larger.
    /// </summary>
    public (float Largest, float Smallest) SizeRange(Text text, float pixelsPerUnit)
    {
        var least = LeastUnits(pixelsPerUnit);
        var scale = text.Face == FontFace.Icons ? 1f : Scale;
        var largest = MathF.Max(text.FontSize * scale, least);
        return (largest, text.ShrinkToFit ? MathF.Min(largest, MathF.Max(text.FontSize / 2f, least)) : largest);
    }

    /// <summary>The least font size, in reference units, that reaches the legible minimum on a canvas drawn at <paramref name="pixelsPerUnit"/>.</summary>
    public static float LeastUnits(float pixelsPerUnit) => pixelsPerUnit > 0f ? MinimumPixels / pixelsPerUnit : 0f;
}
