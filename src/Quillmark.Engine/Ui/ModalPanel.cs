using Quillmark.Engine.Scenes;

namespace Quillmark.Engine.Ui;

/// <summary>
/// Marks a panel that sits over the rest of the screen while it is open (shown, with its centre on the
/// screen): keyboard focus then stays among the panel's own controls, so Tab and the arrow keys cannot
/// reach the buttons behind it. What catches taps outside the panel is up to the panel (a dimmed backdrop).
/// </summary>
public sealed class ModalPanel : Component
{
}
