using Quillmark.Engine.Ui;

namespace Quillmark.Game.Core;

/// <summary>The colours of a side record in one state (the side to move, or the other).</summary>
public sealed class PlayerColor
{
    public Color panelColor;

    public Color imageColor;
}
