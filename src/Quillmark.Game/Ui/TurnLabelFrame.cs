using System.Numerics;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Ui;

/// <summary>
/// The restart button doubles as the turn label. Framed (its white image shown) it is the "Play Again"
/// button: the slate inset and the caption sit inside the frame. Bare (its image clear, as every turn label
/// is) the inset goes too, so that only the words show, and the caption takes the room around the button,
/// where a long line such as "Waiting for opponent to join" wraps instead of spilling out of a panel.
/// The label and the side prompt share a place on the screen; while both show (a Bluetooth board tells
/// whose turn it is before this player has picked a side), the label's words stand clear of the prompt:
/// below it in portrait, above it in landscape, where the board leaves room.
/// </summary>
public sealed class TurnLabelFrame : Component
{
    public Image frame = null!;
    public SceneObject inset = null!;
    public Placement caption = null!;

    /// <summary>How far inside the frame the caption stays.</summary>
    public float framedMargin;

    /// <summary>How far beyond the button a bare caption reaches.</summary>
    public float bareRoom;

    /// <summary>The side prompt, and how far the label's words move to stand clear of it.</summary>
    public SceneObject prompt = null!;
    public float promptClearance;

    private (bool Bare, float Shift)? _applied;

    protected override void OnLateFrame()
    {
        var bare = frame.Color.A <= 0f;
        var shift = bare && prompt.IsShown ? (GameValues.isPortraitMode ? -promptClearance : promptClearance) : 0f;
        if (_applied == (bare, shift))
            return;
        _applied = (bare, shift);
        inset.SetShown(!bare);
        caption.Stretch(bare ? -bareRoom : framedMargin);
        caption.AnchoredPosition = new Vector2(0f, shift);
    }
}
