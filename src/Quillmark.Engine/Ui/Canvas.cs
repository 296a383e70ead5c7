using System.Numerics;
using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

/// <summary>
/// At the root of a screen: scales a reference resolution to the window, so that layouts are written once
/// in reference units. <see cref="Match"/> blends between fitting the width (0) and the height (1); the
/// scale is then lowered where needed so that the canvas is never smaller than the reference in either
/// direction for the screen's orientation (the reference in portrait, turned on its side in landscape).
/// Very wide or very tall windows therefore show the whole layout, with room to spare, instead of
/// cutting it off.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public float Match { get; set; } = 0.5f;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor(Runtime? runtime)
    {
        if (runtime is null || runtime.Screen.Width <= 0 || runtime.Screen.Height <= 0)
            return 1f;
        var logWidth = MathF.Log2(runtime.Screen.Width / ReferenceResolution.X);
        var logHeight = MathF.Log2(runtime.Screen.Height / ReferenceResolution.Y);
        var blended = MathF.Pow(2f, logWidth + (logHeight - logWidth) * Match);
        var least = MinimumSize(runtime.Screen.Width, runtime.Screen.Height);
        return MathF.Min(blended, MathF.Min(runtime.Screen.Width / least.X, runtime.Screen.Height / least.Y));
    }

    /// <summary>The smallest canvas, in reference units, that a screen of this shape gets.</summary>
    private Vector2 MinimumSize(float width, float height)
    {
        var (shortSide, longSide) = (MathF.Min(ReferenceResolution.X, ReferenceResolution.Y), MathF.Max(ReferenceResolution.X, ReferenceResolution.Y));
        return width >= height ? new Vector2(longSide, shortSide) : new Vector2(shortSide, longSide);
    }

    /// <summary>The canvas rectangle in reference units.</summary>
    public Vector2 CanvasSize(Runtime? runtime)
    {
        if (runtime is null)
            return ReferenceResolution;
        var scale = ScaleFactor(runtime);
        return new Vector2(runtime.Screen.Width / scale, runtime.Screen.Height / scale);
    }

    protected internal override void OnAttached() => Owner.RootCanvasComponent ??= this;

    protected internal override void OnDetached()
    {
        if (Owner.RootCanvasComponent == this)
            Owner.RootCanvasComponent = null;
    }
}
