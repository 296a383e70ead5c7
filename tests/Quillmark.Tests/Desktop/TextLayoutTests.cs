/*
 * Checks how TextLayout.Lay breaks a text into lines and picks its font size. HalfEm stands in for
 * a real font, so that widths can be worked out by hand and no font or window is needed. Lay is
 * given the largest and then the smallest size it may use; equal sizes rule shrinking out.
 */
using System.Numerics;
using Quillmark.Desktop;

namespace Quillmark.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>Every character as wide as half the font size.</summary>
    private static float HalfEm(string line, float fontSize) => line.Length * fontSize / 2;

    private static string[] Lines(TextLayout.Result result) => result.Lines.Select(l => l.Text).ToArray();

    /// <summary>
    /// At 40 wide, "one two" takes 35 and stays together, while "one two three" would take 65.
    /// "unbreakable" takes 55 in a box of 30 and still comes out whole: a word is not split.
    /// </summary>
    public static TheoryData<string, float, bool, string[]> Breaks => new()
    {
        // text, box width (font size 10: 5 units a character), wrap, lines
        { "one two three", 100f, true, ["one two three"] },
        { "one two three", 40f, true, ["one two", "three"] },
        { "one two three", 20f, true, ["one", "two", "three"] },
        { "a unbreakable b", 30f, true, ["a", "unbreakable", "b"] },
        { "first\nsecond line", 100f, true, ["first", "second line"] },
        { "one two three", 20f, false, ["one two three"] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_at_newlines_and_at_spaces_to_fit_the_width(string text, float width, bool wrap, string[] expected)
    {
        var result = TextLayout.Lay(text, 10f, 10f, new Vector2(width, 1000f), wrap, HalfEm);

        Assert.Equal(expected, Lines(result));
        Assert.All(result.Lines, l => Assert.Equal(HalfEm(l.Text, 10f), l.Width));
    }

    [Fact]
    public void Shrink_to_fit_takes_the_largest_size_at_which_the_lines_fit()
    {
        // 12 characters in a 45-wide, 10-high box: one line fits from size 7.5 down.
        var result = TextLayout.Lay("twelve chars", 10f, 5f, new Vector2(45f, 10f), wrap: false, HalfEm);

        Assert.Equal(7.5f, result.FontSize, 3);
        Assert.Equal(["twelve chars"], Lines(result));
    }

    [Fact]
    public void Shrinking_stops_at_the_smallest_size_even_when_the_text_still_overflows()
    {
        // At size 6 a character takes 3 units, so "far too" needs 21 of the 20 available; with one
        // word a line, six lines cannot fit a height of 10.
        var result = TextLayout.Lay("far too long for this box", 10f, 6f, new Vector2(20f, 10f), wrap: true, HalfEm);

        Assert.Equal(6f, result.FontSize, 3);
    }

    [Fact]
    public void Text_that_fits_keeps_its_largest_size_when_shrinking_is_allowed() =>
        Assert.Equal(10f, TextLayout.Lay("fits", 10f, 5f, new Vector2(100f, 100f), true, HalfEm).FontSize);
}
