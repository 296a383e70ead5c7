using Quillmark.Engine.Assets;
using Quillmark.Engine.Storage;

namespace Quillmark.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quillmark-settings-").FullName;
    private readonly Log _log = new() { WritesToConsole = false };

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Settings_survive_a_new_store_on_the_same_directory_and_unknown_keys_are_never_stored()
    {
        var first = new SettingsStore(_directory, _log);
        Assert.False(first.HasKey("isMusicOn"));
        Assert.Equal(0, first.GetInt("isMusicOn"));
        first.SetInt("isMusicOn", 1);
        first.SetInt("isSoundOn", 7);

        var second = new SettingsStore(_directory, _log);
        Assert.Equal(1, second.GetInt("isMusicOn"));
        Assert.Equal(7, second.GetInt("isSoundOn"));
        Assert.False(second.HasKey("isVibrateOn"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"isMusicOn\": \"loud\"}")]
    [InlineData("")]
    public void A_corrupt_file_counts_as_never_stored_is_logged_and_kept_aside(string content)
    {
        var path = Path.Combine(_directory, SettingsStore.FileName);
        File.WriteAllText(path, content);
        using var logged = new LogRecorder(_log);

        var store = new SettingsStore(_directory, _log);

        Assert.False(store.HasKey("isMusicOn"));
        Assert.Single(logged.Messages(LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        store.SetInt("isMusicOn", 1);
        Assert.Equal(1, new SettingsStore(_directory, _log).GetInt("isMusicOn"));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = new SettingsStore(_directory, _log);
        for (var i = 0; i < 20; i++)
            store.SetInt("count", i);
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_directory).Select(Path.GetFileName));
        Assert.Equal(19, new SettingsStore(_directory, _log).GetInt("count"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_the_old_file_stays_whole()
    {
        var store = new SettingsStore(_directory, _log);
        store.SetInt("isSoundOn", 1);
        var path = Path.Combine(_directory, SettingsStore.FileName);
        var before = File.ReadAllText(path);
        // A directory where the temporary file must go makes the write fail half way.
        Directory.CreateDirectory(path + ".tmp");
        using var logged = new LogRecorder(_log);

        store.SetInt("isSoundOn", 0);

        Assert.Single(logged.Messages(LogLevel.Error));
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(0, store.GetInt("isSoundOn"));
    }

    [Fact]
    public void A_resource_path_always_gives_the_same_object_and_a_missing_one_gives_none()
    {
        var root = Directory.CreateDirectory(Path.Combine(_directory, "assets", "Sprites")).Parent!.FullName;
        File.WriteAllBytes(Path.Combine(root, "Sprites", "cross_2.png"), OnePixelPng());
        var resources = new Resources(root, _log);
        using var logged = new LogRecorder(_log);

        var first = resources.LoadSprite("Sprites/cross_2");
        var second = resources.LoadSprite("Sprites/cross_2");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("cross_2", first.Name);
        Assert.Equal((1, 1), (first.Width, first.Height));
        Assert.Null(resources.LoadSprite("Sprites/missing"));
        Assert.Null(resources.LoadSound("Sounds/missing"));
        Assert.Equal(2, logged.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_sound_knows_its_length_from_its_header()
    {
        var root = Directory.CreateDirectory(Path.Combine(_directory, "assets", "Sounds")).Parent!.FullName;
        File.WriteAllBytes(Path.Combine(root, "Sounds", "click.wav"), SilentWav(sampleRate: 22050, samples: 3308));
        var clip = new Resources(root, _log).LoadSound("Sounds/click");
        Assert.NotNull(clip);
        Assert.Equal(0.15f, clip.LengthSeconds, 3);
    }

    private static byte[] SilentWav(int sampleRate, int samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return stream.ToArray();
    }

    private static byte[] OnePixelPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");
}
