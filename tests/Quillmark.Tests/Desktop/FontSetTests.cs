using System.Numerics;
using Quillmark.Desktop;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Tests.Desktop;

/// <summary>
/// An atlas made ahead of the first frame holds only the glyphs of the texts foreseen for it; whatever a
/// text shows later, it must be laid out and drawn with the same glyphs as from the face's whole set.
/// </summary>
public sealed unsafe class FontSetTests
{
    [Theory]
    [InlineData(FontFace.Bold, "Quillmark", "Quillmark")]
    [InlineData(FontFace.Bold, "Quillmark", "Zebra kiosk, 42!")] // letters the foreseen atlas lacks
    [InlineData(FontFace.Regular, "Play", "Pal\u20ACy\u4E00")] // characters the face lacks: its '?' in both
    [InlineData(FontFace.Icons, "\U000F040A", "\U000F0493\U000F040A")]
    [InlineData(FontFace.Icons, "\U000F040A", "\U000F040A?")] // the icon face lacks '?': its first glyph in both
    public void A_text_gets_the_glyphs_of_the_whole_set_whatever_its_atlas_was_foreseen_with(FontFace face, string foreseen, string shown)
    {
        var driver = HeadlessDriver.Create(540, 960);
        var root = driver.Runtime.CurrentScene.Add("Root");
        root.AddComponent<Canvas>();
        var label = new SceneObject("Label", root);
        label.Placement.Size = new Vector2(1000, 200);
        var text = label.AddComponent<Text>(t =>
        {
            t.Value = foreseen;
            t.Face = face;
            t.FontSize = 130;
        });
        driver.Step();
        using var prepared = FontSet.ForMeasuring(driver.Runtime.Resources, driver.Runtime.Log);
        prepared.Prepare(driver.Runtime);
        var placer = new TextPlacer(prepared, driver.Runtime.TextSizing);
        placer.Place(text);

        text.Value = shown;
        var placed = placer.Place(text);
        using var whole = FontSet.ForMeasuring(driver.Runtime.Resources, driver.Runtime.Log);
        var expected = new TextPlacer(whole, driver.Runtime.TextSizing).Place(text);

        Assert.Equal(expected.Layout.Lines.Select(line => line.Width), placed.Layout.Lines.Select(line => line.Width));
        foreach (var rune in shown.EnumerateRunes())
            Assert.Equal(GlyphDrawnFor(expected.Font, rune.Value), GlyphDrawnFor(placed.Font, rune.Value));
    }

    private static int GlyphDrawnFor(Font font, int codepoint) => font.Glyphs[Raylib.GetGlyphIndex(font, codepoint)].Value;
}
