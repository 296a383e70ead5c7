namespace Quillmark.Engine.Scenes;

/// <summary>Scenes by name: each name has a builder that fills a fresh scene with its objects.</summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);

    internal string? PendingLoad { get; private set; }

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public void Load(string name) => PendingLoad = name;

    internal Action<Scene>? BuilderFor(string name) => _builders.GetValueOrDefault(name);

    internal string? TakePendingLoad()
    {
        var name = PendingLoad;
        PendingLoad = null;
        return name;
    }
}
