using Quillmark.Engine;
using Quillmark.Game.Results;

namespace Quillmark.Game.Tests;

/// <summary>What a machine's record of results holds.</summary>
internal static class Records
{
    /// <summary>Every way of playing with a match in its record.</summary>
    public static (WayOfPlaying Way, MatchRecord Record)[] Kept(Runtime runtime) =>
        WaysOfPlaying.All.Select(way => (way, ResultsStore.Of(runtime)[way])).Where(r => r.Item2 != MatchRecord.Empty).ToArray();

    /// <summary>A record of one match that ended as the result banner says.</summary>
    public static (WayOfPlaying, MatchRecord) OneMatch(WayOfPlaying way, string result) => (way, MatchRecord.Empty.With(result switch
    {
        "You Win" or "'X' Wins!" => MatchOutcome.Win,
        "It's a Draw" => MatchOutcome.Draw,
        _ => MatchOutcome.Loss,
    }));
}
