using Quillmark.Engine.Scenes;
using Quillmark.Game.Bluetooth;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Scenes;

/// <summary>The game's scenes, for the application to register.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneNames.Menu, MenuSceneBuilder.Build);
        scenes.Register(SceneNames.Game, GameSceneBuilder.Build);
        // Boards of the ways of playing still to come: they load, go back, and say they are not there yet.
        scenes.Register(SceneNames.Lan, s => GameSceneBuilder.BuildUnavailable(s, "LAN play is not available yet"));
        scenes.Register(SceneNames.MultiPlayer, s => GameSceneBuilder.BuildUnavailable(s, "Online play is not available yet"));
        scenes.Register(SceneNames.Bluetooth, s =>
        {
            var (radio, readiness) = BluetoothBackends.Create(s.Runtime);
            BluetoothSceneBuilder.Build(s, radio, readiness);
        });
    }
}
