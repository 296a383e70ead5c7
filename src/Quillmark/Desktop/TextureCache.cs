using System.Collections.Concurrent;
using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Scenes;
using Raylib_cs;
using Image = Quillmark.Engine.Ui.Image;

namespace Quillmark.Desktop;

/// <summary>
/// One GPU texture per sprite, loaded on first use (mipmapped, so shrunk sprites stay smooth) and released
/// together. Decoding a picture and making its smaller levels is work for the processor, not the graphics
/// device, so <see cref="Prepare"/> can do it on other threads while the window is still being opened; the
/// first frame then only hands the finished pictures to the device.
/// </summary>
internal sealed class TextureCache(Log log) : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D?> _textures = new();
    private readonly ConcurrentDictionary<Sprite, Task<Raylib_cs.Image>> _prepared = new();

    /// <summary>Starts decoding, on other threads, the pictures of every image in the runtime's scenes.</summary>
    public void Prepare(Runtime runtime)
    {
        foreach (var sprite in SpritesIn(runtime.LiveRoots()))
            _prepared.GetOrAdd(sprite, s => Task.Run(() => Decode(s)));
    }

    /// <summary>The sprite's texture, or none (logged once) when its file cannot be loaded.</summary>
    public Texture2D? For(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var cached))
            return cached;
        var image = _prepared.TryRemove(sprite, out var prepared) ? prepared.Result : Decode(sprite);
        Texture2D? result = null;
        if (!Raylib.IsImageValid(image))
            log.Error($"Sprite '{sprite.Path}' could not be loaded as a texture.");
        else
        {
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (texture.Id == 0)
                log.Error($"Sprite '{sprite.Path}' could not be loaded as a texture.");
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                result = texture;
            }
        }
        _textures[sprite] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
                Raylib.UnloadTexture(t);
        }
        _textures.Clear();
        foreach (var prepared in _prepared.Values)
            Raylib.UnloadImage(prepared.Result);
        _prepared.Clear();
    }

    /// <summary>
    /// The picture with all its smaller levels, made on the processor; no data when the file cannot be read.
    /// It is widened to four bytes a pixel here, the form the graphics device keeps: handed three (a picture
    /// without alpha, such as the board), the device would widen it itself, on the window's thread.
    /// </summary>
    private static unsafe Raylib_cs.Image Decode(Sprite sprite)
    {
        var image = Raylib.LoadImage(sprite.FilePath);
        if (Raylib.IsImageValid(image))
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageMipmaps(&image);
        }
        return image;
    }

    private static HashSet<Sprite> SpritesIn(IReadOnlyList<SceneObject> roots)
    {
        var sprites = new HashSet<Sprite>();
        var pending = new Stack<SceneObject>(roots);
        while (pending.TryPop(out var node))
        {
            foreach (var component in node.Components)
            {
                if (component is Image { Sprite: { } sprite })
                    sprites.Add(sprite);
            }
            foreach (var child in node.Children)
                pending.Push(child);
        }
        return sprites;
    }
}
