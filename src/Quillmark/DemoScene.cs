/*
 * Builds a fixed showcase scene in code. Build hangs the board, texts, partly drawn figures and
 * button under one root object, using AddText and AddFilled for the repeated parts. The root also
 * carries a TapCounter and an AudioSource; the button's Clicked event calls the counter, which
 * updates the status text, plays a click and vibrates.
 */
using System.Numerics;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark;

/// <summary>
/// A chalkboard that shows what the desktop draws: a cross stroke half drawn from the top and turned 45
/// degrees, a nought three quarters drawn, text in both faces, an icon, and a button that counts its taps.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Also names the scene's root object in Build.
    /// </summary>
    public const string Name = "Demo";

    private static readonly Color Chalk = Color.FromHex("#F4F1E8");
    private static readonly Color FaintChalk = Color.FromHex("#F4F1E8B0");
    private static readonly Color BoardGreen = Color.FromHex("#22392F");

    public static void Build(Scene scene)
    {
        var resources = scene.Runtime.Resources;
        var root = scene.Add(Name);
        root.AddComponent<Canvas>();

        var board = new SceneObject("Board", root);
        board.Placement.Stretch();
        board.AddComponent<Image>(i => i.Sprite = resources.LoadSprite("Sprites/board"));

        AddText(root, "Title", "Quillmark", new Vector2(0, 720), new Vector2(960, 170), 130, FontFace.Bold, Chalk);
        AddText(root, "Subtitle", "Noughts and crosses in chalk", new Vector2(0, 580), new Vector2(960, 80), 54, FontFace.Regular, FaintChalk);

        var cross = AddFilled(root, "Cross", resources.LoadSprite("Sprites/cross_2"), new Vector2(-240, 220), new Vector2(96, 480), i =>
        {
            i.FillMethod = FillMethod.Vertical;
            i.FillOrigin = 1;
            i.FillAmount = 0.5f;
        });
        // The sprite is laid out as an upright 96 by 480 stroke, and the turn makes it a diagonal.
        // Its caption is a child of the root, not of the cross, so it stays level.
        cross.Placement.Rotation = 45f;
        AddText(root, "CrossCaption", "half a stroke", new Vector2(-240, -60), new Vector2(440, 60), 40, FontFace.Regular, FaintChalk);

        AddFilled(root, "Ring", resources.LoadSprite("Sprites/nought_2"), new Vector2(240, 220), new Vector2(400, 400), i =>
        {
            i.FillMethod = FillMethod.Radial360;
            // Three quarters of the full circle, or 270 degrees.
            i.FillAmount = 0.75f;
        });
        AddText(root, "RingCaption", "three quarters of a ring", new Vector2(240, -60), new Vector2(440, 60), 40, FontFace.Regular, FaintChalk);

        // The code point lies in a Unicode private use area, so it has a meaning only in the Icons
        // face. Being above U+FFFF, it needs the eight-digit escape.
        AddText(root, "Icon", "\U000F075A", new Vector2(0, -230), new Vector2(200, 200), 150, FontFace.Icons, Chalk);

        var button = new SceneObject("Button", root);
        button.Placement.AnchoredPosition = new Vector2(0, -480);
        button.Placement.Size = new Vector2(560, 150);
        button.AddComponent<Image>(i =>
        {
            i.Sprite = resources.LoadSprite("Sprites/panel");
            i.Type = ImageType.Sliced;
            i.SliceBorder = 32;
            i.SliceScale = 1.5f;
            i.Color = Chalk;
        });
        var click = button.AddComponent<Button>();
        var label = AddText(button, "Label", "Tap me", Vector2.Zero, Vector2.Zero, 64, FontFace.Bold, BoardGreen);
        // The label was created with zero size; stretching it is what fits it to its parent, the
        // button.
        label.Placement.Stretch();

        var status = AddText(root, "Status", "Not tapped yet", new Vector2(0, -650), new Vector2(960, 80), 52, FontFace.Regular, Chalk);
        // The status object has to exist by now, because the counter keeps a reference to its
        // Text.
        var counter = root.AddComponent<TapCounter>(c =>
        {
            c.status = status.GetComponent<Text>();
            c.clickSound = resources.LoadSound("Sounds/click");
        });
        // Must sit on the same object as the TapCounter, which looks for it on its Owner. Adding
        // it after the counter does no harm, as the lookup happens at each tap.
        root.AddComponent<AudioSource>();
        click.Clicked += counter.OnTapped;
    }

    /// <summary>
    /// Returns the object and not its Text, so that callers can go on to change its placement or
    /// fetch the component.
    /// </summary>
    private static SceneObject AddText(SceneObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize, FontFace face, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Placement.AnchoredPosition = position;
        obj.Placement.Size = size;
        obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            t.Face = face;
            t.Color = color;
        });
        return obj;
    }

    private static SceneObject AddFilled(SceneObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Action<Image> fill)
    {
        var obj = new SceneObject(name, parent);
        obj.Placement.AnchoredPosition = position;
        obj.Placement.Size = size;
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Type = ImageType.Filled;
            i.Color = Chalk;
            // Runs last, so the caller's settings win over the type and colour set above.
            fill(i);
        });
        return obj;
    }
}

/// <summary>Counts taps on the demo button into the status text, with a click and a shake.</summary>
public sealed class TapCounter : Component
{
    /// <summary>
    /// Build fills in both fields. Without a status text, taps are still counted, sounded and felt.
    /// </summary>
    public Text? status;
    public SoundClip? clickSound;
    private int _taps;

    public void OnTapped()
    {
        // Counted before the text is made, so the first tap reads "Tapped once" and the second
        // "Tapped 2 times".
        _taps++;
        if (status is not null)
            status.Value = _taps == 1 ? "Tapped once" : $"Tapped {_taps} times";
        // With no AudioSource on the owner the sound is skipped and the vibration still follows.
        Owner.GetComponent<AudioSource>()?.PlayOneShot(clickSound);
        Runtime.Vibrator.Vibrate();
    }
}
