using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// Dims the screen behind a panel that slides in from the side: the further in the panel has come, the
/// darker the dim, which is hidden while the panel is off the screen. Shown, the dim catches every tap
/// outside the panel, so nothing behind the panel can be pressed. Sits on the panel, after the animator
/// that places it, so that it reads where the panel stands in this frame; a panel parked and still needs no
/// dim at all (a menu just shown has not been laid out for the screen yet in its first frame).
/// </summary>
public sealed class PanelBackdrop : Component
{
    /// <summary>The dim: an image stretched over the screen, drawn under the panel.</summary>
    public Image dim = null!;

    /// <summary>The dim's colour with the panel fully in.</summary>
    public Color dimmed = new(0f, 0f, 0f, 0.55f);

    /// <summary>The animator's state in which the panel is parked off the screen.</summary>
    public string parkedState = "Hidden";

    protected override void OnLateFrame()
    {
        // Parked and still: off the screen, whatever a layout not yet passed since the menu showed says.
        if (Owner.GetComponent<Animator>() is { IsMoving: false } animator && animator.State == parkedState)
        {
            dim.Owner.Hide();
            return;
        }
        // Off the screen once the panel's centre is half a screen (its parent's width) and half a panel away from the middle.
        var away = (Owner.Parent?.Placement.RectSize.X ?? 0f) / 2f + Placement.RectSize.X / 2f;
        var shown = away <= 0f ? 0f : 1f - Math.Clamp(MathF.Abs(Placement.AnchoredPosition.X) / away, 0f, 1f);
        dim.Color = dimmed.WithAlpha(dimmed.A * shown);
        dim.Owner.SetShown(shown > 0f);
    }
}
