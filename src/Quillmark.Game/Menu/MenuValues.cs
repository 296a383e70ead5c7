using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Menu;

/// <summary>
/// The registry that survives scene changes: the menu's canvases by name, with whether each is to be shown
/// when the menu scene next starts. The first registry is kept across loads; the copy that every later load
/// of the menu scene brings along destroys itself.
/// </summary>
public sealed class MenuValues : Component
{
    public static MenuValues? Instance;

    public readonly Dictionary<string, bool> setCanvas = new(StringComparer.Ordinal);
    public readonly List<SceneObject> canvases = new();

    /// <summary>Marks every canvas hidden, then <paramref name="canvasKey"/> as <paramref name="canvasActiveValue"/> if it is registered.</summary>
    public void SetCanvasValue(string canvasKey, bool canvasActiveValue)
    {
        foreach (var key in setCanvas.Keys.ToArray())
            setCanvas[key] = false;
        if (setCanvas.ContainsKey(canvasKey))
            setCanvas[canvasKey] = canvasActiveValue;
    }

    protected override void OnCreated()
    {
        if (Instance is not null)
        {
            Owner.Destroy();
            return;
        }
        Instance = this;
        Runtime.KeepAcrossLoads(Owner);
    }

    /// <summary>Registers the menu component's three canvases, all hidden, at the first start in the menu scene.</summary>
    protected override void OnStarted()
    {
        if (Instance != this || Runtime.SceneName != SceneNames.Menu)
            return;
        var menu = Runtime.Find(MenuNames.MenuManager)?.GetComponent<MenuManager>();
        if (menu is null)
        {
            Runtime.Log.Warning($"The menu registry found no '{MenuNames.MenuManager}' to register the canvases of.");
            return;
        }
        foreach (var canvas in new[] { menu.startCanvas, menu.menuCanvas, menu.multiPlayerCanvas })
        {
            if (canvas is null)
                continue;
            canvases.Add(canvas);
            Runtime.Log.Info("Canvas name: " + canvas.Name);
            setCanvas[canvas.Name] = false;
        }
    }
}
