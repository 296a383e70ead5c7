using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Menu;

/// <summary>Keeps its object across scene changes, and only one such object: later copies destroy themselves.</summary>
public sealed class DontDestroyOnLoadScript : Component
{
    public static DontDestroyOnLoadScript? instance;

    protected override void OnStarted()
    {
        if (instance is null)
        {
            instance = this;
            Runtime.KeepAcrossLoads(Owner);
        }
        else if (instance != this)
        {
            Owner.Destroy();
        }
    }
}
