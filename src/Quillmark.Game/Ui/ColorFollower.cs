using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;

namespace Quillmark.Game.Ui;

/// <summary>Keeps its object's graphic in another graphic's colour, so a picture made of two images (the X emblem's two strokes) highlights as one.</summary>
public sealed class ColorFollower : Component
{
    public Graphic? Source { get; set; }

    private Graphic? _own;

    protected override void OnStarted() => _own = Owner.GetComponent<Graphic>();

    protected override void OnLateFrame()
    {
        if (Source is not null && _own is not null)
            _own.Color = Source.Color;
    }
}
