/*
 * Turns resource paths into sprites and sound clips, reading just enough of each file to learn a
 * picture's size or a sound's length. LoadSprite and LoadSound look in their dictionary first; on
 * a miss they build the file name with FileFor, have the matching TryRead method check the file,
 * and store the outcome. Failures are stored as well, so a bad path is logged once and a file
 * added later is not noticed by the same instance.
 */
using System.Buffers.Binary;

namespace Quillmark.Engine.Assets;

/// <summary>
/// Sprites (PNG) and sounds (WAV) by resource path, e.g. "Sprites/cross_2" for assets/Sprites/cross_2.png.
/// The same path always gives the same object. Only the headers are read here; pixels and samples are
/// the desktop backend's business.
/// </summary>
public sealed class Resources
{
    /// <summary>
    /// A null value means the path was tried and failed, which differs from an absent key. Keys
    /// compare by exact case, so two spellings of a path give two objects.
    /// </summary>
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip?> _sounds = new(StringComparer.Ordinal);
    private readonly Log _log;

    public Resources(string rootDirectory, Log log)
    {
        RootDirectory = rootDirectory;
        _log = log;
    }

    public string RootDirectory { get; }

    /// <summary>The assets folder beside the running program.</summary>
    public static string DefaultRoot() => System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The sprite at a resource path, or none (logged) when there is no readable PNG there.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (_sprites.TryGetValue(path, out var cached))
            return cached;
        var file = FileFor(path, ".png");
        Sprite? sprite = null;
        // Resource paths carry no extension, so the name of "Sprites/cross_2" is simply "cross_2".
        if (TryReadPngSize(file, out var width, out var height))
            sprite = new Sprite(System.IO.Path.GetFileName(path), path, file, width, height);
        else
            _log.Error($"Sprite '{path}' not found or not a PNG ({file}).");
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// Throws for a file that exists but is not a readable PNG as well as for a missing one.
    /// </summary>
    public Sprite LoadRequiredSprite(string path) =>
        LoadSprite(path) ?? throw new FileNotFoundException($"Sprite '{path}' is missing.", FileFor(path, ".png"));

    /// <summary>The sound at a resource path, or none (logged) when there is no readable WAV there.</summary>
    public SoundClip? LoadSound(string path)
    {
        if (_sounds.TryGetValue(path, out var cached))
            return cached;
        var file = FileFor(path, ".wav");
        SoundClip? clip = null;
        if (TryReadWavLength(file, out var seconds))
            clip = new SoundClip(System.IO.Path.GetFileName(path), path, file, seconds);
        else
            _log.Error($"Sound '{path}' not found or not a PCM WAV ({file}).");
        _sounds[path] = clip;
        return clip;
    }

    /// <summary>The file behind a resource path with its extension (fonts and other raw files).</summary>
    public string FileFor(string path, string extension) =>
        System.IO.Path.Combine(RootDirectory, path.Replace('/', System.IO.Path.DirectorySeparatorChar) + extension);

    internal static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes reach just past the size: 8 of signature, 4 of chunk length, 4 of chunk type,
        // then 4 each for width and height.
        Span<byte> header = stackalloc byte[24];
        if (!TryReadStart(file, header))
            return false;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        // PNG stores numbers with the high byte first, so 00 00 01 00 is 256. A value with the top
        // bit set reads as negative and is refused below together with zero.
        width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        return width > 0 && height > 0;
    }

    internal static bool TryReadWavLength(string file, out float seconds)
    {
        seconds = 0f;
        // A missing, locked or truncated file counts as no sound instead of throwing.
        try
        {
            using var stream = File.OpenRead(file);
            using var reader = new BinaryReader(stream);
            if (stream.Length < 12 || reader.ReadUInt32() != 0x46464952 /* RIFF */)
                return false;
            // Skips the overall size in the header; the loop below relies on the real stream
            // length.
            reader.ReadUInt32();
            if (reader.ReadUInt32() != 0x45564157 /* WAVE */)
                return false;
            int byteRate = 0;
            // Each chunk starts with a 4-byte id and a 4-byte size. With fewer than 8 bytes left,
            // no data chunk can follow and the result is false.
            while (stream.Position + 8 <= stream.Length)
            {
                var id = reader.ReadUInt32();
                var size = reader.ReadUInt32();
                if (id == 0x20746D66 /* fmt  */ && size >= 16)
                {
                    // The reads up to the byte rate use 12 bytes, hence the seek of size - 12: a
                    // 16-byte chunk leaves 4 to skip.
                    reader.ReadUInt16();
                    reader.ReadUInt16();
                    reader.ReadUInt32();
                    byteRate = reader.ReadInt32();
                    stream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == 0x61746164 /* data */)
                {
                    // The rate must come from an earlier fmt chunk; without one it is still 0 and
                    // the division below would have no meaning.
                    if (byteRate <= 0)
                        return false;
                    // Counts only bytes that are present when the declared size is larger. At
                    // 88200 bytes per second, 44100 available bytes give 0.5 seconds.
                    var available = Math.Min(size, stream.Length - stream.Position);
                    seconds = (float)available / byteRate;
                    return true;
                }
                else
                {
                    // Chunks are padded to an even length, so one of 5 bytes takes up 6.
                    stream.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
            return false;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return false;
        }
    }

    private static bool TryReadStart(string file, Span<byte> into)
    {
        try
        {
            using var stream = File.OpenRead(file);
            // A single read may return fewer bytes than asked, so this keeps reading until the
            // span is full. A file that is too short gives false, not an exception.
            return stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) == into.Length;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
