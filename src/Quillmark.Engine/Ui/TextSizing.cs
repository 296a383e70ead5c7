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
/// <see cref="Scale"/> is the player's text size: every text and the minimum grow by it alike.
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

    /// <summary>The smallest height, in window pixels, that any text is drawn at.</summary>
    public float SmallestPixels => MinimumPixels * Scale;

    /// <summary>
    /// The sizes, in the text's own units, between which a text drawn at <paramref name="pixelsPerUnit"/>
    /// window pixels per unit is laid out: its own size times <see cref="Scale"/> (but at least the legible
    /// minimum), and, when it shrinks to fit, down to half of that or the minimum, whichever is larger.
    /// </summary>
    public (float Largest, float Smallest) SizeRange(Text text, float pixelsPerUnit)
    {
        var least = pixelsPerUnit > 0f ? SmallestPixels / pixelsPerUnit : 0f;
        var largest = MathF.Max(text.FontSize * Scale, least);
        return (largest, text.ShrinkToFit ? MathF.Max(largest / 2f, least) : largest);
    }

    /// <summary>The least font size, in reference units, that reaches the legible minimum on a canvas drawn at <paramref name="pixelsPerUnit"/>.</summary>
    public float LeastUnits(float pixelsPerUnit) => pixelsPerUnit > 0f ? SmallestPixels / pixelsPerUnit : 0f;
}
