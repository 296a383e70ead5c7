using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>Contrast as WCAG 2 measures it.</summary>
public static class Contrast
{
    /// <summary>The relative luminance of a colour's red, green and blue (alpha aside), from 0 (black) to 1 (white).</summary>
    public static float RelativeLuminance(Color color) =>
        0.2126f * Linear(color.R) + 0.7152f * Linear(color.G) + 0.0722f * Linear(color.B);

    /// <summary>The contrast ratio of two colours, from 1 (alike) to 21 (black and white).</summary>
    public static float Ratio(Color a, Color b)
    {
        var (la, lb) = (RelativeLuminance(a), RelativeLuminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Linear(float channel) =>
        channel <= 0.04045f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);
}
