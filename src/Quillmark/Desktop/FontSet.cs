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
/// <see cref="Prepare"/> rasterises those, as far as they can be foreseen, on other threads beforehand, with
/// only the glyphs of the texts that will ask for them (the title's large atlas then holds nine glyphs, not
/// two hundred, and goes to the graphics device in a fraction of the time), and then the faces' whole sets
/// at those sizes. The first text that needs a glyph such an atlas lacks gets the whole set in its place.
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
    private readonly ConcurrentDictionary<(FontFace Face, int Index), Task<Rasterised>> _preparedWhole = new();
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

    /// <summary>
    /// The atlas of a face best suited to drawing it <paramref name="pixelSize"/> pixels high, with every
    /// glyph of <paramref name="text"/> that the face has.
    /// </summary>
    public Font For(FontFace face, float pixelSize, string text)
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
        if (set.Atlases[index] is { } atlas && set.Covers(atlas.Holds, text))
            return atlas.Font;
        // The first atlas of this size, or one that lacks a glyph of this text: the one foreseen when it has
        // them all, else the face's whole set. An atlas replaced stays loaded until the set is disposed: this
        // frame may already have drawn with it.
        var rasterised = _prepared.TryRemove((face, index), out var prepared) ? prepared.Result : default;
        if (rasterised.IsEmpty || !set.Covers(rasterised.Holds, text))
        {
            rasterised.Free();
            rasterised = _preparedWhole.TryRemove((face, index), out var whole) ? whole.Result : Rasterised.From(set, null, AtlasSizes[index]);
        }
        Font font;
        if (_onGpu)
        {
            font = rasterised.Upload();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _loaded.Add(font);
        }
        else
        {
            _measuring.Add(rasterised);
            font = rasterised.Measuring();
        }
        set.Atlases[index] = new Atlas(font, rasterised.Holds);
        return font;
    }

    /// <summary>
    /// Starts rasterising, on other threads, the atlases that the shown texts of the runtime's scenes will
    /// want, at the size their canvases give them now, each with the glyphs of those texts, and after each
    /// the whole set at its size, for the texts of the screens that follow. A guess that misses costs
    /// nothing but the wait.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        var wanted = new Dictionary<(FontFace Face, int Index), HashSet<int>>();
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
                    var key = (text.Face, AtlasIndex(runtime.TextSizing.SizeRange(text, scale).Largest * scale));
                    if (!wanted.TryGetValue(key, out var codepoints))
                        wanted[key] = codepoints = new HashSet<int>();
                    foreach (var rune in text.Value.EnumerateRunes())
                        codepoints.Add(rune.Value);
                }
            }
            foreach (var child in node.Children)
                pending.Push((child, scale));
        }
        foreach (var ((face, index), codepoints) in wanted)
        {
            var set = _faces[face];
            var first = _prepared.GetOrAdd((face, index), _ => Task.Run(() => Rasterised.From(set, set.Subset(codepoints), AtlasSizes[index])));
            _preparedWhole.GetOrAdd((face, index), _ => first.ContinueWith(_ => Rasterised.From(set, null, AtlasSizes[index]), TaskScheduler.Default));
        }
    }

    public void Dispose()
    {
        foreach (var font in _loaded)
            Raylib.UnloadFont(font);
        _loaded.Clear();
        foreach (var prepared in _prepared.Values.Concat(_preparedWhole.Values))
            prepared.Result.Free();
        _prepared.Clear();
        _preparedWhole.Clear();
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
    private readonly struct Rasterised(int size, int count, HashSet<int>? holds, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        /// <summary>The code points whose glyphs the atlas holds; null when it holds its face's whole set.</summary>
        public HashSet<int>? Holds => holds;

        /// <summary>No atlas: the default value, or a font file that could not be read.</summary>
        public bool IsEmpty => glyphs == null;

        /// <summary>An atlas of a face's glyphs for <paramref name="subset"/>, or for its whole set.</summary>
        public static Rasterised From(Face face, int[]? subset, int size)
        {
            var codepoints = subset ?? face.Codepoints;
            var data = File.ReadAllBytes(face.File);
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* wanted = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, size, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null)
                return default;
            var atlas = GlyphAtlas.Pack(glyphs, codepoints.Length, GlyphPadding, out var recs);
            return new Rasterised(size, codepoints.Length, subset is null ? null : [.. subset], glyphs, recs, atlas);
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

    /// <summary>A font made from an atlas, and the code points it holds: null when it holds its face's whole set.</summary>
    private sealed record Atlas(Font Font, HashSet<int>? Holds);

    /// <summary>One face: its file, the code points it is rasterised with, and the atlases built so far.</summary>
    private sealed class Face
    {
        private readonly HashSet<int> _has;

        /// <summary>
        /// The glyph Raylib draws for a code point that an atlas lacks: '?' where the face has it, else the
        /// first glyph. Every atlas holds it, so a character the face does not have looks the same in all.
        /// </summary>
        private readonly int _fallback;

        public Face(string file, int[] codepoints)
        {
            File = file;
            Codepoints = codepoints;
            Exists = System.IO.File.Exists(file);
            _has = [.. codepoints];
            _fallback = _has.Contains('?') ? '?' : codepoints[0];
        }

        public string File { get; }
        public int[] Codepoints { get; }
        public bool Exists { get; }
        public bool Reported { get; set; }
        public Atlas?[] Atlases { get; } = new Atlas?[AtlasSizes.Length];

        /// <summary>The wanted code points of the face, with its fallback glyph, in the face's order (so its first glyph stays first).</summary>
        public int[] Subset(IReadOnlySet<int> wanted) => [.. Codepoints.Where(c => c == _fallback || wanted.Contains(c))];

        /// <summary>Whether an atlas holding these code points (null: the whole set) has every glyph of the text that the face has.</summary>
        public bool Covers(HashSet<int>? holds, string text)
        {
            if (holds is null)
                return true;
            foreach (var rune in text.EnumerateRunes())
            {
                if (_has.Contains(rune.Value) && !holds.Contains(rune.Value))
                    return false;
            }
            return true;
        }
    }
}
