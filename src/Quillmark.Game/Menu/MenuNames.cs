namespace Quillmark.Game.Menu;

/// <summary>Names that the menu code looks up in its scenes.</summary>
public static class MenuNames
{
    public const string StartCanvas = "StartCanvas";
    public const string MenuCanvas = "MenuCanvas";
    public const string MultiPlayerCanvas = "MultiPlayerCanvas";

    /// <summary>The object whose audio source plays the menu's music.</summary>
    public const string BackgroundMusic = "BackgroundMusic";

    /// <summary>The object that holds a scene's menu component.</summary>
    public const string MenuManager = "MenuManager";

    /// <summary>The animator trigger that slides the settings panel in, and out again.</summary>
    public const string SlidePanelTrigger = "slidePanel";

    /// <summary>The LAN lobby's canvas and its three panels.</summary>
    public const string GameCanvas = "GameCanvas";
    public const string LanStartGamePanel = "LANStartGamePanel";
    public const string EnterDeviceIdPanel = "EnterDeviceIDPanel";
    public const string FindServerPanel = "JoinGame-FindServerPanel";
}
