using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Raylib_cs;

namespace Quillmark.Desktop;

/// <summary>One GPU texture per sprite, loaded on first use (mipmapped, so shrunk sprites stay smooth) and released together.</summary>
internal sealed class TextureCache(Log log) : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D?> _textures = new();

    /// <summary>The sprite's texture, or none (logged once) when its file cannot be loaded.</summary>
    public Texture2D? For(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var cached))
            return cached;
        var texture = Raylib.LoadTexture(sprite.FilePath);
        Texture2D? result = null;
        if (texture.Id == 0)
            log.Error($"Sprite '{sprite.Path}' could not be loaded as a texture.");
        else
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            result = texture;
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
    }
}
