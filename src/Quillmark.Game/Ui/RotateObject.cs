using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Ui;

/// <summary>A spinner: turns its object every frame, counter-clockwise for a positive speed.</summary>
public sealed class RotateObject : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnFrame() => Placement.Rotation += speed * Runtime.Clock.DeltaTime;
}
