using System.Numerics;
using Quillmark.Engine;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Storage;
using Quillmark.Engine.Testing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Scenes;

namespace Quillmark.Game.Tests;

/// <summary>Tests that touch the process-wide match state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchStateCollection
{
    public const string Name = "Match state";
}

public enum Screen { Portrait, Landscape }

/// <summary>The real "Game" scene on a headless runtime with a manual clock, played through taps.</summary>
internal sealed class GameTable
{
    private GameTable(HeadlessDriver driver)
    {
        Driver = driver;
        Controller = driver.Runtime.Find("GameController")!.GetComponent<GameController>()!;
    }

    public HeadlessDriver Driver { get; }

    public Runtime Runtime => Driver.Runtime;

    public GameController Controller { get; }

    public RecordingAudioOutput Audio => (RecordingAudioOutput)Runtime.Audio;

    public RecordingVibrator Vibrator => (RecordingVibrator)Runtime.Vibrator;

    public string TurnLabel => Controller.restartButton.GetComponentInChildren<Text>()!.Value;

    public string? Result => Controller.gameOverPanel.IsShown ? Controller.gameOverText.Value : null;

    /// <summary>A fresh match state and a freshly loaded "Game" scene, one frame in.</summary>
    public static GameTable Start(bool singlePlayer, Screen screen = Screen.Portrait, int seed = 1, Action<SettingsStore>? settings = null)
    {
        var (width, height) = screen == Screen.Portrait ? (1080, 1920) : (1920, 1080);
        return Start(singlePlayer, width, height, seed, settings);
    }

    /// <summary>The same on a screen of <paramref name="width"/> × <paramref name="height"/>; <paramref name="beforeFirstFrame"/>
    /// runs once the scene is loaded, before its first frame (as a command that comes at once).</summary>
    public static GameTable Start(bool singlePlayer, int width, int height, int seed = 1, Action<SettingsStore>? settings = null, Action<Runtime>? beforeFirstFrame = null)
    {
        ProcessState.Reset();
        GameValues.isSinglePlayer = singlePlayer;
        var store = SettingsStore.InMemory(new Log { WritesToConsole = false });
        settings?.Invoke(store);
        var driver = HeadlessDriver.Create(width, height, seed, store);
        GameScenes.Register(driver.Runtime.Scenes);
        driver.Runtime.LoadSceneNow("Game");
        beforeFirstFrame?.Invoke(driver.Runtime);
        driver.Step();
        return new GameTable(driver);
    }

    public Image Cell(int number) => Controller.buttonList[number];

    public bool IsMarked(int number) => Cell(number).Sprite is not null;

    public int MarkedCells => Enumerable.Range(0, 9).Count(IsMarked);

    public void TapCell(int number) => Driver.Tap(Cell(number).Owner);

    public void ChooseSide(bool cross) => Driver.Tap((cross ? Controller.playerX : Controller.playerO).button.Owner);

    /// <summary>Runs until the result shows (once the last mark and the line are drawn); returns it.</summary>
    public string? WaitForResult()
    {
        Driver.RunUntil(() => Result is not null, 120);
        return Result;
    }

    /// <summary>Against the computer: taps the human's first free cell at each of its turns until the result shows; the result.</summary>
    public string PlayFreeCellsToTheResult()
    {
        while (!Controller.IsMatchOver)
        {
            Assert.True(Driver.RunUntil(() => Controller.IsMatchOver || (GameValues.isInput && GameValues.isPlayerTurn), 600), "neither the result nor the human's turn came");
            if (!Controller.IsMatchOver)
                TapCell(Enumerable.Range(0, 9).First(cell => !IsMarked(cell)));
        }
        return WaitForResult() ?? throw new InvalidOperationException("The match ended but no result showed.");
    }

    public void WaitForInput() => Assert.True(Driver.RunUntil(() => GameValues.isInput, 600), "the input gate never opened");

    /// <summary>Two players on one device: taps the cells in turn, each once the previous mark is drawn.</summary>
    public void Play(params int[] cells)
    {
        foreach (var cell in cells)
        {
            WaitForInput();
            TapCell(cell);
            Assert.True(IsMarked(cell), $"cell {cell} was not drawn");
        }
    }

    /// <summary>The centre of an object as laid out now, in world space.</summary>
    public Vector2 CentreOf(Image image)
    {
        Runtime.Layout();
        return image.Placement.LaidOutCentre;
    }
}
