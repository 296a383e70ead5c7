using System.Numerics;
using Quillmark.Engine;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Raylib_cs;
using Color = Quillmark.Engine.Ui.Color;
using Image = Quillmark.Engine.Ui.Image;
using RayColor = Raylib_cs.Color;

namespace Quillmark.Desktop;

/// <summary>
/// Draws the runtime's tree as the last layout pass placed it: the current scene's roots and then the
/// kept ones, each object before its children, every shown object's images and texts in component order.
/// Each placement's world matrix maps its pivot-centred, y-up rectangle into world space (screen pixels,
/// origin at the centre, y up); the renderer turns world points into window pixels (top-left, y down) and
/// draws textured quads through those corners, so rotation and scale come for free.
///
/// The same walk can run without drawing to give a fingerprint of everything it would draw: a frame
/// whose fingerprint matches the last one drawn looks the same, so the window need not draw it.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private static readonly RayColor FocusRing = new(255, 214, 102, 255);
    private const float FocusRingWidth = 3f;

    /// <summary>How much of a panel's shorter side its rounded corner takes, about as the panel picture has it.</summary>
    private const float PanelCornerShare = 0.12f;

    private readonly Runtime _runtime;
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private FillShader? _fill;
    private readonly Stack<Rectangle> _clips = new();
    private readonly TextPlacer _texts;
    private Vector2 _offset;
    private Vector2 _shake;
    private Selectable? _hovered;
    private bool _fingerprinting;
    private HashCode _fingerprint;

    public Renderer(Runtime runtime, TextureCache textures, FontSet fonts)
    {
        _runtime = runtime;
        _textures = textures;
        _fonts = fonts;
        _texts = new TextPlacer(fonts, runtime.TextSizing);
    }

    /// <summary>
    /// Draws one frame, everything but the window's backdrops moved by <paramref name="offset"/> pixels
    /// (the vibration shake): a backdrop that covers the window stays put, so the shake never uncovers
    /// the window's edges.
    /// </summary>
    public void Draw(Vector2 offset)
    {
        _fingerprinting = false;
        Walk(offset);
    }

    /// <summary>A fingerprint of what <see cref="Draw"/> would draw now, computed without drawing.</summary>
    public int Fingerprint(Vector2 offset)
    {
        _fingerprinting = true;
        _fingerprint = new HashCode();
        Walk(offset);
        _fingerprinting = false;
        return _fingerprint.ToHashCode();
    }

    private void Walk(Vector2 offset)
    {
        _shake = offset;
        _offset = offset;
        _hovered = _runtime.Router.HitTest(_runtime.ScreenToWorld(_runtime.Input.PointerPosition)).Control;
        if (!_fingerprinting)
            Rlgl.DisableBackfaceCulling(); // mirrored (negatively scaled) quads face away and must still show
        var roots = _runtime.LiveRoots();
        for (var i = 0; i < roots.Count; i++)
            DrawNode(roots[i]);
        if (_runtime.Router.Focused is Button { IsActive: true } focused)
            DrawFocusRing(focused.FocusShape);
    }

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        _fill?.Dispose();
    }

    private void DrawNode(SceneObject node)
    {
        if (!node.IsShownInTree)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { IsActive: true } image:
                    DrawImage(image);
                    break;
                case Text { IsActive: true } text:
                    DrawText(text);
                    break;
            }
        }
        var clips = Mask.ClipsChildren(node); // as tap routing does
        if (clips)
            PushClip(node.Placement);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i]);
        if (clips)
            PopClip();
        if (node.GetComponent<TextField>() is { IsActive: true, IsFocused: true, TextDisplay: { } display })
            DrawCaret(display);
    }

    private void DrawImage(Image image)
    {
        var placement = image.Placement;
        var (min, max) = placement.LocalRect(placement.LaidOutRectSize);
        var sprite = _runtime.Display.SpriteOf(image);
        uint texture;
        if (sprite is null)
            texture = Rlgl.GetTextureIdDefault();
        else if (_textures.For(sprite) is { } loaded)
            texture = loaded.Id;
        else
            return;
        if (image.PreserveAspect && sprite is not null)
            (min, max) = FitAspect(min, max, (float)sprite.Width / sprite.Height);
        var color = ToRaylib(Tint(image));
        if (color.A == 0)
            return; // a clear image (a tap area, an empty cell) leaves nothing on the screen
        var world = placement.LaidOutWorldMatrix;
        _offset = _shake != Vector2.Zero && CoversWindow(world, min, max) ? Vector2.Zero : _shake;
        switch (image.Type)
        {
            case ImageType.Filled when _fingerprinting:
                _fingerprint.Add(HashCode.Combine(image.FillMethod, image.FillOrigin, image.FillAmount, image.FillClockwise));
                DrawQuad(world, min, max, Vector2.Zero, Vector2.One, texture, color);
                break;
            case ImageType.Filled:
                // Compiled for the first filled image: a screen without one (the title) starts sooner.
                _fill ??= new FillShader(_runtime.Log);
                _fill.Begin(image);
                DrawQuad(world, min, max, Vector2.Zero, Vector2.One, texture, color);
                _fill.End();
                break;
            case ImageType.Sliced when sprite is not null && image.SliceBorder > 0:
                DrawSliced(world, min, max, image, sprite.Width, sprite.Height, texture, color);
                break;
            default:
                DrawQuad(world, min, max, Vector2.Zero, Vector2.One, texture, color);
                break;
        }
        _offset = _shake;
    }

    /// <summary>Whether a local rectangle, placed by <paramref name="world"/>, covers the whole window.</summary>
    private bool CoversWindow(Matrix3x2 world, Vector2 min, Vector2 max)
    {
        var (width, height) = (_runtime.Screen.Width, _runtime.Screen.Height);
        ReadOnlySpan<Vector2> corners = [min, max, new(min.X, max.Y), new(max.X, min.Y)];
        var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var corner in corners)
        {
            var screen = _runtime.WorldToScreen(Vector2.Transform(corner, world));
            (low, high) = (Vector2.Min(low, screen), Vector2.Max(high, screen));
        }
        return low.X <= 0f && low.Y <= 0f && high.X >= width && high.Y >= height;
    }

    /// <summary>Nine quads: the corners keep their size, the edges stretch one way, the middle both.</summary>
    private void DrawSliced(Matrix3x2 world, Vector2 min, Vector2 max, Image image, int spriteWidth, int spriteHeight, uint texture, RayColor color)
    {
        var size = max - min;
        var border = Math.Min(image.SliceBorder * image.SliceScale, Math.Min(size.X, size.Y) / 2);
        var uvBorder = new Vector2(image.SliceBorder / spriteWidth, image.SliceBorder / spriteHeight);
        ReadOnlySpan<float> xs = [min.X, min.X + border, max.X - border, max.X];
        ReadOnlySpan<float> ys = [max.Y, max.Y - border, min.Y + border, min.Y];
        ReadOnlySpan<float> us = [0f, uvBorder.X, 1f - uvBorder.X, 1f];
        ReadOnlySpan<float> vs = [0f, uvBorder.Y, 1f - uvBorder.Y, 1f];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                DrawQuad(world,
                    new Vector2(xs[column], ys[row + 1]), new Vector2(xs[column + 1], ys[row]),
                    new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1]),
                    texture, color);
            }
        }
    }

    /// <summary>A textured quad over a local rectangle; texture v runs downwards while local y runs up.</summary>
    private void DrawQuad(Matrix3x2 world, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, uint texture, RayColor color)
    {
        if (_fingerprinting)
        {
            _fingerprint.Add(HashCode.Combine(ToScreen(Vector2.Transform(min, world)), ToScreen(Vector2.Transform(max, world)),
                ToScreen(Vector2.Transform(new Vector2(min.X, max.Y), world)), uvMin, uvMax, texture, color.R | color.G << 8 | color.B << 16 | color.A << 24));
            return;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(world, new Vector2(min.X, max.Y), uvMin.X, uvMin.Y);
        Vertex(world, min, uvMin.X, uvMax.Y);
        Vertex(world, new Vector2(max.X, min.Y), uvMax.X, uvMax.Y);
        Vertex(world, max, uvMax.X, uvMin.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Matrix3x2 world, Vector2 local, float u, float v)
    {
        var screen = ToScreen(Vector2.Transform(local, world));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    private void DrawText(Text text)
    {
        if (text.Value.Length == 0)
            return;
        var placed = _texts.Place(text);
        var degrees = MathF.Atan2(placed.World.M12, placed.World.M11) * (180f / MathF.PI);
        var pixelSize = placed.PixelHeight;
        var color = ToRaylib(Tint(text));
        for (var i = 0; i < placed.Layout.Lines.Count; i++)
        {
            var line = placed.Layout.Lines[i];
            var origin = ToScreen(Vector2.Transform(new Vector2(placed.LineLeft(line), placed.LineTop(i)), placed.World));
            if (degrees == 0f)
                origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y)); // whole pixels keep glyphs crisp
            if (_fingerprinting)
            {
                _fingerprint.Add(HashCode.Combine(placed.Font.Texture.Id, line.Text, origin, degrees, pixelSize, color.R | color.G << 8 | color.B << 16 | color.A << 24));
                continue;
            }
            // Raylib turns clockwise on screen; placements turn counter-clockwise.
            Raylib.DrawTextPro(placed.Font, line.Text, origin, Vector2.Zero, -degrees, pixelSize, 0, color);
        }
    }

    /// <summary>A blinking bar after the last character of a focused field's text.</summary>
    private void DrawCaret(Text display)
    {
        if (_runtime.Clock.RealTime % 1.0 >= 0.5)
            return;
        var placed = _texts.Place(display);
        var lastIndex = placed.Layout.Lines.Count - 1;
        var last = placed.Layout.Lines[lastIndex];
        var x = placed.LineLeft(last) + last.Width;
        var top = placed.LineTop(lastIndex);
        var from = ToScreen(Vector2.Transform(new Vector2(x, top), placed.World));
        var to = ToScreen(Vector2.Transform(new Vector2(x, top - placed.Layout.FontSize), placed.World));
        if (_fingerprinting)
        {
            _fingerprint.Add(HashCode.Combine(from, to));
            return;
        }
        Raylib.DrawLineEx(from, to, Math.Max(2f, placed.PixelsPerUnit * 4f), ToRaylib(Tint(display)));
    }

    /// <summary>
    /// The focus ring, just outside what it marks and of its shape: a circle round a round button, a
    /// rounded frame round a panel, a plain frame round anything else (a board cell).
    /// </summary>
    private void DrawFocusRing(SceneObject shape)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        shape.Placement.LaidOutCorners(corners);
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = ToScreen(corner);
            low = Vector2.Min(low, screen);
            high = Vector2.Max(high, screen);
        }
        var sprite = shape.GetComponent<Image>()?.Sprite?.Name;
        if (_fingerprinting)
        {
            _fingerprint.Add(HashCode.Combine(low, high, sprite));
            return;
        }
        var gap = FocusRingWidth;
        switch (sprite)
        {
            case "circle":
                var centre = (low + high) / 2;
                var radius = MathF.Min(high.X - low.X, high.Y - low.Y) / 2 + gap;
                Raylib.DrawRing(centre, radius, radius + FocusRingWidth, 0f, 360f, 64, FocusRing);
                break;
            case "panel":
                var frame = new Rectangle(low.X - gap, low.Y - gap, high.X - low.X + 2 * gap, high.Y - low.Y + 2 * gap);
                Raylib.DrawRectangleRoundedLinesEx(frame, 2f * PanelCornerShare, 12, FocusRingWidth, FocusRing);
                break;
            default:
                Raylib.DrawRectangleLinesEx(new Rectangle(low.X - gap, low.Y - gap, high.X - low.X + 2 * gap, high.Y - low.Y + 2 * gap), FocusRingWidth, FocusRing);
                break;
        }
    }

    /// <summary>Clips drawing to a mask's or scroll list's on-screen bounds (within any clip already in force).</summary>
    private void PushClip(Placement placement)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        placement.LaidOutCorners(corners);
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = ToScreen(corner);
            low = Vector2.Min(low, screen);
            high = Vector2.Max(high, screen);
        }
        if (_clips.TryPeek(out var outer))
        {
            low = Vector2.Max(low, new Vector2(outer.X, outer.Y));
            high = Vector2.Min(high, new Vector2(outer.X + outer.Width, outer.Y + outer.Height));
        }
        var clip = new Rectangle(low.X, low.Y, Math.Max(0, high.X - low.X), Math.Max(0, high.Y - low.Y));
        _clips.Push(clip);
        if (_fingerprinting)
            _fingerprint.Add(HashCode.Combine(clip.X, clip.Y, clip.Width, clip.Height));
        else
            Scissor(clip);
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_fingerprinting)
            return;
        if (_clips.TryPeek(out var outer))
            Scissor(outer);
        else
            Raylib.EndScissorMode();
    }

    private static void Scissor(Rectangle clip) =>
        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    /// <summary>A graphic's colour times the state tint of the control it belongs to (normal, hover, pressed, disabled), as the palette in force draws it.</summary>
    private Color Tint(Graphic graphic) => _runtime.Display.ColorOf(graphic, StateTint(graphic));

    private Color StateTint(Graphic graphic)
    {
        var components = graphic.Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Selectable control || control.TargetGraphic != graphic)
                continue;
            var state = !control.CanAct ? control.DisabledTint
                : control == _runtime.Router.Pressed && _runtime.Input.PointerDown ? control.PressedTint
                : control == _hovered ? control.HoverTint
                : control.NormalTint;
            return graphic.Color * state;
        }
        return graphic.Color;
    }

    private Vector2 ToScreen(Vector2 world) => _runtime.WorldToScreen(world) + _offset;

    private static (Vector2 Min, Vector2 Max) FitAspect(Vector2 min, Vector2 max, float aspect)
    {
        var size = max - min;
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        var centre = (min + max) / 2;
        return (centre - fitted / 2, centre + fitted / 2);
    }

    private static RayColor ToRaylib(Color c) =>
        new((byte)Math.Round(Math.Clamp(c.R, 0f, 1f) * 255), (byte)Math.Round(Math.Clamp(c.G, 0f, 1f) * 255),
            (byte)Math.Round(Math.Clamp(c.B, 0f, 1f) * 255), (byte)Math.Round(Math.Clamp(c.A, 0f, 1f) * 255));
}
