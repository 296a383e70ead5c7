using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>The picture the desktop shows for the game's window (title bar, task bar, window switcher).</summary>
internal static class WindowIcon
{
    private const string Path = "Sprites/icon";

    public static void Apply(Resources resources, Log log)
    {
        var file = resources.FileFor(Path, ".png");
        if (!File.Exists(file))
        {
            log.Warning($"The window icon '{file}' is missing; the window keeps the desktop's default icon.");
            return;
        }
        var image = Raylib.LoadImage(file);
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
