using Quillmark.Engine.Assets;

namespace Quillmark.Engine.Ui;

/// <summary>
/// Colours and pictures drawn in place of the ones the scene holds: a theme laid over the scene at drawing
/// time, so that switching it changes nothing in the scene itself and shows in the next frame.
/// </summary>
public interface IPalette
{
    /// <summary>The colour drawn for <paramref name="graphic"/>, whose own colour, tinted by its control's state, is <paramref name="color"/>.</summary>
    Color ColorOf(Graphic graphic, Color color);

    /// <summary>The picture drawn for <paramref name="image"/>: its own, another one, or none (a plain rectangle of its colour).</summary>
    Sprite? SpriteOf(Image image);
}

/// <summary>How the player wants the screen drawn; the game sets these from its stored settings, and they apply from the next frame.</summary>
public sealed class DisplayOptions
{
    /// <summary>A theme drawn over the scene's own colours (high contrast); null draws the scene as it is.</summary>
    public IPalette? Palette { get; set; }

    /// <summary>No shake, no sweeping shine and no sliding panels: changes of state appear at once.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>The colour drawn for a graphic whose tinted colour is <paramref name="color"/>.</summary>
    public Color ColorOf(Graphic graphic, Color color) => Palette?.ColorOf(graphic, color) ?? color;

    /// <summary>The picture drawn for an image.</summary>
    public Sprite? SpriteOf(Image image) => Palette is { } palette ? palette.SpriteOf(image) : image.Sprite;
}
