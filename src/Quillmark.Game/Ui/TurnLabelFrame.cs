using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>
/// The restart button doubles as the turn label. Framed (its white image shown) it is the "Play Again"
/// button: the slate inset and the caption sit inside the frame. Bare (its image clear, as every turn label
/// is) the inset goes too, so that only the words show, and the caption takes the room around the button,
/// where a long line such as "Waiting for opponent to join" wraps instead of spilling out of a panel.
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

    private bool? _bare;

    protected override void OnLateFrame()
    {
        var bare = frame.Color.A <= 0f;
        if (bare == _bare)
            return;
        _bare = bare;
        inset.SetShown(!bare);
        caption.Stretch(bare ? -bareRoom : framedMargin);
    }
}
