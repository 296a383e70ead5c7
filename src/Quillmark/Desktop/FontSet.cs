using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// The three faces (text, bold text, icons), each rasterised at a few sizes so that any on-screen size is
/// drawn from an atlas at most twice as large, never stretched up from a small one: text stays sharp at
/// every window size. The icon font's glyphs sit in the private-use plane and are loaded by code point.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] AtlasSizes = [16, 32, 64, 128];

    /// <summary>Printable ASCII, Latin-1 and the typographic marks a message may use.</summary>
    private static readonly int[] TextCodepoints =
    [
        .. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0x60),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192,
    ];

    /// <summary>The Material Design Icons the scenes show.</summary>
    private static readonly int[] IconCodepoints =
    [
        0xF075A, 0xF075B, 0xF057E, 0xF0581, 0xF0566, 0xF0CD9, 0xF004D, 0xF0493, 0xF02DC, 0xF0156, 0xF0004,
        0xF000E, 0xF06A9, 0xF0317, 0xF059F, 0xF00AF, 0xF0709, 0xF040A, 0xF0206, 0xF05A9, 0xF0450, 0xF0538,
    ];

    private readonly Dictionary<FontFace, Font[]> _faces = new();
    private readonly List<Font> _loaded = new();

    public FontSet(Resources resources, Log log)
    {
        _faces[FontFace.Regular] = Load(resources.FileFor("Fonts/text", ".ttf"), TextCodepoints, log);
        _faces[FontFace.Bold] = Load(resources.FileFor("Fonts/text-bold", ".ttf"), TextCodepoints, log);
        _faces[FontFace.Icons] = Load(resources.FileFor("Fonts/icons", ".ttf"), IconCodepoints, log);
    }

    /// <summary>The atlas of a face best suited to drawing it <paramref name="pixelSize"/> pixels high.</summary>
    public Font For(FontFace face, float pixelSize)
    {
        var fonts = _faces[face];
        for (var i = 0; i < fonts.Length; i++)
        {
            if (fonts[i].BaseSize >= pixelSize)
                return fonts[i];
        }
        return fonts[^1];
    }

    public void Dispose()
    {
        foreach (var font in _loaded)
            Raylib.UnloadFont(font);
        _loaded.Clear();
    }

    private Font[] Load(string file, int[] codepoints, Log log)
    {
        if (!File.Exists(file))
        {
            log.Error($"Font '{file}' is missing; text in that face uses the built-in font.");
            return [Raylib.GetFontDefault()];
        }
        var fonts = new Font[AtlasSizes.Length];
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            var font = Raylib.LoadFontEx(file, AtlasSizes[i], codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded.Add(font);
            fonts[i] = font;
        }
        return fonts;
    }
}
