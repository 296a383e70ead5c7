using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Ui;

/// <summary>Shows or hides its own panel at the press of a button elsewhere on the screen.</summary>
public sealed class ToggleBluetoothPanel : Component
{
    public void OnBtnClick() => Owner.SetShown(!Owner.IsShown);
}
