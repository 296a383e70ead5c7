/*
 * Plays matches to their result, or leaves one half way, and compares the records kept by the
 * runtime with the expected counts. GameTable supplies the board and the taps, and Records reads
 * back what was stored for each way of playing.
 */
using Quillmark.Game.Core;
using Quillmark.Game.Results;

namespace Quillmark.Game.Tests;

/// <summary>Matches on one machine in its record of results: each counted once when its result comes, an abandoned one not at all.</summary>
[Collection(MatchStateCollection.Name)]
public class MatchResultsTests
{
    [Fact]
    public void Two_players_on_one_machine_count_each_match_once_from_the_cross_s_side()
    {
        var table = GameTable.Start(singlePlayer: false);
        // With cells numbered row by row, the first list gives the cross 0, 1, 2 and a win, the
        // second gives the other side 0, 1, 2 and a loss, and the third fills the board without a
        // line.
        foreach (var moves in new[] { new[] { 0, 3, 1, 4, 2 }, [3, 0, 4, 1, 8, 2], [0, 1, 2, 4, 3, 5, 7, 6, 8] })
        {
            table.ChooseSide(cross: true);
            table.Play(moves);
            Assert.NotNull(table.WaitForResult());
            // The match runs on for two seconds after its result, so a result counted again in
            // later frames would show in the totals.
            table.Driver.RunFor(2f);
            table.Controller.RestartGame();
        }

        // The draw came last, so it is the current streak, with length 1.
        var expected = new MatchRecord { Wins = 1, Draws = 1, Losses = 1, StreakOutcome = MatchOutcome.Draw, Streak = 1 };
        Assert.Equal([(WayOfPlaying.TwoPlayers, expected)], Records.Kept(table.Runtime));
    }

    [Fact]
    public void A_match_against_the_computer_counts_for_the_strength_it_was_played_at()
    {
        var table = GameTable.Start(singlePlayer: true, settings: s => ComputerStrengths.Store(s, ComputerStrength.Unbeatable));
        table.ChooseSide(cross: false);
        var result = table.PlayFreeCellsToTheResult();
        Assert.Equal([Records.OneMatch(WayOfPlaying.ComputerUnbeatable, result)], Records.Kept(table.Runtime));
    }

    [Fact]
    public void A_match_left_before_its_result_counts_as_nothing()
    {
        var table = GameTable.Start(singlePlayer: false);
        table.ChooseSide(cross: true);
        table.Play(0, 3, 1);

        table.Driver.Tap(MenuTable.BackButton);
        Assert.True(table.Driver.RunUntil(() => table.Runtime.SceneName == "Menu", 120));

        Assert.Empty(Records.Kept(table.Runtime));
    }
}
