/*
 * Checks the results store against real files in a temporary directory, and the parser and
 * formatter behind it against generated input. Most tests write through one store and read through
 * a second one built on the same directory, because only a new store shows what reached the disk.
 * The tests of bad input put the file there first and then build the store, with a LogRecorder
 * listening for what it says. The last test leaves the disk out and calls ResultsFile directly.
 */
using CsCheck;
using Quillmark.Engine;
using Quillmark.Engine.Storage;
using Quillmark.Game.Results;

namespace Quillmark.Game.Tests;

/// <summary>The record of results in its file beside the settings: kept across runs, set aside when corrupt, shared by two games.</summary>
public sealed class ResultsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also starts in an empty
    /// directory, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("qmex-results-").FullName;
    private readonly Log _log = new() { WritesToConsole = false };

    private string FilePath => Path.Combine(_directory, ResultsFile.FileName);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void The_record_is_kept_beside_the_settings_and_survives_a_restart()
    {
        // This store gets its directory only through the runtime's settings, while the restarted
        // one is given it directly; finding the results there shows that both use the same place.
        var runtime = new Runtime(new RuntimeOptions { Log = _log, Settings = new SettingsStore(_directory, _log) });
        ResultsStore.Of(runtime).Record(WayOfPlaying.Lan, MatchOutcome.Win);
        ResultsStore.Of(runtime).Record(WayOfPlaying.ComputerHard, MatchOutcome.Draw);

        var restarted = new ResultsStore(_directory, _log);

        Assert.True(File.Exists(FilePath));
        Assert.Equal(MatchRecord.Empty.With(MatchOutcome.Win), restarted[WayOfPlaying.Lan]);
        Assert.Equal(MatchRecord.Empty.With(MatchOutcome.Draw), restarted[WayOfPlaying.ComputerHard]);
        Assert.Equal(MatchRecord.Empty, restarted[WayOfPlaying.Online]);
    }

    /// <summary>
    /// The totals ignore order but the streak depends on it: win, draw, win gives 2 wins and 1
    /// draw, yet a streak of 1, since the draw broke the first one.
    /// </summary>
    public static TheoryData<MatchOutcome[], int, int, int, MatchOutcome?, int> Sequences => new()
    {
        // outcomes in order, then wins, draws, losses, the streak's outcome and its length
        { [], 0, 0, 0, null, 0 },
        { [MatchOutcome.Win, MatchOutcome.Win, MatchOutcome.Win], 3, 0, 0, MatchOutcome.Win, 3 },
        { [MatchOutcome.Win, MatchOutcome.Win, MatchOutcome.Loss], 2, 0, 1, MatchOutcome.Loss, 1 },
        { [MatchOutcome.Loss, MatchOutcome.Draw, MatchOutcome.Draw], 0, 2, 1, MatchOutcome.Draw, 2 },
        { [MatchOutcome.Win, MatchOutcome.Draw, MatchOutcome.Win], 2, 1, 0, MatchOutcome.Win, 1 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_match_adds_to_its_count_and_the_streak_counts_the_last_matches_that_ended_alike(MatchOutcome[] outcomes, int wins, int draws, int losses, MatchOutcome? streakOutcome, int streak)
    {
        var store = new ResultsStore(_directory, _log);
        foreach (var outcome in outcomes)
            store.Record(WayOfPlaying.Online, outcome);

        var expected = new MatchRecord { Wins = wins, Draws = draws, Losses = losses, StreakOutcome = streakOutcome, Streak = streak };
        Assert.Equal(expected, store[WayOfPlaying.Online]);
        // A second store reads the same record from the file, so the streak has to be saved along
        // with the counts.
        Assert.Equal(expected, new ResultsStore(_directory, _log)[WayOfPlaying.Online]);
    }

    /// <summary>
    /// The cases go from broken syntax through JSON of the wrong shape or type to well-formed
    /// values that cannot be true, such as a streak of 2 wins with only 1 win counted.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"lan\": null}")]
    [InlineData("{\"lan\": {\"wins\": \"3\"}}")]
    [InlineData("{\"lan\": {\"wins\": -1}}")]
    [InlineData("{\"lan\": {\"wins\": 1, \"streakOutcome\": \"win\", \"streak\": 2}}")]
    [InlineData("{\"lan\": {\"streakOutcome\": \"sulk\", \"streak\": 1}}")]
    public void A_corrupt_file_is_set_aside_and_the_record_starts_afresh(string content)
    {
        File.WriteAllText(FilePath, content);
        // The recorder has to be attached before the store is built, or a warning logged while
        // loading would be missed.
        using var logged = new LogRecorder(_log);

        var store = new ResultsStore(_directory, _log);

        Assert.Equal(MatchRecord.Empty, store[WayOfPlaying.Lan]);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        var warning = Assert.Single(logged.Messages(LogLevel.Warning));
        Assert.StartsWith($"Results file '{FilePath}' is corrupt (", warning);
        // Setting the file aside must leave its name free for saving: the next result has to reach
        // a new store.
        store.Record(WayOfPlaying.Lan, MatchOutcome.Loss);
        Assert.Equal(1, new ResultsStore(_directory, _log)[WayOfPlaying.Lan].Losses);
    }

    [Fact]
    public void Two_games_on_one_directory_add_to_each_others_counts()
    {
        var first = new ResultsStore(_directory, _log);
        var second = new ResultsStore(_directory, _log);

        // Both stores were built before there was a file. If a save wrote only what its own store
        // remembered, the second game's loss would wipe out the first game's win, and the count
        // would be 0 and 1 instead of 1 and 1.
        first.Record(WayOfPlaying.Lan, MatchOutcome.Win);
        second.Record(WayOfPlaying.Lan, MatchOutcome.Loss);
        first.Record(WayOfPlaying.Bluetooth, MatchOutcome.Draw);

        var record = new ResultsStore(_directory, _log);
        Assert.Equal((1, 1), (record[WayOfPlaying.Lan].Wins, record[WayOfPlaying.Lan].Losses));
        Assert.Equal(1, record[WayOfPlaying.Bluetooth].Draws);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_said_once_never_saved_over_and_the_game_counts_on_in_memory()
    {
        File.WriteAllText(FilePath, "{\"lan\": {\"wins\": 5, \"streakOutcome\": \"win\", \"streak\": 5}}");
        // Another program holds the file for itself, so reading it fails, as a file without read permission does.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var logged = new LogRecorder(_log);
            var store = new ResultsStore(_directory, _log);
            // Two results are recorded so that a warning repeated at each match would show up as
            // more than one.
            store.Record(WayOfPlaying.Lan, MatchOutcome.Loss);
            store.Record(WayOfPlaying.Lan, MatchOutcome.Loss);
            Assert.Equal(2, store[WayOfPlaying.Lan].Losses);
            // Said once, not again at every match.
            Assert.StartsWith($"Results file '{FilePath}' cannot be read (", Assert.Single(logged.Messages(LogLevel.Warning)));
        }

        // With the file released, a new store still finds the 5 wins, so neither loss was written
        // over them.
        Assert.Equal(5, new ResultsStore(_directory, _log)[WayOfPlaying.Lan].Wins);
    }

    [Fact]
    public void Ways_of_playing_this_game_does_not_know_are_kept_through_a_save()
    {
        File.WriteAllText(FilePath, "{\"chess\": {\"wins\": 2}}");

        new ResultsStore(_directory, _log).Record(WayOfPlaying.Lan, MatchOutcome.Win);

        Assert.Contains("\"chess\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void The_results_file_reader_survives_any_bytes_and_reads_back_what_it_wrote()
    {
        // The pieces include what a reader trips over: half a surrogate pair, the largest int and
        // the number after it, a fraction, and a number in quotes.
        var jsonPieces = Gen.OneOf("{", "}", "[", "]", ":", ",", " ", "\"lan\"", "\"wins\"", "\"streak\"", "\"streakOutcome\"", "\"win\"", "\"draw\"",
            "\"\\ud800\"", "0", "-1", "2147483647", "2147483648", "1.5", "null", "true", "\"1\"", "\xff");
        var almostJson = jsonPieces.List[0, 40].Select(pieces => System.Text.Encoding.UTF8.GetBytes(string.Concat(pieces)));
        // Random bytes seldom get past the first character of JSON, so strings of JSON pieces are
        // mixed in to reach the checks further inside.
        Gen.OneOf(Gen.Byte.Array[0, 600], almostJson).Sample(bytes =>
        {
            var records = ResultsFile.Parse(bytes, out var problem);
            // Parse has two permitted results: records that are all possible, or null with a
            // problem described. An exception fails the sample as well.
            Assert.True(records is not null ? records.Values.All(r => r.IsPossible) : problem.Length > 0);
        }, iter: 5000);

        var outcomes = Gen.Enum<MatchOutcome>().Array[0, 30];
        // Records are built by playing out outcomes from an empty one, so the generator makes only
        // counts and streaks that matches can lead to.
        var record = outcomes.Select(played => played.Aggregate(MatchRecord.Empty, (r, outcome) => r.With(outcome)));
        Gen.Dictionary(Gen.String, record)[0, 10].Sample(records =>
        {
            var read = ResultsFile.Parse(ResultsFile.Format(records), out var problem);
            Assert.True(read is not null, problem);
            // Both sides are sorted by key because the order of the entries is not part of what
            // must survive the round trip.
            Assert.Equal(records.OrderBy(r => r.Key, StringComparer.Ordinal), read.OrderBy(r => r.Key, StringComparer.Ordinal));
        });
    }
}
