/*
 * Exercises the settings store, its file parser and the asset loader against real files in a
 * temporary directory. xUnit builds a new instance for each test case, so each case gets a
 * directory and a log of its own, and Dispose removes the directory afterwards. A settings test
 * usually prepares the directory, builds a SettingsStore on it, and then checks the values read
 * back, the messages a LogRecorder caught from the log, and the files left on disk. To prove that
 * a value reached the disk, a test reads it through another store built on the same directory,
 * because the first could answer from memory.
 */
using CsCheck;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Storage;

namespace Quillmark.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("quillmark-settings-").FullName;
    private readonly Log _log = new() { WritesToConsole = false };

    /// <summary>
    /// Recursive, because tests leave subdirectories, pipes, links and set-aside files behind, and
    /// a plain delete fails on a directory that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Settings_survive_a_new_store_on_the_same_directory_and_unknown_keys_are_never_stored()
    {
        var first = new SettingsStore(_directory, _log);
        // HasKey is what tells a missing key from a stored zero, since GetInt gives 0 for both.
        Assert.False(first.HasKey("isMusicOn"));
        Assert.Equal(0, first.GetInt("isMusicOn"));
        first.SetInt("isMusicOn", 1);
        // A value other than 0 or 1 shows that the store keeps whole integers, not flags.
        first.SetInt("isSoundOn", 7);

        var second = new SettingsStore(_directory, _log);
        Assert.Equal(1, second.GetInt("isMusicOn"));
        Assert.Equal(7, second.GetInt("isSoundOn"));
        Assert.False(second.HasKey("isVibrateOn"));
    }

    /// <summary>
    /// The cases fail at different depths: broken syntax, valid JSON that is no object, an object
    /// whose value is no integer, and a file with no content at all.
    /// </summary>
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
        // Setting the bad file aside frees its name, so this store can still save, and a new store
        // finds the value.
        store.SetInt("isMusicOn", 1);
        Assert.Equal(1, new SettingsStore(_directory, _log).GetInt("isMusicOn"));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = new SettingsStore(_directory, _log);
        for (var i = 0; i < 20; i++)
            store.SetInt("count", i);
        // Comparing the whole listing, not just looking for one name, makes any leftover of the
        // twenty saves fail the test.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_directory).Select(Path.GetFileName));
        Assert.Equal(19, new SettingsStore(_directory, _log).GetInt("count"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_and_the_old_file_stays_whole()
    {
        var store = new SettingsStore(_directory, _log);
        // This first save must succeed, so that there is an old file for the failing saves to
        // leave untouched.
        store.SetInt("isSoundOn", 1);
        var path = Path.Combine(_directory, SettingsStore.FileName);
        var before = File.ReadAllText(path);
        // A directory where the temporary file must go makes the write fail half way.
        Directory.CreateDirectory(Path.Combine(_directory, store.TemporaryFileName));
        using var logged = new LogRecorder(_log);

        // Three saves in a row fail, yet a single error is expected: a failure that persists must
        // not fill the log. The last value, 0, is still what the store answers from memory, while
        // the file keeps 1.
        store.SetInt("isSoundOn", 0);
        store.SetInt("isSoundOn", 1);
        store.SetInt("isSoundOn", 0);

        Assert.Single(logged.Messages(LogLevel.Error));
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(0, store.GetInt("isSoundOn"));
    }

    [Fact]
    public void Two_games_on_one_directory_never_tear_each_others_saves()
    {
        using var logged = new LogRecorder(_log);
        // Both stores are built before either one saves, so neither has loaded a value of the
        // other's.
        var stores = new[] { new SettingsStore(_directory, _log), new SettingsStore(_directory, _log) };

        // Each loop body uses only its own store, so the two meet only in the directory and the
        // log.
        Parallel.For(0, stores.Length, which =>
        {
            for (var i = 0; i < 300; i++)
                stores[which].SetInt(which == 0 ? "isMusicOn" : "isSoundOn", i);
        });

        Assert.Empty(logged.Lines);
        var stored = new SettingsStore(_directory, _log);
        // A save replaces the whole file, so one store's last save may drop the other's key. The
        // check therefore asks only that one of the two counters ended at 299, the last value of
        // its loop.
        Assert.True(stored.GetInt("isMusicOn") == 299 || stored.GetInt("isSoundOn") == 299, "the last save of neither game survived");
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_directory).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_and_warned_about_and_never_replaced()
    {
        var path = Path.Combine(_directory, SettingsStore.FileName);
        File.WriteAllText(path, "{\"isMusicOn\": 1}");
        using var logged = new LogRecorder(_log);
        // Another program holds the file for itself, so reading it fails, as a file without read permission does.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The store is both built and written to while the file is held, so the load fails and
            // the following save must be given up without an error of its own.
            var store = new SettingsStore(_directory, _log);
            store.SetInt("isSoundOn", 1);
            Assert.False(store.HasKey("isMusicOn"));
        }

        var warning = Assert.Single(logged.Messages(LogLevel.Warning));
        // Only the start and the end of the message are compared; the reason in brackets between
        // them is left open.
        Assert.StartsWith($"Settings file '{path}' cannot be read (", warning);
        Assert.EndsWith("it is kept as it is. The game starts with no stored settings and saves none in this run.", warning);
        Assert.Empty(logged.Messages(LogLevel.Error));
        // Read after the other handle is closed. The old content shows that the store did not
        // overwrite settings it had been unable to load.
        Assert.Equal("{\"isMusicOn\": 1}", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void Each_corrupt_file_is_set_aside_under_a_name_of_its_own_and_the_warning_says_where()
    {
        var path = Path.Combine(_directory, SettingsStore.FileName);
        using var logged = new LogRecorder(_log);
        // Each round puts a new bad file under the name the previous store has just freed, so the
        // second and third find earlier set-aside files in their way and must take the suffixes .1
        // and .2.
        foreach (var content in new[] { "first {", "second {", "third {" })
        {
            File.WriteAllText(path, content);
            _ = new SettingsStore(_directory, _log);
        }

        Assert.Equal("first {", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second {", File.ReadAllText(path + ".corrupt.1"));
        Assert.Equal("third {", File.ReadAllText(path + ".corrupt.2"));
        // Cuts the quoted path out of each warning: "moved to " is 9 characters long, so the slice
        // starts at the opening quote, and it ends just before ", and".
        Assert.Equal(
            [$"'{path}.corrupt'", $"'{path}.corrupt.1'", $"'{path}.corrupt.2'"],
            logged.Messages(LogLevel.Warning).Select(w => w[(w.IndexOf("moved to ", StringComparison.Ordinal) + 9)..w.IndexOf(", and", StringComparison.Ordinal)]));
    }

    [Fact]
    public void A_directory_where_the_file_belongs_is_reported_once_at_start_and_left_alone()
    {
        var path = Path.Combine(_directory, SettingsStore.FileName);
        Directory.CreateDirectory(path);
        using var logged = new LogRecorder(_log);

        var store = new SettingsStore(_directory, _log);
        // Neither save may add a message, because the warning at start already said that nothing
        // is saved in this run. The values still count in memory.
        store.SetInt("isMusicOn", 1);
        store.SetInt("isSoundOn", 1);

        Assert.Equal([$"'{path}' is a directory, not a settings file. The game starts with no stored settings and saves none in this run."], logged.Messages(LogLevel.Warning));
        Assert.Empty(logged.Messages(LogLevel.Error));
        Assert.True(Directory.Exists(path));
        Assert.Equal(1, store.GetInt("isMusicOn"));
    }

    /// <summary>
    /// The two links are there to show that the store looks at what a link leads to: a link to a
    /// pipe is reported as a pipe, not as a link.
    /// </summary>
    public enum OddFile { NamedPipe, LinkToANamedPipe, LinkToADevice, Socket }

    [Theory]
    [InlineData(OddFile.NamedPipe, "a named pipe")]
    [InlineData(OddFile.LinkToANamedPipe, "a named pipe")]
    [InlineData(OddFile.LinkToADevice, "a character device")]
    [InlineData(OddFile.Socket, "a socket or a device")]
    public async Task Anything_but_a_regular_file_where_the_file_belongs_is_never_waited_on_and_left_alone(OddFile odd, string kind)
    {
        var path = Path.Combine(_directory, SettingsStore.FileName);
        // Make gives null for all but the socket, and a using declaration accepts null. The socket
        // stays open until the test ends.
        using var socket = Make(odd, path);
        // Taken after the odd file is in place and before the store exists, so any difference
        // later is the store's doing.
        var before = Entries();
        using var logged = new LogRecorder(_log);

        // A reader that opened the pipe as a plain file would wait here until someone wrote to it.
        var store = await Task.Run(() => new SettingsStore(_directory, _log)).WaitAsync(TimeSpan.FromSeconds(10));
        store.SetInt("isMusicOn", 1);

        Assert.Equal([$"'{path}' is {kind}, not a settings file. The game starts with no stored settings and saves none in this run."], logged.Messages(LogLevel.Warning));
        Assert.Equal(before, Entries());
    }

    /// <summary>What the directory holds: each entry's name, size and link target (a save would have replaced one).</summary>
    private string[] Entries() =>
        [.. Directory.GetFileSystemEntries(_directory).Order().Select(e => new FileInfo(e)).Select(e => $"{e.Name} {e.Length} {e.LinkTarget}")];

    /// <summary>Puts the odd thing at <paramref name="path"/>; a socket is given back to be closed.</summary>
    private IDisposable? Make(OddFile odd, string path)
    {
        switch (odd)
        {
            case OddFile.NamedPipe:
                MakeFifo(path);
                return null;
            // The link target is relative, so it is resolved from the link's own directory, where
            // the pipe was just made.
            case OddFile.LinkToANamedPipe:
                MakeFifo(Path.Combine(_directory, "pipe"));
                File.CreateSymbolicLink(path, "pipe");
                return null;
            // Reading /dev/zero never reaches an end, so a store that read this link to its end
            // would never return.
            case OddFile.LinkToADevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            default:
                // Binding a Unix domain socket to a path is what creates the socket file there.
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                return socket;
        }
    }

    private static void MakeFifo(string path)
    {
        // Runs the system's mkfifo command, so this case needs a Unix machine. The exit code is
        // checked so that a failed setup shows here and not as a puzzling result later.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_file_too_large_to_be_settings_is_not_read_but_set_aside()
    {
        var path = Path.Combine(_directory, SettingsStore.FileName);
        // Well-formed JSON with integer values, so nothing but its size can make it unacceptable:
        // about 338,000 bytes against a limit of 65,536.
        var huge = "{" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"\"key{i}\": {i}")) + "}";
        File.WriteAllText(path, huge);
        using var logged = new LogRecorder(_log);

        var store = new SettingsStore(_directory, _log);

        Assert.False(store.HasKey("key0"));
        Assert.Contains("is corrupt (it is larger than 64 KiB)", Assert.Single(logged.Messages(LogLevel.Warning)));
        Assert.Equal(huge, File.ReadAllText(path + ".corrupt"));
    }

    [Fact]
    public void The_settings_file_reader_survives_any_bytes_and_reads_back_what_it_wrote()
    {
        // Random bytes hardly ever get past the first character of a JSON parser. Gluing tokens
        // together reaches deeper, with edge cases such as 2147483648, one more than an int holds,
        // and an escaped half of a surrogate pair.
        var jsonPieces = Gen.OneOf("{", "}", "[", "]", ":", ",", " ", "\"isMusicOn\"", "\"\"", "\"\\u0000\"", "\"\\ud800\"",
            "0", "-1", "2147483647", "2147483648", "1.5", "1e3", "null", "true", "\"1\"", "\xff");
        var almostJson = jsonPieces.List[0, 40].Select(pieces => System.Text.Encoding.UTF8.GetBytes(string.Concat(pieces)));
        // The parser must give either values or a text saying what is wrong. An exception also
        // fails the sample, so this checks that no input makes it throw.
        Gen.OneOf(Gen.Byte.Array[0, 600], almostJson).Sample(bytes =>
        {
            var values = SettingsFile.Parse(bytes, out var problem);
            Assert.True(values is not null || problem.Length > 0);
        }, iter: 5000);

        // Both sides are sorted by ordinal key before comparing, because the order of entries is
        // not part of what must survive the round trip.
        Gen.Dictionary(Gen.String, Gen.Int)[0, 12].Sample(values =>
            Assert.Equal(values.OrderBy(v => v.Key, StringComparer.Ordinal), SettingsFile.Parse(SettingsFile.Format(values), out _)!.OrderBy(v => v.Key, StringComparer.Ordinal)));
    }

    [Fact]
    public void A_resource_path_always_gives_the_same_object_and_a_missing_one_gives_none()
    {
        // CreateDirectory makes both levels and returns the inner one, so its parent is the assets
        // root that the resource paths start from.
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
        // One error for the missing sprite and one for the missing sound; the two successful loads
        // log none.
        Assert.Equal(2, logged.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void A_sound_knows_its_length_from_its_header()
    {
        var root = Directory.CreateDirectory(Path.Combine(_directory, "assets", "Sounds")).Parent!.FullName;
        File.WriteAllBytes(Path.Combine(root, "Sounds", "click.wav"), SilentWav(sampleRate: 22050, samples: 3308));
        var clip = new Resources(root, _log).LoadSound("Sounds/click");
        Assert.NotNull(clip);
        // 3308 samples at 22050 per second last 0.15002 seconds, which is 0.15 to three decimals.
        Assert.Equal(0.15f, clip.LengthSeconds, 3);
    }

    private static byte[] SilentWav(int sampleRate, int samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The size field counts all that follows its own 8 bytes: 36 bytes of header plus 2 bytes
        // per sample. For 3308 samples that is 6652 in a file of 6660 bytes.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // Describes uncompressed mono sound at 16 bits, hence 2 bytes per sample and sampleRate *
        // 2 bytes per second.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return stream.ToArray();
    }

    private static byte[] OnePixelPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");
}
