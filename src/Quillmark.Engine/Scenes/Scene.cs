namespace Quillmark.Engine.Scenes;

/// <summary>The root objects of one screen. The runtime holds the current scene and one scene of objects kept across loads.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }

    /// <summary>The runtime this scene belongs to; available to builders before the scene goes live.</summary>
    public Runtime Runtime { get; }

    /// <summary>True once the scene's objects are in the live tree (their components receive lifecycle calls).</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Changes whenever a root is added or removed.</summary>
    internal int Version { get; private set; }

    internal void AddRoot(SceneObject root)
    {
        RootList.Add(root);
        Version++;
    }

    internal void MoveRoot(SceneObject root, int index)
    {
        if (!RootList.Remove(root))
            return;
        RootList.Insert(Math.Clamp(index, 0, RootList.Count), root);
        Version++;
    }

    internal void RemoveRoot(SceneObject root)
    {
        if (RootList.Remove(root))
            Version++;
    }

    /// <summary>Adds a root object (a new one is made when only a name is given).</summary>
    public SceneObject Add(SceneObject root)
    {
        root.SetParent(null, this);
        return root;
    }

    public SceneObject Add(string name) => Add(new SceneObject(name));
}
