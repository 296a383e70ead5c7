using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// The three faces (text, bold text, icons), each rasterised at a few sizes so that any on-screen size is
/// drawn from an atlas at most twice as large, never stretched up from a small one: text stays sharp at
/// every window size. The icon font's glyphs sit in the private-use plane and are loaded by code point.
/// Each atlas is built the first time a text needs it, so the first frame waits only for the ones it shows.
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

    private readonly Dictionary<FontFace, Face> _faces = new();
    private readonly List<Font> _loaded = new();
    private readonly Log _log;

    public FontSet(Resources resources, Log log)
    {
        _log = log;
        _faces[FontFace.Regular] = new Face(resources.FileFor("Fonts/text", ".ttf"), TextCodepoints);
        _faces[FontFace.Bold] = new Face(resources.FileFor("Fonts/text-bold", ".ttf"), TextCodepoints);
        _faces[FontFace.Icons] = new Face(resources.FileFor("Fonts/icons", ".ttf"), IconCodepoints);
    }

    /// <summary>The atlas of a face best suited to drawing it <paramref name="pixelSize"/> pixels high.</summary>
    public Font For(FontFace face, float pixelSize)
    {
        var set = _faces[face];
        if (!set.Exists)
        {
            if (!set.Reported)
            {
                _log.Error($"Font '{set.File}' is missing; text in that face uses the built-in font.");
                set.Reported = true;
            }
            return Raylib.GetFontDefault();
        }
        var index = AtlasSizes.Length - 1;
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= pixelSize)
            {
                index = i;
                break;
            }
        }
        if (set.Atlases[index] is not { } font)
        {
            font = Raylib.LoadFontEx(set.File, AtlasSizes[index], set.Codepoints, set.Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded.Add(font);
            set.Atlases[index] = font;
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _loaded)
            Raylib.UnloadFont(font);
        _loaded.Clear();
    }

    /// <summary>One face: its file, the code points it is rasterised with, and the atlases built so far.</summary>
    private sealed class Face(string file, int[] codepoints)
    {
        public string File { get; } = file;
        public int[] Codepoints { get; } = codepoints;
        public bool Exists { get; } = System.IO.File.Exists(file);
        public bool Reported { get; set; }
        public Font?[] Atlases { get; } = new Font?[AtlasSizes.Length];
    }
}
