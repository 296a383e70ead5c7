using Quillmark.Engine.Scenes;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Scenes;

/// <summary>The game's scenes, for the application to register.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneNames.Menu, MenuSceneBuilder.Build);
        scenes.Register(SceneNames.Game, GameSceneBuilder.Build);
        scenes.Register(SceneNames.Lan, LanSceneBuilder.Build);
        scenes.Register(SceneNames.MultiPlayer, OnlineSceneBuilder.Build);
        // A way of playing still to come: its board loads, goes back, and says it is not there yet.
        scenes.Register(SceneNames.Bluetooth, s => GameSceneBuilder.BuildUnavailable(s, "Bluetooth play is not available yet"));
    }
}
