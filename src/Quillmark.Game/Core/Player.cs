using Quillmark.Engine.Ui;

namespace Quillmark.Game.Core;

/// <summary>One side's record on the game screen.</summary>
public sealed class Player
{
    /// <summary>The side's background panel.</summary>
    public required Image panel;

    /// <summary>The side's emblem; its side image tells which side the button chooses.</summary>
    public required Image image;

    /// <summary>Chooses this side as the starting side.</summary>
    public required Button button;
}
