using System.Numerics;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Scenes;

/// <summary>The chalkboard look shared by the scene builders: colours, fonts and a few ready-made elements.</summary>
public sealed class ChalkStyle
{
    /// <summary>Cream white chalk: text, the grid, the cross.</summary>
    public static readonly Color Chalk = Color.FromHex("#F5F1E6");

    /// <summary>Soft pink chalk: lines that mark a result.</summary>
    public static readonly Color ChalkPink = Color.FromHex("#F3A6B5");

    /// <summary>A slate darker than the board, behind labels that sit on light shapes.</summary>
    public static readonly Color Slate = Color.FromHex("#1E3029");

    public const float LabelSize = 52f;
    public const float TitleSize = 76f;
    public const float IconSize = 72f;
    public const float CaptionSize = 44f;

    /// <summary>
    /// A menu tile: a panel inset in its slot, so tiles laid out side by side keep a clear gap. Wide enough
    /// for the longest caption on one line at the legible minimum of the smallest window; four fit in a row.
    /// </summary>
    public static readonly Vector2 TileSize = new(400f, 270f);
    private const float TileInset = 12f;
    private const float TileIconSize = 120f;

    /// <summary>Width of the panel picture's rounded corner, in picture pixels.</summary>
    private const float PanelSliceBorder = 28f;

    private readonly Resources _resources;

    public ChalkStyle(Resources resources) => _resources = resources;

    public Sprite? Sprite(string path) => _resources.LoadSprite(path);

    public SoundClip? Sound(string path) => _resources.LoadSound(path);

    /// <summary>The scene's canvas (1080×1920 reference) with the chalkboard stretched behind everything.</summary>
    public SceneObject Canvas(Scene scene)
    {
        var canvas = scene.Add("Canvas");
        canvas.AddComponent<Canvas>();
        Stretched(canvas, "Background").AddComponent<Image>(i =>
        {
            i.Sprite = Sprite("Sprites/board");
            i.RaycastTarget = false;
        });
        return canvas;
    }

    /// <summary>A new object stretched over its parent, inset by <paramref name="margin"/>.</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float margin = 0f)
    {
        var obj = new SceneObject(name, parent);
        obj.Placement.Stretch(margin);
        return obj;
    }

    /// <summary>A new object of a fixed size, placed by one anchor point.</summary>
    public static SceneObject Placed(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Placement.Anchor = anchor;
        obj.Placement.AnchoredPosition = position;
        obj.Placement.Size = size;
        return obj;
    }

    /// <summary>Gives an object the rounded panel as its background.</summary>
    public Image Panel(SceneObject obj, Color color, bool catchesTaps = true) => obj.AddComponent<Image>(i =>
    {
        i.Sprite = Sprite("Sprites/panel");
        i.Type = ImageType.Sliced;
        i.SliceBorder = PanelSliceBorder;
        i.Color = color;
        i.RaycastTarget = catchesTaps;
    });

    /// <summary>A text stretched over its parent.</summary>
    public static Text Label(SceneObject parent, string name, string value, float size = LabelSize, FontFace face = FontFace.Regular) =>
        ChalkText(Stretched(parent, name), value, size, face);

    /// <summary>A text of a fixed size, placed by one anchor point.</summary>
    public static Text Caption(SceneObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = CaptionSize, FontFace face = FontFace.Regular) =>
        ChalkText(Placed(parent, name, anchor, position, size), value, fontSize, face);

    /// <summary>Chalk-coloured text that shrinks to fit its rectangle.</summary>
    private static Text ChalkText(SceneObject obj, string value, float size, FontFace face) => obj.AddComponent<Text>(t =>
    {
        t.Value = value;
        t.FontSize = size;
        t.Face = face;
        t.Color = Chalk;
        t.ShrinkToFit = true;
    });

    /// <summary>A menu tile of <see cref="TileSize"/>: an icon above a caption on a faint panel, all of it one button.</summary>
    public Button Tile(SceneObject parent, string name, int iconCodePoint, string caption, Action onClick)
    {
        var slot = new SceneObject(name, parent);
        slot.Placement.Size = TileSize;
        var face = Stretched(slot, "Face", TileInset);
        Panel(face, Chalk.WithAlpha(0.12f));
        var button = face.AddComponent<Button>();
        button.Clicked += onClick;
        var icon = Stretched(face, "Icon").AddComponent<Text>(t =>
        {
            t.Value = char.ConvertFromUtf32(iconCodePoint);
            t.FontSize = TileIconSize;
            t.Face = FontFace.Icons;
            t.Color = Chalk;
        });
        icon.Placement.AnchorMin = new Vector2(0f, 0.42f);
        var label = Label(face, "Caption", caption, CaptionSize, FontFace.Bold);
        label.Placement.AnchorMin = new Vector2(0.03f, 0.06f);
        label.Placement.AnchorMax = new Vector2(0.97f, 0.42f);
        return button;
    }

    /// <summary>The one strong button of a screen: a chalk-white pill with an icon and a caption in slate.</summary>
    public Button PillButton(SceneObject obj, int iconCodePoint, string caption, Action onClick)
    {
        Panel(obj, Chalk);
        var button = obj.AddComponent<Button>();
        button.Clicked += onClick;
        var icon = Label(obj, "Icon", char.ConvertFromUtf32(iconCodePoint), IconSize, FontFace.Icons);
        icon.Color = Slate;
        icon.Placement.AnchorMax = new Vector2(0.3f, 1f);
        // The caption is centred on the whole button, as the eye expects; the icon stands in the margin left of it.
        var label = Label(obj, "Label", caption, LabelSize, FontFace.Bold);
        label.Color = Slate;
        label.Placement.AnchorMin = new Vector2(0.2f, 0f);
        label.Placement.AnchorMax = new Vector2(0.8f, 1f);
        return button;
    }

    /// <summary>A round button showing one icon of the icon font.</summary>
    public Button IconButton(SceneObject obj, int iconCodePoint, Action onClick)
    {
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = Sprite("Sprites/circle");
            i.Color = Chalk.WithAlpha(0.14f);
        });
        var button = obj.AddComponent<Button>();
        button.Clicked += onClick;
        Label(obj, "Icon", char.ConvertFromUtf32(iconCodePoint), IconSize, FontFace.Icons);
        return button;
    }
}
