using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>Shows the Bluetooth screen's initialising indicator exactly while the status text reads "Initializing..".</summary>
public sealed class BluetoothRadialInitializer : Component
{
    public const string InitializingStatus = "Initializing..";

    /// <summary>The status text watched.</summary>
    public Text text = null!;

    public SceneObject radialLoadingImage = null!;

    protected override void OnFrame() => radialLoadingImage.SetShown(text.Value == InitializingStatus);
}
