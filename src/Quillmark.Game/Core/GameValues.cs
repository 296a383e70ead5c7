using Quillmark.Engine.Assets;
using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Core;

/// <summary>
/// The match state shared by every way of playing. It lives for the whole process and keeps its values
/// across scene changes: the menu sets the mode flags before it loads a game scene, the board reads and
/// changes the rest.
/// </summary>
public static class GameValues
{
    /// <summary>Moves of the current match on this device, both players' moves counted.</summary>
    public static int moveCount;

    /// <summary>The side drawn when a cell on this device is tapped.</summary>
    public static Sprite? playerSide;

    /// <summary>Whether this device (or the human, against the computer) may move.</summary>
    public static bool isPlayerTurn;

    public static bool isSinglePlayer;

    /// <summary>LAN or online play: the two modes played through the networked match object.</summary>
    public static bool isMultiPlayer;

    /// <summary>LAN and online: the match has ended on both machines.</summary>
    public static bool isGameOver;

    /// <summary>Every second stroke of a cross drawn so far; destroyed when the board is reset.</summary>
    public static List<SceneObject> crossCloneList = new();

    /// <summary>The input gate of the modes played on one device: open while a new move may start.</summary>
    public static bool isInput;

    public static bool isBluetoothPlayer;

    /// <summary>The game screen is narrower than it is tall (set by the game screen's layout).</summary>
    public static bool isPortraitMode = true;

    /// <summary>A side was chosen while the screen was in portrait.</summary>
    public static bool isStartingSideSelected;

    /// <summary>Puts every value back to what it is when the process starts (see <see cref="ProcessWideState"/>).</summary>
    internal static void Reset()
    {
        moveCount = 0;
        playerSide = null;
        isPlayerTurn = false;
        isSinglePlayer = false;
        isMultiPlayer = false;
        isGameOver = false;
        crossCloneList = new List<SceneObject>();
        isInput = false;
        isBluetoothPlayer = false;
        isPortraitMode = true;
        isStartingSideSelected = false;
    }
}
