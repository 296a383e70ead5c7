using Quillmark.Engine.Assets;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// The high-contrast theme, drawn over the chalk look: black instead of the chalkboard, white ink for
/// everything written or drawn in chalk (light grey where the chalk look fades it, to say off or waiting),
/// black ink on white buttons, yellow for the pink lines that mark a result, and panels in two dark greys.
/// The marks and the grid are drawn with thicker, solid strokes (Sprites/HighContrast). Every text and
/// mark then stands at least 4.5 : 1 against what lies behind it, as WCAG AA asks of text: white on the
/// lighter grey 10.8 : 1, light grey on it 6 : 1, black on white 21 : 1.
/// </summary>
public sealed class HighContrastPalette : IPalette
{
    public static readonly Color Ink = Color.White;

    /// <summary>Ink that the chalk look fades (a setting that is off, an inactive side, a hint).</summary>
    public static readonly Color DimInk = Color.FromHex("#C0C0C0");

    public static readonly Color ResultInk = Color.FromHex("#FFFF00");

    /// <summary>The faintest panels (frames, cards), and the ones the chalk look makes stand out a little more (buttons, tiles).</summary>
    public static readonly Color LowPanel = Color.FromHex("#1F1F1F");

    public static readonly Color HighPanel = Color.FromHex("#3D3D3D");

    /// <summary>Below this alpha chalk ink counts as faded.</summary>
    private const float FadedInkAlpha = 0.7f;

    /// <summary>From this alpha a light panel is a strong, white one; a disabled white button (half alpha) stays light.</summary>
    private const float StrongPanelAlpha = 0.9f;

    private const float LightPanelAlpha = 0.4f;

    /// <summary>From this alpha a faint panel is the higher of the two greys.</summary>
    private const float HighPanelAlpha = 0.1f;

    private const float DarkLuminance = 0.2f;
    private const float PinkRedOverGreen = 0.15f;

    private static readonly HashSet<string> PanelSprites = new(StringComparer.Ordinal) { "Sprites/panel", "Sprites/circle" };
    private const string BoardSprite = "Sprites/board";
    private const string ShineSprite = "Sprites/shine";
    private const string VariantFolder = "Sprites/HighContrast/";
    private static readonly HashSet<string> BoldSprites = new(StringComparer.Ordinal) { "Sprites/cross_2", "Sprites/nought_2", "Sprites/line", "Sprites/grid" };

    private readonly Resources _resources;

    /// <summary>Each chalk mark's bold twin, looked up once rather than at every frame's draw.</summary>
    private readonly Dictionary<Sprite, Sprite> _boldTwins = new();

    public HighContrastPalette(Resources resources) => _resources = resources;

    public Color ColorOf(Graphic graphic, Color color)
    {
        if (color.A <= 0f)
            return color;
        var sprite = (graphic as Image)?.Sprite?.Path;
        if (sprite == BoardSprite)
            return Color.Black;
        if (sprite == ShineSprite)
            return Color.Clear;
        var isPanel = graphic is Image && (sprite is null || PanelSprites.Contains(sprite));
        return isPanel ? PanelColor(color) : InkColor(color);
    }

    /// <summary>The bold, solid strokes for the marks and the grid; no picture for the chalkboard, which becomes plain black.</summary>
    public Sprite? SpriteOf(Image image) => image.Sprite switch
    {
        { Path: BoardSprite } => null,
        { } sprite when BoldSprites.Contains(sprite.Path) => BoldTwin(sprite),
        var sprite => sprite,
    };

    private Sprite BoldTwin(Sprite sprite)
    {
        if (!_boldTwins.TryGetValue(sprite, out var twin))
            _boldTwins[sprite] = twin = _resources.LoadSprite(VariantFolder + sprite.Name) ?? sprite;
        return twin;
    }

    private static Color InkColor(Color color) => ToneOf(color) switch
    {
        Tone.Dark => Color.Black,
        Tone.Pink => ResultInk,
        _ => color.A >= FadedInkAlpha ? Ink : DimInk,
    };

    private static Color PanelColor(Color color) => ToneOf(color) switch
    {
        // Slate cards and dialogs turn black; the dim behind a card stays as see-through as it is.
        Tone.Dark => Color.Black.WithAlpha(color.A >= FadedInkAlpha ? 1f : color.A),
        _ when color.A >= StrongPanelAlpha => Color.White,
        _ when color.A >= LightPanelAlpha => DimInk,
        _ => color.A >= HighPanelAlpha ? HighPanel : LowPanel,
    };

    private static Tone ToneOf(Color color)
    {
        if (Contrast.RelativeLuminance(color) < DarkLuminance)
            return Tone.Dark;
        return color.R - color.G > PinkRedOverGreen ? Tone.Pink : Tone.Light;
    }

    /// <summary>What a colour of the chalk look is: slate or black, chalk white, or the pink of a result.</summary>
    private enum Tone { Dark, Light, Pink }
}
