/*
 * Ties each scene name to the builder that fills that scene, so a scene added to the game needs an
 * entry here.
 */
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
        scenes.Register(SceneNames.Lan, LanSceneBuilder.Build);
        scenes.Register(SceneNames.MultiPlayer, OnlineSceneBuilder.Build);
        // The radio and readiness check are created when this builder runs, not at registration,
        // because Create needs the runtime of the scene being built.
        scenes.Register(SceneNames.Bluetooth, s =>
        {
            var (radio, readiness) = BluetoothBackends.Create(s.Runtime);
            BluetoothSceneBuilder.Build(s, radio, readiness);
        });
    }
}
