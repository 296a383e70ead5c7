using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Results;

namespace Quillmark.Game.Menu;

/// <summary>One way of playing's row on the results panel: its wins, draws, losses and streak.</summary>
public sealed record ResultRow(WayOfPlaying Way, Text Wins, Text Draws, Text Losses, Text Streak);

/// <summary>
/// The results panel of the main menu: the record of every way of playing, read again each time the panel
/// comes in, and a way to clear it that asks first. It slides in and out on the trigger "slidePanel", as
/// the settings panel does.
/// </summary>
public sealed class ResultsPanel : Component
{
    /// <summary>What the streak column shows before a way of playing's first match.</summary>
    public const string NoStreak = "–";

    public ResultRow[] rows = [];

    /// <summary>Asks whether to clear the record; shown over the panel, it takes every tap on it.</summary>
    public SceneObject confirmation = null!;

    private ResultsStore? _store;

    private ResultsStore Store => _store ??= ResultsStore.Of(Runtime);

    /// <summary>Slides the panel in, showing the record as it is now, or out again.</summary>
    public void Toggle()
    {
        var animator = Owner.GetComponent<Animator>();
        if (animator?.State != "Shown")
        {
            Store.Reload();
            ShowRecords();
        }
        confirmation.Hide();
        animator?.SetTrigger(MenuNames.SlidePanelTrigger);
    }

    public void AskToClear() => confirmation.Show();

    public void ConfirmClear()
    {
        Store.Clear();
        confirmation.Hide();
    }

    public void KeepRecords() => confirmation.Hide();

    protected override void OnStarted()
    {
        Store.Changed += ShowRecords;
        ShowRecords();
    }

    protected override void OnDestroyed()
    {
        if (_store is not null)
            _store.Changed -= ShowRecords;
    }

    private void ShowRecords()
    {
        foreach (var row in rows)
        {
            var record = Store[row.Way];
            row.Wins.Value = Count(record.Wins);
            row.Draws.Value = Count(record.Draws);
            row.Losses.Value = Count(record.Losses);
            row.Streak.Value = record.StreakOutcome switch
            {
                MatchOutcome.Win => "W" + Count(record.Streak),
                MatchOutcome.Draw => "D" + Count(record.Streak),
                MatchOutcome.Loss => "L" + Count(record.Streak),
                _ => NoStreak,
            };
        }
    }

    private static string Count(int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
