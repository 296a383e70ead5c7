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
        // Boards of the ways of playing still to come: the menu offers them as not available until a real
        // builder is registered under the same name.
        scenes.RegisterPlaceholder(SceneNames.Lan, s => GameSceneBuilder.BuildUnavailable(s, "LAN play is not available yet"));
        scenes.RegisterPlaceholder(SceneNames.MultiPlayer, s => GameSceneBuilder.BuildUnavailable(s, "Online play is not available yet"));
        scenes.RegisterPlaceholder(SceneNames.Bluetooth, s => GameSceneBuilder.BuildUnavailable(s, "Bluetooth play is not available yet"));
    }
}
