using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Tests;

public class TextSizingTests
{
    public static TheoryData<float, bool, float, float, float, float> Ranges => new()
    {
        // font size, shrinks, window pixels per unit, text size, largest, smallest
        { 40f, false, 1f, 1f, 40f, 40f },         // big enough: its own size
        { 40f, true, 1f, 1f, 40f, 20f },          // shrinks to half
        { 40f, true, 0.5f, 1f, 40f, 24f },        // ... but never below 12 px (24 units at half a pixel each)
        { 40f, false, 0.2f, 1f, 60f, 60f },       // too small on this screen: grows to 12 px
        { 40f, true, 1f, 1.5f, 60f, 20f },        // the player's text size scales the text, which shrinks no further than at the normal size
        { 40f, false, 0.2f, 1.5f, 60f, 60f },     // ... and leaves the minimum as it is: 40 at 1.5 is 12 px here
        { 40f, false, 0.1f, 1.5f, 120f, 120f },   // a text held at the minimum stays there
        { 40f, true, 1f, 0.5f, 20f, 20f },        // a smaller text size shrinks to fit no further than its own size
    };

    [Fact]
    public void Icons_keep_their_size_at_any_text_size()
    {
        var icon = new Text { FontSize = 72f, Face = FontFace.Icons };
        Assert.Equal((72f, 72f), new TextSizing { Scale = 1.5f }.SizeRange(icon, 1f));
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_text_is_laid_out_at_its_size_but_never_below_the_legible_minimum(float fontSize, bool shrinks, float pixelsPerUnit, float scale, float largest, float smallest)
    {
        var sizing = new TextSizing { Scale = scale };

        var range = sizing.SizeRange(new Text { FontSize = fontSize, ShrinkToFit = shrinks }, pixelsPerUnit);

        Assert.Equal(largest, range.Largest, 3);
        Assert.Equal(smallest, range.Smallest, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_text_size_that_is_not_a_positive_factor_counts_as_normal(float scale) =>
        Assert.Equal(1f, new TextSizing { Scale = scale }.Scale);
}
