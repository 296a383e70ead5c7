using System.Collections;
using System.Numerics;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;
using Quillmark.Game.Results;

namespace Quillmark.Game.Core;

/// <summary>
/// The board controller of a game scene: the start and reset of the board, the choice of the starting
/// side, the end of every turn with the line tests and the end of the match, the side highlight, the turn
/// label, the computer's moves and the network status panel.
/// </summary>
public sealed class GameController : Component, IMarkOwner
{
    /// <summary>The winner given to <see cref="GameOver"/> when the board is full without a line.</summary>
    public const string DrawResult = "draw";

    private const float TurnLabelDelay = 1f;
    private const float ComputerMoveDelay = 1.5f;
    private const float ZeroDirection = 0.00001f;
    private const int DiagonalAngle = 45;

    /// <summary>The eight line tests, in the order they are made: cells (the middle one names the winner
    /// and places the line), the line's angle, and whether the row rule places it.</summary>
    private static readonly WinLine[] LineTests =
    [
        new(0, 1, 2, 90, IsRow: true),
        new(3, 4, 5, 90, IsRow: true),
        new(6, 7, 8, 90, IsRow: true),
        new(0, 3, 6, 0, IsRow: false),
        new(1, 4, 7, 0, IsRow: false),
        new(2, 5, 8, 0, IsRow: false),
        new(0, 4, 8, 45, IsRow: false),
        new(2, 4, 6, -45, IsRow: false),
    ];

    /// <summary>The cell images, in cell-number order (3 × row + column).</summary>
    public Image[] buttonList = [];

    public SceneObject gameOverPanel = null!;
    public Text gameOverText = null!;

    /// <summary>Restarts the match in the "Game" scene; doubles as the turn label against the computer.</summary>
    public SceneObject restartButton = null!;

    public SceneObject header = null!;
    public Player playerX = null!;
    public Player playerO = null!;
    public PlayerColor activePlayerColor = new();
    public PlayerColor inactivePlayerColor = new();
    public SceneObject startInfo = null!;
    public SceneObject? networkStatusPanel;
    public SceneObject boardPanel = null!;
    public SoundClip? winSound;
    public SoundClip? looseSound;

    /// <summary>Holds the scene's menu component and the audio source of every game sound.</summary>
    public SceneObject menuManager = null!;

    public SceneObject gameOverLine = null!;

    /// <summary>Fill added to the game-over line per second.</summary>
    public float fillGameOverLineSpeed = 0.01f;

    public SoundClip? chalkStroke;
    public SceneObject? radialLoadingObject;
    public SceneObject? radialInitializingLAN;
    public readonly MiniMax minimaxAlgo = new();

    /// <summary>LAN and online play: the match object through which side choices and the end of the match are sent.</summary>
    public MultiplayerScript? multiplayerScript;

    /// <summary>The position objects (tagged "Position"), found at the start of a single-player scene.</summary>
    public SceneObject[] positionArr = [];

    public readonly Dictionary<string, int> boardStringIntegerMapper = new(StringComparer.Ordinal)
    {
        ["[0,0]"] = 0, ["[0,1]"] = 1, ["[0,2]"] = 2,
        ["[1,0]"] = 3, ["[1,1]"] = 4, ["[1,2]"] = 5,
        ["[2,0]"] = 6, ["[2,1]"] = 7, ["[2,2]"] = 8,
    };

    public Vector3 initialGameOverLinePos;

    /// <summary>The second stroke of the last cross the computer drew.</summary>
    public Image? cloneCross { get; set; }

    /// <summary>A cell tapped by two players while the last mark was still being drawn, played once it is.</summary>
    private GridSpace? _tapAfterDrawing;

    /// <summary>Shows the end of the match once the last mark and the game-over line are drawn.</summary>
    private Routine? _resultReveal;

    private AudioSource? GameAudio => menuManager.GetComponent<AudioSource>();

    private MenuManager? Menu => menuManager.GetComponent<MenuManager>();

    private Text TurnLabel => restartButton.GetComponentInChildren<Text>()!;

