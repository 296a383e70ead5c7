using System.Numerics;

namespace Quillmark.Desktop;

/// <summary>
/// Breaks a text into lines for a rectangle: at newlines, and (when wrapping) at spaces so that each line
/// fits the width; a word wider than the rectangle keeps a line of its own. The font starts at its largest
/// size and gets smaller, step by step down to its smallest, until the lines fit the rectangle (the sizes
/// come from <see cref="Quillmark.Engine.Ui.TextSizing"/>; equal sizes lay the text out at that one size).
/// </summary>
internal static class TextLayout
{
    private const float ShrinkStep = 0.05f;

    /// <summary>Measures the width of one line of text at a font size.</summary>
    public delegate float Measure(string line, float fontSize);

    public readonly record struct Line(string Text, float Width);

    public sealed record Result(IReadOnlyList<Line> Lines, float FontSize);

    public static Result Lay(string text, float largest, float smallest, Vector2 box, bool wrap, Measure measure)
    {
        for (var size = largest; ; size -= largest * ShrinkStep)
        {
            size = Math.Max(size, smallest);
            var lines = Break(text, size, box.X, wrap, measure);
            if (size <= smallest || Fits(lines, size, box))
                return new Result(lines, size);
        }
    }

    /// <summary>Whether lines of a font size lie within a box (half a unit of rounding allowed).</summary>
    public static bool Fits(IReadOnlyList<Line> lines, float fontSize, Vector2 box) =>
        lines.Count * fontSize <= box.Y + 0.5f && lines.All(l => l.Width <= box.X + 0.5f);

    private static List<Line> Break(string text, float fontSize, float maxWidth, bool wrap, Measure measure)
    {
        var lines = new List<Line>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap)
            {
                lines.Add(new Line(paragraph, measure(paragraph, fontSize)));
                continue;
            }
            var current = "";
            var currentWidth = 0f;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                var width = measure(candidate, fontSize);
                if (current.Length == 0 || width <= maxWidth)
                {
                    (current, currentWidth) = (candidate, width);
                    continue;
                }
                lines.Add(new Line(current, currentWidth));
                (current, currentWidth) = (word, measure(word, fontSize));
            }
            lines.Add(new Line(current, currentWidth));
        }
        return lines;
    }
}
