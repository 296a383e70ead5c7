namespace Quillmark.Game.Menu;

/// <summary>The game's scenes.</summary>
public static class SceneNames
{
    public const string Menu = "Menu";
    public const string Game = "Game";
    public const string Lan = "LAN";
    public const string MultiPlayer = "MultiPlayer";
    public const string Bluetooth = "BluetoothScene";

    /// <summary>The LAN and online scenes, whose moves travel through the networked match object.</summary>
    public static bool IsNetworked(string? scene) => scene is Lan or MultiPlayer;
}