    /// <summary>From the end of a match (<see cref="GameOver"/>) until the board is reset.</summary>
    public bool IsMatchOver { get; private set; }

    private bool SoundIsOn => StoredSettings.IsOn(Runtime.Settings, StoredSettings.Sound);

    /// <summary>The other side's image: the nought for the cross, the cross for anything else.</summary>
    public Sprite FlipPlayerSide(Sprite? input) =>
        Runtime.Resources.LoadRequiredSprite(Sides.IsCross(input) ? Sides.NoughtPath : Sides.CrossPath);

    public Sprite? GetPlayerSide() => GameValues.playerSide;

    // ---- Start, reset and the choice of side ----

    protected override void OnStarted()
    {
        // In the networked scenes the connection manager initialises the board when a match begins.
        if (!SceneNames.IsNetworked(Runtime.SceneName))
        {
            SetGameControllerReferenceOnButtons();
            InitializeGame();
        }
        else
        {
            // A side chosen in an earlier scene must not bring this board's header up before its own match.
            GameValues.isStartingSideSelected = false;
            header.Hide();
        }
        if (GameValues.isSinglePlayer)
        {
            GameValues.isPlayerTurn = true;
            InitBoard();
        }
        var linePosition = gameOverLine.Placement.AnchoredPosition;
        initialGameOverLinePos = new Vector3(linePosition.X, linePosition.Y, 0f);
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.BackPressed)
            Runtime.Quit();
        if (_tapAfterDrawing is { } cell && GameValues.isInput)
        {
            _tapAfterDrawing = null;
            // As a tap would: nothing if the cell was marked or the board locked in the meantime.
            cell.button.Press();
        }
    }

    /// <summary>Keeps a tap made while a mark is drawn, to play it when the drawing ends; a later tap replaces it.</summary>
    public void KeepTapUntilDrawn(GridSpace cell) => _tapAfterDrawing = cell;

    /// <summary>Clears the board and the end-of-match screen. Leaves the cells' clickability as it is.</summary>
    public void InitializeGame()
    {
        _tapAfterDrawing = null;
        EndMatchOver();
        gameOverPanel.Hide();
        ResetGameOverLine();
        GameValues.moveCount = 0;
        restartButton.Hide();
        GameValues.isGameOver = false;
        foreach (var cellImage in buttonList)
            cellImage.FillAmount = 0f;
        DestroySecondStrokes();
        header.Hide();
        GameValues.isStartingSideSelected = false;
    }

    public void InitBoard() => positionArr = Runtime.FindAllWithTag("Position").ToArray();

    /// <summary>A side button: sets <see cref="GameValues.playerSide"/>, highlights it and starts play.</summary>
    public void SetStartingSide(Image startingSide)
    {
        GameValues.playerSide = startingSide.Sprite?.Name == Sides.NoughtName
            ? startingSide.Sprite
            : Runtime.Resources.LoadRequiredSprite(Sides.CrossPath);
        HighlightSide(cross: Sides.IsCross(GameValues.playerSide));
        if (!GameValues.isMultiPlayer)
            StartGame();
        else if (multiplayerScript is not null)
            multiplayerScript.IncPlayerChipSel();
        else
            Runtime.Log.Warning("A side was chosen before the match object exists; the choice is not sent.");
        Menu?.PlayButtonClickSound();
        if (GameValues.isPortraitMode)
        {
            SetPanelsShown(false);
            header.Show();
            GameValues.isStartingSideSelected = true;
        }
        else
        {
            SetPanelsShown(true);
            header.Hide();
        }
        if (GameValues.isSinglePlayer)
        {
            restartButton.Show();
            restartButton.GetComponent<Image>()!.Color = Color.Clear;
            TurnLabel.Value = GameValues.isPlayerTurn ? "Your Turn!" : "AI Turn!";
        }
    }

    /// <summary>Opens the board for moves.</summary>
    public void StartGame()
    {
        SetBoardInteractable(true);
        SetPlayerButtons(false);
        startInfo.Hide();
        GameValues.isInput = true;
    }

    /// <summary>Clears the board for the next match; the cells stay locked until a side is chosen again.</summary>
    public void RestartGame()
    {
        _tapAfterDrawing = null;
        EndMatchOver();
        GameValues.moveCount = 0;
        gameOverPanel.Hide();
        ResetGameOverLine();
        restartButton.Hide();
        SetPlayerButtons(true);
        SetPlayerColorsInactive();
        startInfo.Show();
        foreach (var cellImage in buttonList)
        {
            cellImage.FillAmount = 0f;
            cellImage.Placement.Rotation = 0f;
            cellImage.Sprite = null;
            cellImage.Color = cellImage.Color.WithAlpha(0f);
        }
        if (GameValues.isSinglePlayer)
            GameValues.isPlayerTurn = true;
        Menu?.PlayButtonClickSound();
        DestroySecondStrokes();
        SetPanelsShown(true);
    }

    /// <summary>
    /// The restart button's click. Against the computer the button serves as the turn label during play;
    /// it restarts only once the match is over.
    /// </summary>
    public void OnRestartButtonClicked()
    {
        if (gameOverPanel.IsShown)
            RestartGame();
    }

    /// <summary>Shows or hides the image elements of both side panels (their backgrounds; the emblems stay).</summary>
    public void SetPanelsShown(bool shown)
    {
        playerX.panel.IsEnabled = shown;
        playerO.panel.IsEnabled = shown;
    }

    public void SetPlayerButtons(bool toggle)
    {
        playerX.button.Interactable = toggle;
        playerO.button.Interactable = toggle;
    }

    public void SetMultiplayerScriptReference(MultiplayerScript mScript) => multiplayerScript = mScript;

    /// <summary>Shows the network status panel with a message and its two indicators, or hides it; nothing in a scene without one.</summary>
    public void SetNetworkUI(bool isNetworkUIactive, string networkUItext, bool isRadialLoadingActive, bool isRadialLANInitializing)
    {
        if (networkStatusPanel is null)
            return;
        networkStatusPanel.SetShown(isNetworkUIactive);
        boardPanel.SetShown(!isNetworkUIactive);
        var status = networkStatusPanel.GetChild(3).GetComponent<Text>();
        if (status is not null)
            status.Value = networkUItext;
        radialLoadingObject?.SetShown(isRadialLoadingActive);
        radialInitializingLAN?.SetShown(isRadialLANInitializing);
    }

    // ---- Cells ----

    public void SetGameControllerReferenceOnButtons()
    {
        foreach (var cellImage in buttonList)
            cellImage.Owner.GetComponentInParent<GridSpace>()?.SetGameControllerReference(this);
    }

    public void SetBoardInteractable(bool toggle)
    {
        foreach (var cellImage in buttonList)
        {
            if (cellImage.Owner.GetComponentInParent<Button>() is { } button)
                button.Interactable = toggle;
        }
    }

    /// <summary>The computer's move: draws the side opposite to <see cref="GameValues.playerSide"/> in <paramref name="btnImage"/> and ends the turn.</summary>
    public void ButtonClickOperation(Image btnImage)
    {
        var side = FlipPlayerSide(GameValues.playerSide);
        MarkDrawing.Draw(this, btnImage, side, btnImage.Owner.GetComponentInParent<Button>());
        EndTurn();
        GridSpaceButtonClick();
    }

    // ---- The end of a turn ----

    /// <summary>Counts the move, makes the line tests in order, and ends the match or passes the turn.</summary>
    public void EndTurn()
    {
        GameValues.moveCount++;
        foreach (var line in LineTests)
        {
            if (!IsComplete(line))
                continue;
            var middle = buttonList[line.Middle];
            GameOver(middle.Sprite!.Name);
            SetGameOverLine(GameOverLinePosition(middle, line.IsRow), line.Angle);
            return;
        }
        if (GameValues.moveCount > 8)
        {
            GameOver(DrawResult);
            return;
        }

        // Against the computer the highlight changes with the turn label, a second later (SetAITurnText).
        if (GameValues.isMultiPlayer || GameValues.isBluetoothPlayer)
            ChangeSidesMultiPlayer();
        else if (!GameValues.isSinglePlayer)
            ChangeSides();
        GameValues.isPlayerTurn = !GameValues.isPlayerTurn;

        if (GameValues.isSinglePlayer)
        {
            StartRoutine(SetAITurnText());
            if (!GameValues.isPlayerTurn)
                StartRoutine(WaitForPlayerTurn());
        }
        else if (GameValues.isMultiPlayer || GameValues.isBluetoothPlayer)
        {
            TurnLabel.Value = GameValues.isPlayerTurn ? "Your Turn!" : "Opponents Turn!";
        }
    }

    /// <summary>
    /// Ends the match: locks the board, plays the result's sound and, once the winning mark and the line
    /// through the winning cells are drawn, shows the result and in the "Game" scene offers the restart.
    /// </summary>
    public void GameOver(string winningPlayer)
    {
        var audio = GameAudio;
        if (audio is not null)
            audio.IsEnabled = SoundIsOn;
        SetBoardInteractable(false);
        _tapAfterDrawing = null;
        if (!IsMatchOver)
            RecordResult(winningPlayer);
        IsMatchOver = true;

        if (winningPlayer == DrawResult)
        {
            SetGameOverText("It's a Draw");
            SetPlayerColorsInactive();
            audio?.PlayOneShot(looseSound);
        }
        else if (GameValues.isSinglePlayer || GameValues.isMultiPlayer || GameValues.isBluetoothPlayer)
        {
            // This device's (or the human's) move ended the match when it is still its turn.
            SetGameOverText(GameValues.isPlayerTurn ? "You Win" : "You Lost");
            audio?.PlayOneShot(GameValues.isPlayerTurn ? winSound : looseSound);
        }
        else
        {
            SetGameOverText((winningPlayer == Sides.CrossName ? "'X'" : "'O'") + " Wins!");
            audio?.PlayOneShot(winSound);
        }

        if (GameValues.isMultiPlayer)
        {
            // Set here too: an opponent leaving before the notice comes back must not be reported over the result.
            GameValues.isGameOver = true;
            multiplayerScript?.ClientShutdownGameOver();
        }

        _resultReveal?.Stop();
        _resultReveal = StartRoutine(ShowEndOfMatchOnceDrawn());
    }

    /// <summary>Counts the match in this machine's record of results, from its own side (with two players on one machine, the cross's).</summary>
    private void RecordResult(string winningPlayer)
    {
        var twoOnOneMachine = !GameValues.isSinglePlayer && !GameValues.isMultiPlayer && !GameValues.isBluetoothPlayer;
        // As the result's text says: this machine's (or the human's) move ended the match when it is still its turn.
        var won = twoOnOneMachine ? winningPlayer == Sides.CrossName : GameValues.isPlayerTurn;
        var outcome = winningPlayer == DrawResult ? MatchOutcome.Draw : won ? MatchOutcome.Win : MatchOutcome.Loss;
        var way = WaysOfPlaying.Of(Runtime.SceneName, GameValues.isSinglePlayer, ComputerStrengths.Stored(Runtime.Settings));
        ResultsStore.Of(Runtime).Record(way, outcome);
    }

    /// <summary>Puts the result into <see cref="gameOverText"/>; the banner shows once the board is drawn.</summary>
    public void SetGameOverText(string value) => gameOverText.Value = value;

    /// <summary>The result banner and, in the "Game" scene, the restart, once no stroke is still being drawn.</summary>
    private IEnumerator ShowEndOfMatchOnceDrawn()
    {
        yield return Wait.Until(IsBoardDrawn);
        gameOverPanel.Show();
        if (Runtime.SceneName != SceneNames.Game)
            yield break;
        if (GameValues.isSinglePlayer)
        {
            restartButton.GetComponent<Image>()!.Color = Color.White;
            TurnLabel.Value = "Play Again";
        }
        else
        {
            restartButton.Show();
        }
        SetPanelsShown(true);
        header.Hide();
    }

    /// <summary>Whether every mark's strokes and the game-over line (when shown) are full.</summary>
    private bool IsBoardDrawn()
    {
        foreach (var cellImage in buttonList)
        {
            if (cellImage.Sprite is not null && cellImage.FillAmount < 1f)
                return false;
        }
        foreach (var stroke in GameValues.crossCloneList)
        {
            if (stroke.GetComponent<Image>() is { FillAmount: < 1f })
                return false;
        }
        return !gameOverLine.IsShown || gameOverLine.GetComponent<Image>()!.FillAmount >= 1f;
    }

    private void EndMatchOver()
    {
        IsMatchOver = false;
        _resultReveal?.Stop();
        _resultReveal = null;
    }

    /// <summary>Shows the game-over line at <paramref name="position"/>, turned by <paramref name="rotationDegree"/> degrees, and starts drawing it.</summary>
    public void SetGameOverLine(Vector2 position, int rotationDegree)
    {
        gameOverLine.Show();
        StartRoutine(FillGameOverLine(fillGameOverLineSpeed));
        gameOverLine.Placement.AnchoredPosition = position;
        gameOverLine.Placement.Rotation += rotationDegree;
        // A line through the board's corners is the board's diagonal, longer than a row by the square root of two.
        if (Math.Abs(rotationDegree) == DiagonalAngle)
            gameOverLine.Placement.Scale = new Vector2(1f, MathF.Sqrt(2f));
    }

    /// <summary>Fills the game-over line; a line hidden by a reset of the board stops growing.</summary>
    public IEnumerator FillGameOverLine(float speed)
    {
        var line = gameOverLine.GetComponent<Image>()!;
        while (line.FillAmount != 1f && gameOverLine.IsShown)
        {
            line.FillAmount += speed * Runtime.Clock.DeltaTime;
            yield return null;
        }
    }

    // ---- Side highlight ----

    /// <summary>Two players on one device: the other side moves next.</summary>
    public void ChangeSides()
    {
        GameValues.playerSide = FlipPlayerSide(GameValues.playerSide);
        HighlightSide(cross: Sides.IsCross(GameValues.playerSide));
    }

    /// <summary>Against the computer: highlights the side whose turn it is now (called with the turn label, after the turn flipped).</summary>
    public void ChangeSidesAI() => HighlightSide(cross: GameValues.isPlayerTurn == Sides.IsCross(GameValues.playerSide));

    /// <summary>LAN, online and Bluetooth: highlights the side that moves next, as against the computer.</summary>
    public void ChangeSidesMultiPlayer() => HighlightSideToMove();

    public void SetPlayerColors(Player newPlayer, Player oldPlayer)
    {
        newPlayer.panel.Color = activePlayerColor.panelColor;
        newPlayer.image.Color = activePlayerColor.imageColor;
        oldPlayer.panel.Color = inactivePlayerColor.panelColor;
        oldPlayer.image.Color = inactivePlayerColor.imageColor;
    }

    public void SetPlayerColorsInactive()
    {
        playerX.panel.Color = inactivePlayerColor.panelColor;
        playerX.image.Color = inactivePlayerColor.imageColor;
        playerO.panel.Color = inactivePlayerColor.panelColor;
        playerO.image.Color = inactivePlayerColor.imageColor;
    }

    /// <summary>The feedback of a placed mark: the chalk sound and a vibration, as the stored settings allow.</summary>
    public void GridSpaceButtonClick()
    {
        if (SoundIsOn)
            GameAudio?.PlayOneShot(chalkStroke);
        if (StoredSettings.IsOn(Runtime.Settings, StoredSettings.Vibrate))
            Runtime.Vibrator.Vibrate();
    }

    // ---- The computer's turn ----

    /// <summary>The computer's turn: the label, a pause, then its move.</summary>
    public IEnumerator WaitForPlayerTurn()
    {
        StartRoutine(SetAITurnText());
        yield return Wait.Seconds(ComputerMoveDelay);
        PlayAiTurn();
    }

    /// <summary>
    /// After a second, the turn label and the side highlight show whose turn it is then; both are left
    /// alone once the match is over, when the label reads "Play Again".
    /// </summary>
    public IEnumerator SetAITurnText()
    {
        yield return Wait.Seconds(TurnLabelDelay);
        if (IsMatchOver)
            yield break;
        TurnLabel.Value = GameValues.isPlayerTurn ? "Your Turn!" : "AI Turn!";
        ChangeSidesAI();
    }

    /// <summary>Searches at the stored strength and draws the chosen cell, unless a mark is still being drawn.</summary>
    public void PlayAiTurn()
    {
        Runtime.Log.Info("AI turn");
        minimaxAlgo.aiPick = -1;
        var board = ConvertBoardToInt();
        var chosen = ComputerStrengths.Stored(Runtime.Settings).ChooseCell(board, minimaxAlgo, Runtime.Random);
        foreach (var position in positionArr)
        {
            if (!boardStringIntegerMapper.TryGetValue(position.Name, out var cell) || cell != chosen || !GameValues.isInput)
                continue;
            GameValues.isInput = false;
            Runtime.Log.Info("newBestPositionToPick: " + cell);
            ButtonClickOperation(buttonList[chosen]);
        }
    }

    /// <summary>The board as the search reads it: 0 empty, 1 the human's side, −1 the computer's, read through the position objects.</summary>
    public int[] ConvertBoardToInt()
    {
        var board = new int[9];
        foreach (var position in positionArr)
        {
            if (!boardStringIntegerMapper.TryGetValue(position.Name, out var cell) || position.Children.Count == 0)
                continue;
            var side = position.GetChild(0).GetComponentInChildren<Image>()?.Sprite;
            if (side is null)
                continue;
            Runtime.Log.Info("GameValues.playerSide: " + GameValues.playerSide?.Name);
            board[cell] = side == GameValues.playerSide ? 1 : -1;
        }
        foreach (var value in board)
            Runtime.Log.Info("boardAsIntegers: " + value);
        return board;
    }

    // ---- Helpers ----

    private bool IsComplete(WinLine line)
    {
        var first = buttonList[line.First].Sprite;
        return first is not null && first == buttonList[line.Middle].Sprite && buttonList[line.Middle].Sprite == buttonList[line.Last].Sprite;
    }

    /// <summary>Where the game-over line goes, from the middle cell image's anchored position A and the unit vector n along it.</summary>
    private Vector2 GameOverLinePosition(Image middle, bool isRow)
    {
        var a = middle.Placement.AnchoredPosition;
        var n = a.Length() > ZeroDirection ? Vector2.Normalize(a) : Vector2.Zero;
        if (isRow)
            return a - 2f * n * middle.Placement.Size;
        var parentSize = middle.Owner.Parent!.Placement.Size;
        return a - n * (parentSize - gameOverLine.Placement.Size * 0.5f);
    }

    /// <summary>The side opposite to playerSide moves next when playerSide's side has just moved (isPlayerTurn still true).</summary>
    private void HighlightSideToMove() => HighlightSide(cross: GameValues.isPlayerTurn != Sides.IsCross(GameValues.playerSide));

    private void HighlightSide(bool cross)
    {
        if (cross)
            SetPlayerColors(playerX, playerO);
        else
            SetPlayerColors(playerO, playerX);
    }

    private void ResetGameOverLine()
    {
        gameOverLine.Hide();
        gameOverLine.GetComponent<Image>()!.FillAmount = 0f;
        gameOverLine.Placement.AnchoredPosition = new Vector2(initialGameOverLinePos.X, initialGameOverLinePos.Y);
        gameOverLine.Placement.Rotation = 0f;
        gameOverLine.Placement.Scale = Vector2.One;
    }

    private static void DestroySecondStrokes()
    {
        foreach (var stroke in GameValues.crossCloneList)
            stroke.Destroy();
        GameValues.crossCloneList.Clear();
    }

    private readonly record struct WinLine(int First, int Middle, int Last, int Angle, bool IsRow);
}
