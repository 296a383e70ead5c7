using Quillmark.Engine.Scenes;
using Quillmark.Game.Menu;
using Quillmark.Game.Scenes;

namespace Quillmark;

/// <summary>Every scene the game can load, registered by name with the builder that fills it.</summary>
public static class SceneCatalogue
{
    /// <summary>The scene a run opens on unless --scene names another.</summary>
    public const string FirstScene = SceneNames.Menu;

    public static void Register(SceneManager scenes)
    {
        GameScenes.Register(scenes);
        // What the desktop draws, for the window's screenshot test.
        scenes.Register(DemoScene.Name, DemoScene.Build);
    }
}
