using System.Text.Json.Serialization;

namespace Quillmark.Game.Results;

/// <summary>How a match ended for this machine's player (with two players on one machine, for the cross).</summary>
public enum MatchOutcome
{
    [JsonStringEnumMemberName("win")]
    Win,

    [JsonStringEnumMemberName("draw")]
    Draw,

    [JsonStringEnumMemberName("loss")]
    Loss,
}

/// <summary>
/// One way of playing's record: wins, draws and losses, and the current streak, the number of matches in a
/// row, up to the last, that ended as the last did. Counts stop at the largest whole number rather than
/// wrapping round.
/// </summary>
public sealed record MatchRecord
{
    public static readonly MatchRecord Empty = new();

    public int Wins { get; init; }

    public int Draws { get; init; }

    public int Losses { get; init; }

    /// <summary>How the last match ended; null before the first.</summary>
    public MatchOutcome? StreakOutcome { get; init; }

    /// <summary>Matches in a row, up to the last, that ended as <see cref="StreakOutcome"/> says.</summary>
    public int Streak { get; init; }

    public int Count(MatchOutcome outcome) => outcome switch
    {
        MatchOutcome.Win => Wins,
        MatchOutcome.Draw => Draws,
        _ => Losses,
    };

    /// <summary>This record with one more match that ended so.</summary>
    public MatchRecord With(MatchOutcome outcome) => this with
    {
        Wins = outcome == MatchOutcome.Win ? OneMore(Wins) : Wins,
        Draws = outcome == MatchOutcome.Draw ? OneMore(Draws) : Draws,
        Losses = outcome == MatchOutcome.Loss ? OneMore(Losses) : Losses,
        StreakOutcome = outcome,
        Streak = outcome == StreakOutcome ? OneMore(Streak) : 1,
    };

    /// <summary>Whether the numbers can have come from play: none below zero, and a streak no longer than its outcome's count.</summary>
    public bool IsPossible =>
        Wins >= 0 && Draws >= 0 && Losses >= 0
        && (StreakOutcome is { } outcome ? Streak >= 1 && Streak <= Count(outcome) : Streak == 0);

    private static int OneMore(int count) => count == int.MaxValue ? count : count + 1;
}
