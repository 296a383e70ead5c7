using Quillmark.Engine.Scenes;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Scenes;

/// <summary>The game's scenes, for the application to register.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes) => scenes.Register(SceneNames.Game, GameSceneBuilder.Build);
}
