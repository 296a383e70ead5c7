namespace Quillmark.Engine.Assets;

/// <summary>A loaded picture. The resource loader returns one object per path, so pictures compare by identity.</summary>
public sealed class Sprite
{
    internal Sprite(string name, string path, string filePath, int width, int height)
    {
        Name = name;
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>The file name without extension ("cross_2").</summary>
    public string Name { get; }

    /// <summary>The resource path ("Sprites/cross_2").</summary>
    public string Path { get; }

    public string FilePath { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => Name;
}

/// <summary>A loaded sound. Its length is known without an audio device.</summary>
public sealed class SoundClip
{
    internal SoundClip(string name, string path, string filePath, float lengthSeconds)
    {
        Name = name;
        Path = path;
        FilePath = filePath;
        LengthSeconds = lengthSeconds;
    }

    public string Name { get; }

    public string Path { get; }

    public string FilePath { get; }

    public float LengthSeconds { get; }

    public override string ToString() => Name;
}
