using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// Dims the screen behind a panel that slides in from the side: the further in the panel has come, the
/// darker the dim, which is hidden while the panel is off the screen. Shown, the dim catches every tap
/// outside the panel, so nothing behind the panel can be pressed. Sits on an object stretched over the
/// screen, whose child is the dim.
/// </summary>
public sealed class PanelBackdrop : Component
{
    /// <summary>The panel's placement; it is fully in at anchored x 0.</summary>
    public Placement panel = null!;

    /// <summary>The dim: an image stretched over the screen.</summary>
    public Image dim = null!;

    /// <summary>The dim's colour with the panel fully in.</summary>
    public Color dimmed = new(0f, 0f, 0f, 0.55f);

    protected override void OnLateFrame()
    {
        // Off the screen once the panel's centre is half a screen and half a panel away from the middle.
        var away = Placement.RectSize.X / 2f + panel.RectSize.X / 2f;
        var shown = away <= 0f ? 0f : 1f - Math.Clamp(MathF.Abs(panel.AnchoredPosition.X) / away, 0f, 1f);
        dim.Color = dimmed.WithAlpha(dimmed.A * shown);
        dim.Owner.SetShown(shown > 0f);
    }
}
