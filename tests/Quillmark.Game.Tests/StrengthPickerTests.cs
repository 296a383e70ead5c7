/*
 * Plays the single-player screen through GameTable and checks that the strength picker, the stored
 * setting and the computer's play agree. Stored reads the setting and Highlighted reads the
 * drawing; they are mostly compared together, so that neither can change without the other. The
 * picker is open until a side is chosen and stays locked through the result until the game is
 * restarted, and the first test walks through those stages in that order.
 */
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

/// <summary>The computer's strength on the single-player screen: chosen before a match, kept, and played at.</summary>
[Collection(MatchStateCollection.Name)]
public class StrengthPickerTests
{
    private const string Picker = "Canvas/GameScreen/Strength";

    [Fact]
    public void A_strength_is_chosen_before_a_match_kept_in_the_settings_and_locked_until_the_next_choice_of_side()
    {
        var table = GameTable.Start(singlePlayer: true);
        // With nothing stored beforehand the strength is Classic.
        Assert.Equal(ComputerStrength.Classic, Stored(table));
        Assert.Equal("Classic", Highlighted(table));

        table.Driver.Tap(Picker + "/Hard");
        Assert.Equal((ComputerStrength.Hard, "Hard"), (Stored(table), Highlighted(table)));
        Assert.Equal(1, table.Audio.Count("click"));

        table.ChooseSide(cross: true);
        // The tap lands on a locked choice, so both the setting and the highlight must stay at
        // Hard.
        table.Driver.Tap(Picker + "/Easy");
        Assert.False(Choice(table, "Easy").Interactable);
        Assert.Equal((ComputerStrength.Hard, "Hard"), (Stored(table), Highlighted(table)));

        // The end of a match does not unlock the picker; only the restart below does.
        table.PlayFreeCellsToTheResult();
        table.Driver.Tap(Picker + "/Easy");
        Assert.Equal(ComputerStrength.Hard, Stored(table));

        table.Controller.RestartGame();
        table.Driver.Step();
        table.Driver.Tap(Picker + "/Easy");
        Assert.Equal((ComputerStrength.Easy, "Easy"), (Stored(table), Highlighted(table)));
    }

    [Fact]
    public void The_match_is_played_at_the_stored_strength()
    {
        // Only the centre saves the game after a corner opening; the classic search plays elsewhere from starting depth 4 up.
        bool AnswersTheCentre(ComputerStrength strength, int seed)
        {
            // The strength is stored before the table starts and the picker is never touched, so
            // the setting alone decides how the computer plays.
            var table = GameTable.Start(singlePlayer: true, seed: seed, settings: s => ComputerStrengths.Store(s, strength));
            table.ChooseSide(cross: true);
            table.TapCell(0);
            // Two marked cells mean the player's corner and the computer's answer, so cell 4, the
            // centre, is looked at only once the computer has moved.
            Assert.True(table.Driver.RunUntil(() => table.MarkedCells == 2, 200));
            return table.IsMarked(4);
        }

        var seeds = Enumerable.Range(1, 8).ToArray();
        Assert.All(seeds, seed => Assert.True(AnswersTheCentre(ComputerStrength.Unbeatable, seed), $"seed {seed}"));
        // Unbeatable must take the centre for all eight seeds and Classic must miss it at least
        // once. Without the second check, a game that ignored the setting and always played its
        // best would pass.
        Assert.Contains(seeds, seed => !AnswersTheCentre(ComputerStrength.Classic, seed));
    }

    [Fact]
    public void Tab_reaches_every_strength_and_Enter_chooses_the_focused_one()
    {
        var table = GameTable.Start(singlePlayer: true);
        var reached = new HashSet<string>();
        for (var tabs = 0; tabs < 20; tabs++)
        {
            table.Driver.Press(Engine.Input.Key.Tab);
            if (table.Runtime.Router.Focused?.Owner.Parent?.Name == "Strength")
                reached.Add(table.Runtime.Router.Focused.Owner.Name);
        }
        Assert.Equal(["Classic", "Easy", "Hard", "Unbeatable"], reached.Order());

        // This loop needs no limit, because the assertion above has shown that Tab reaches
        // Unbeatable.
        while (table.Runtime.Router.Focused?.Owner.Name != "Unbeatable")
            table.Driver.Press(Engine.Input.Key.Tab);
        table.Driver.Press(Engine.Input.Key.Enter);
        Assert.Equal(ComputerStrength.Unbeatable, Stored(table));
    }

    [Fact]
    public void Two_players_on_one_machine_have_no_strength_to_choose()
    {
        var table = GameTable.Start(singlePlayer: false);
        // The picker is absent from the scene, not merely hidden or disabled.
        Assert.Null(table.Runtime.FindByPath(Picker));
    }

    private static ComputerStrength Stored(GameTable table) => ComputerStrengths.Stored(table.Runtime.Settings);

    private static Button Choice(GameTable table, string name) => table.Runtime.FindByPath($"{Picker}/{name}")!.GetComponent<Button>()!;

    /// <summary>The one choice drawn in full chalk white, as only the stored strength is.</summary>
    private static string Highlighted(GameTable table) =>
        Assert.Single(table.Runtime.FindByPath(Picker)!.Children, c => c.GetComponent<Image>()!.Color.A == 1f).Name;
}
