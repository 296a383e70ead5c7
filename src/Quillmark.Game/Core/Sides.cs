using Quillmark.Engine.Assets;

namespace Quillmark.Game.Core;

/// <summary>The two side images. A side is told by its picture's name: "cross_2" is the cross, any other the nought.</summary>
public static class Sides
{
    public const string CrossPath = "Sprites/cross_2";
    public const string NoughtPath = "Sprites/nought_2";
    public const string CrossName = "cross_2";
    public const string NoughtName = "nought_2";

    public static bool IsCross(Sprite? side) => side?.Name == CrossName;
}
