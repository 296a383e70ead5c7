/*
 * Holds the strings scenes are registered under and loaded by; both sides must use the same one.
 */
namespace Quillmark.Game.Menu;

/// <summary>The game's scenes.</summary>
public static class SceneNames
{
    public const string Menu = "Menu";
    public const string Game = "Game";
    public const string Lan = "LAN";
    public const string MultiPlayer = "MultiPlayer";
    public const string Bluetooth = "BluetoothScene";
}
