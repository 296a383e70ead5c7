using Quillmark.Game.Core;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Results;

/// <summary>A way of playing that keeps a record of its own: the computer at each strength, two players on one machine, LAN, online and Bluetooth.</summary>
public enum WayOfPlaying
{
    ComputerEasy,
    ComputerClassic,
    ComputerHard,
    ComputerUnbeatable,
    TwoPlayers,
    Lan,
    Online,
    Bluetooth,
}

/// <summary>The ways of playing in the order the results panel lists them, their names in the results file and on screen.</summary>
public static class WaysOfPlaying
{
    public static readonly WayOfPlaying[] All = Enum.GetValues<WayOfPlaying>();

    /// <summary>The way of playing of a board in <paramref name="sceneName"/>; against the computer, at <paramref name="strength"/>.</summary>
    public static WayOfPlaying Of(string sceneName, bool singlePlayer, ComputerStrength strength) => sceneName switch
    {
        SceneNames.Lan => WayOfPlaying.Lan,
        SceneNames.MultiPlayer => WayOfPlaying.Online,
        SceneNames.Bluetooth => WayOfPlaying.Bluetooth,
        _ => singlePlayer ? AgainstComputer(strength) : WayOfPlaying.TwoPlayers,
    };

    public static WayOfPlaying AgainstComputer(ComputerStrength strength) => strength switch
    {
        ComputerStrength.Easy => WayOfPlaying.ComputerEasy,
        ComputerStrength.Hard => WayOfPlaying.ComputerHard,
        ComputerStrength.Unbeatable => WayOfPlaying.ComputerUnbeatable,
        _ => WayOfPlaying.ComputerClassic,
    };

    /// <summary>The key of its record in the results file.</summary>
    public static string Key(this WayOfPlaying way) => way switch
    {
        WayOfPlaying.ComputerEasy => "computerEasy",
        WayOfPlaying.ComputerClassic => "computerClassic",
        WayOfPlaying.ComputerHard => "computerHard",
        WayOfPlaying.ComputerUnbeatable => "computerUnbeatable",
        WayOfPlaying.TwoPlayers => "twoPlayers",
        WayOfPlaying.Lan => "lan",
        WayOfPlaying.Online => "online",
        _ => "bluetooth",
    };

    /// <summary>Its name on the results panel (also the name of its row there).</summary>
    public static string DisplayName(this WayOfPlaying way) => way switch
    {
        WayOfPlaying.ComputerEasy => "Computer, Easy",
        WayOfPlaying.ComputerClassic => "Computer, Classic",
        WayOfPlaying.ComputerHard => "Computer, Hard",
        WayOfPlaying.ComputerUnbeatable => "Computer, Unbeatable",
        // Two players on one machine count from the cross's side.
        WayOfPlaying.TwoPlayers => "Two Players, X",
        WayOfPlaying.Lan => "LAN",
        WayOfPlaying.Online => "Online",
        _ => "Bluetooth",
    };
}
