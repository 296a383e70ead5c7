using Quillmark.Engine.Scenes;
using Quillmark.Game.Bluetooth;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Scenes;

/// <summary>The game's scenes, for the application to register.</summary>
public static class GameScenes
{
    /// <summary>Registers the scenes; each applies the player's display settings as it loads.</summary>
    public static void Register(SceneManager scenes)
    {
        void Add(string name, Action<Scene> build) => scenes.Register(name, s =>
        {
            PlayerSettings.Apply(s.Runtime);
            build(s);
        });

        Add(SceneNames.Menu, MenuSceneBuilder.Build);
        Add(SceneNames.Game, GameSceneBuilder.Build);
        Add(SceneNames.Lan, LanSceneBuilder.Build);
        Add(SceneNames.MultiPlayer, OnlineSceneBuilder.Build);
        Add(SceneNames.Bluetooth, s =>
        {
            var (radio, readiness) = BluetoothBackends.Create(s.Runtime);
            BluetoothSceneBuilder.Build(s, radio, readiness);
        });
    }
}
