/*
 * Drives the main menu headlessly, by taps and key presses, and compares what the results card
 * displays with the ResultsStore of the same runtime. The tests put outcomes straight into the
 * store, bring the card in through Open, and then read either its labels through Row or the store
 * itself. The question about clearing lies inside the card, so its path begins with the card's.
 * After opening or closing the card a test runs the driver for a second before it goes on.
 */
using Quillmark.Engine.Input;
using Quillmark.Engine.Ui;
using Quillmark.Game.Results;

namespace Quillmark.Game.Tests;

/// <summary>The results card of the main menu: what it shows, and clearing, which asks first.</summary>
[Collection(MatchStateCollection.Name)]
public class ResultsPanelTests
{
    private const string Panel = MenuTable.ResultsPanel;
    private const string Confirm = Panel + "/ClearConfirm";

    [Fact]
    public void The_card_shows_each_way_of_playing_s_counts_and_streak_as_they_are_when_it_opens()
    {
        var table = MenuTable.Open();
        var store = ResultsStore.Of(table.Runtime);
        store.Record(WayOfPlaying.Lan, MatchOutcome.Loss);
        store.Record(WayOfPlaying.Lan, MatchOutcome.Win);
        store.Record(WayOfPlaying.Lan, MatchOutcome.Win);

        Open(table);
        // The loss came before the two wins, so it stays in the losses but is no part of the
        // streak: 2 wins, 0 draws, 1 loss, W2.
        Assert.Equal(["2", "0", "1", "W2"], Row(table, "lan"));
        Assert.Equal(["0", "0", "0", Menu.ResultsPanel.NoStreak], Row(table, "computerHard"));

        // The card is already open here, so its row has to follow a new result without another tap
        // or a step of the driver.
        store.Record(WayOfPlaying.ComputerHard, MatchOutcome.Draw);
        Assert.Equal(["0", "1", "0", "D1"], Row(table, "computerHard"));
    }

    [Fact]
    public void Clearing_asks_first_and_only_Clear_forgets_the_record()
    {
        var table = MenuTable.Open();
        var store = ResultsStore.Of(table.Runtime);
        store.Record(WayOfPlaying.Online, MatchOutcome.Win);
        Open(table);

        table.Tap(Panel + "/ClearButton");
        Assert.True(table.IsShown(Confirm));
        Assert.Equal(1, store[WayOfPlaying.Online].Wins);
        table.Tap(Confirm + "/KeepButton");
        Assert.False(table.IsShown(Confirm));
        Assert.Equal(1, store[WayOfPlaying.Online].Wins);

        table.Tap(Panel + "/ClearButton");
        table.Tap(Confirm + "/ConfirmButton");

        Assert.False(table.IsShown(Confirm));
        Assert.Equal(MatchRecord.Empty, store[WayOfPlaying.Online]);
        Assert.Equal(["0", "0", "0", Menu.ResultsPanel.NoStreak], Row(table, "online"));
    }

    [Fact]
    public void While_it_asks_the_keyboard_reaches_only_its_two_answers_and_closing_the_card_takes_the_question_away()
    {
        var table = MenuTable.Open();
        ResultsStore.Of(table.Runtime).Record(WayOfPlaying.Bluetooth, MatchOutcome.Draw);
        Open(table);
        table.Tap(Panel + "/ClearButton");

        // Seven presses over two buttons repeat themselves; the set drops the repeats, and sorting
        // by name leaves the order of the visits untested.
        var reached = new HashSet<string>();
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Up, Key.Left, Key.Right, Key.Down })
        {
            table.Driver.Press(key);
            reached.Add(table.Runtime.Router.Focused!.Owner.Name);
        }
        Assert.Equal(["ConfirmButton", "KeepButton"], reached.Order());

        // A tap beside the card, where the quit button lies under the dim, closes it.
        table.Tap(MenuTable.MenuCanvas + "/QuitButton");
        table.Driver.RunFor(1f);
        Assert.False(table.Runtime.QuitRequested);
        // The start screen was left the first time, so only the results tile is tapped. A question
        // that had merely slid away with the card would show again here.
        Open(table, tapTile: false);
        Assert.False(table.IsShown(Confirm));
        Assert.Equal(1, ResultsStore.Of(table.Runtime)[WayOfPlaying.Bluetooth].Draws);
    }

    [Fact]
    public void The_keyboard_alone_opens_the_card_asks_to_clear_and_clears()
    {
        var table = MenuTable.Open();
        ResultsStore.Of(table.Runtime).Record(WayOfPlaying.Lan, MatchOutcome.Win);
        table.Tap(MenuTable.StartCanvas + "/PlayButton");
        table.Driver.RunFor(1f);

        // The focus sits on the tile's Face child, while a tap is aimed at the tile itself.
        FocusAndPress(table, MenuTable.MenuCanvas + "/Buttons/ResultsButton/Face");
        table.Driver.RunFor(1f);
        FocusAndPress(table, Panel + "/ClearButton");
        Assert.True(table.IsShown(Confirm));
        FocusAndPress(table, Confirm + "/ConfirmButton");

        Assert.False(table.IsShown(Confirm));
        Assert.Equal(MatchRecord.Empty, ResultsStore.Of(table.Runtime)[WayOfPlaying.Lan]);
    }

    /// <summary>Tabs until <paramref name="path"/> has the focus, then presses Enter.</summary>
    private static void FocusAndPress(MenuTable table, string path)
    {
        // The limit turns a path that Tab cannot reach into a failed assertion below instead of an
        // endless loop.
        for (var tabs = 0; tabs < 20 && table.Runtime.Router.Focused?.Owner.Path != path; tabs++)
            table.Driver.Press(Key.Tab);
        Assert.Equal(path, table.Runtime.Router.Focused?.Owner.Path);
        table.Driver.Press(Key.Enter);
    }

    private static void Open(MenuTable table, bool tapTile = true)
    {
        if (tapTile)
            table.Tap(MenuTable.StartCanvas + "/PlayButton");
        table.Tap(MenuTable.MenuCanvas + "/Buttons/ResultsButton");
        table.Driver.RunFor(1f);
    }

    private static string[] Row(MenuTable table, string key) =>
        new[] { "Wins", "Draws", "Losses", "Streak" }.Select(column => table.At($"{Panel}/Rows/{key}/{column}").GetComponent<Text>()!.Value).ToArray();
}
