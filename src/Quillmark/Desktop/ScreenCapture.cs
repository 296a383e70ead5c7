using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>Saves what was drawn in a frame as a PNG, at the end of that frame's drawing.</summary>
internal sealed class ScreenCapture
{
    private readonly List<(string Path, Action<string?> Done)> _requests = new();

    /// <summary>Asks for this frame's picture; <paramref name="done"/> gets null once saved, or what went wrong.</summary>
    public void Request(string path, Action<string?> done) => _requests.Add((Path.GetFullPath(path), done));

    /// <summary>A picture was asked for, so the next frame must be drawn.</summary>
    public bool IsRequested => _requests.Count > 0;

    /// <summary>Called after the frame is drawn and before it is shown, while the back buffer holds it.</summary>
    public void CaptureRequested()
    {
        if (_requests.Count == 0)
            return;
        var requests = _requests.ToArray();
        _requests.Clear();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in requests)
                done(Save(image, path));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? Save(Raylib_cs.Image image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return $"cannot make the folder for '{path}': {error.Message}";
        }
        return Raylib.ExportImage(image, path) ? null : $"could not write '{path}'";
    }
}
