using System.Collections.Concurrent;
using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>
/// The three faces (text, bold text, icons), each rasterised at a few sizes so that any on-screen size is
/// drawn from an atlas at most twice as large, never stretched up from a small one: text stays sharp at
/// every window size. The icon font's glyphs sit in the private-use plane and are loaded by code point.
/// Each atlas is built the first time a text needs it, so the first frame waits only for the ones it shows;
/// <see cref="Prepare"/> rasterises those, as far as they can be foreseen, on other threads beforehand.
/// A set made by <see cref="ForMeasuring"/> keeps its atlases on the processor: its fonts measure text as
/// the window's do, with no window open.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Space around each glyph in an atlas, as Raylib's own font loading leaves it.</summary>
    private const int GlyphPadding = 4;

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
        0xF000E, 0xF06A9, 0xF0317, 0xF059F, 0xF00AF, 0xF0709, 0xF040A, 0xF0206, 0xF05A9, 0xF0450, 0xF0538, 0xF01B4,
        0xF1395, 0xF03E5, 0xF070E, 0xF027F,
    ];

    private readonly Dictionary<FontFace, Face> _faces = new();
    private readonly List<Font> _loaded = new();
    private readonly ConcurrentDictionary<(FontFace Face, int Index), Task<Rasterised>> _prepared = new();
    private readonly List<Rasterised> _measuring = new();
    private readonly Log _log;
    private readonly bool _onGpu;

    public FontSet(Resources resources, Log log) : this(resources, log, onGpu: true)
    {
    }

    private FontSet(Resources resources, Log log, bool onGpu)
    {
        _log = log;
        _onGpu = onGpu;
        _faces[FontFace.Regular] = new Face(resources.FileFor("Fonts/text", ".ttf"), TextCodepoints);
        _faces[FontFace.Bold] = new Face(resources.FileFor("Fonts/text-bold", ".ttf"), TextCodepoints);
        _faces[FontFace.Icons] = new Face(resources.FileFor("Fonts/icons", ".ttf"), IconCodepoints);
    }

    /// <summary>Fonts that only measure text: they need no window, and draw nothing.</summary>
    public static FontSet ForMeasuring(Resources resources, Log log) => new(resources, log, onGpu: false);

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
        var index = AtlasIndex(pixelSize);
        if (set.Atlases[index] is { } font)
            return font;
        if (_onGpu)
        {
            font = _prepared.TryRemove((face, index), out var prepared)
                ? prepared.Result.Upload()
                : Raylib.LoadFontEx(set.File, AtlasSizes[index], set.Codepoints, set.Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded.Add(font);
        }
        else
        {
            var rasterised = Rasterised.From(set, AtlasSizes[index]);
            _measuring.Add(rasterised);
            font = rasterised.Measuring();
        }
        set.Atlases[index] = font;
        return font;
    }

    /// <summary>
    /// Starts rasterising, on other threads, the atlases that the shown texts of the runtime's scenes will
    /// want, at the size their canvases give them now. A guess that misses costs nothing but the wait.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        var pending = new Stack<(SceneObject Node, float Scale)>(runtime.LiveRoots().Select(root => (root, 1f)));
        while (pending.TryPop(out var next))
        {
            var (node, scale) = next;
            if (!node.IsShownInTree)
                continue;
            if (node.GetComponent<Canvas>() is { } canvas)
                scale = canvas.ScaleFactor(runtime);
            foreach (var component in node.Components)
            {
                if (component is Text text && _faces[text.Face] is { Exists: true } set)
                {
                    var index = AtlasIndex(runtime.TextSizing.SizeRange(text, scale).Largest * scale);
                    _prepared.GetOrAdd((text.Face, index), _ => Task.Run(() => Rasterised.From(set, AtlasSizes[index])));
                }
            }
            foreach (var child in node.Children)
                pending.Push((child, scale));
        }
    }

    public void Dispose()
    {
        foreach (var font in _loaded)
            Raylib.UnloadFont(font);
        _loaded.Clear();
        foreach (var prepared in _prepared.Values)
            prepared.Result.Free();
        _prepared.Clear();
        foreach (var rasterised in _measuring)
            rasterised.Free();
        _measuring.Clear();
    }

    /// <summary>The smallest atlas at least <paramref name="pixelSize"/> high, else the largest.</summary>
    private static int AtlasIndex(float pixelSize)
    {
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= pixelSize)
                return i;
        }
        return AtlasSizes.Length - 1;
    }

    /// <summary>An atlas rasterised on the processor, as Raylib's font loading does before it makes the texture.</summary>
    private readonly struct Rasterised(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public static Rasterised From(Face set, int size)
        {
            var data = File.ReadAllBytes(set.File);
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* codepoints = set.Codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, size, codepoints, set.Codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = glyphs == null ? default : Raylib.GenImageFontAtlas(glyphs, &recs, set.Codepoints.Length, size, GlyphPadding, 0);
            return new Rasterised(size, set.Codepoints.Length, glyphs, recs, atlas);
        }

        /// <summary>The font, its atlas now a texture; the font owns the glyphs from here on.</summary>
        public Font Upload()
        {
            if (glyphs == null)
                return Raylib.GetFontDefault();
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs, Texture = texture };
        }

        /// <summary>The font with its atlas left on the processor: it measures, it cannot draw. The atlas stays this one's to free.</summary>
        public Font Measuring() => glyphs == null
            ? Raylib.GetFontDefault()
            : new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };

        public void Free()
        {
            if (glyphs == null)
                return;
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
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
