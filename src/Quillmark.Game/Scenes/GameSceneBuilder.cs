using System.Numerics;
using Quillmark.Engine.Audio;
using Quillmark.Engine.Scenes;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Game.Menu;
using Quillmark.Game.Ui;

namespace Quillmark.Game.Scenes;

/// <summary>
/// Builds the "Game" scene: the chalkboard with its nine cells, the two side records, the prompt, the
/// turn label / restart button, the result banner, the game-over line and the back button.
///
/// The board is a fixed square in the middle of the screen. Every position object and cell object is
/// stretched over the whole board, and every cell image spans the board's centre third, moved to its
/// cell by its anchored position (its offset from the centre cell). The game-over line is a tall strip
/// around the board's centre with no size beyond its anchors, so the line placement puts its centre on
/// the middle cell of the winning line and its turn lays it along the line, whatever the screen's shape.
/// </summary>
public static class GameSceneBuilder
{
    public const float BoardSize = 780f;
    public const float CellSize = BoardSize / 3f;

    /// <summary>
    /// Cell images are a cell high and 1/1.2 of that wide. Drawn at their own aspect, the cross's stroke
    /// takes the full height and the nought's ring the width, so the X comes out about 1.2 times the O's
    /// size and the two look equally big.
    /// </summary>
    private const float MarkWidthShare = 1f / 1.2f;

    private const float LineWidthShare = 0.04f;
    private const float LineSpeed = 2f;

    private static readonly Vector2 SideButtonSize = new(280f, 240f);

    /// <summary>Side buttons sit this far in from the top corners; landscape mirrors it to the bottom corners.</summary>
    private static readonly Vector2 SideButtonInset = new(180f, 200f);

    private static readonly Vector2 CrossEmblemSize = new(175f, 175f);
    private static readonly Vector2 NoughtEmblemSize = new(150f, 150f);
    private static readonly Vector2 PromptSize = new(320f, 200f);
    private static readonly Vector2 RestartButtonSize = new(320f, 110f);
    private const float RestartFrameWidth = 6f;

    /// <summary>How far a bare turn label's words may reach beyond the button: room for three lines between the side buttons.</summary>
    private const float TurnLabelRoom = 60f;
    /// <summary>The header spans the screen's width less a margin on each side.</summary>
    private const float HeaderMargin = 25f;
    private static readonly Vector2 ResultBannerSize = new(640f, 120f);
    private const float BackButtonSize = 130f;

    private static readonly PlayerColor Active = new() { panelColor = ChalkStyle.Chalk.WithAlpha(0.22f), imageColor = ChalkStyle.Chalk };
    private static readonly PlayerColor Inactive = new() { panelColor = ChalkStyle.Chalk.WithAlpha(0.07f), imageColor = ChalkStyle.Chalk.WithAlpha(0.35f) };

    public static void Build(Scene scene)
    {
        var style = new ChalkStyle(scene.Runtime.Resources);
        var canvas = style.Canvas(scene);
        var screen = ChalkStyle.Stretched(canvas, "GameScreen");

        var board = ChalkStyle.Placed(screen, "Board", new Vector2(0.5f), Vector2.Zero, new Vector2(BoardSize));
        ChalkStyle.Stretched(board, "Grid").AddComponent<Image>(i =>
        {
            i.Sprite = style.Sprite("Sprites/grid");
            i.Color = ChalkStyle.Chalk.WithAlpha(0.85f);
            i.RaycastTarget = false;
        });
        var cells = BuildCells(board);
        board.AddComponent<FocusGrid>(g =>
        {
            g.Cells = cells.Select(c => c.Owner.GetComponentInParent<Button>()!).ToArray();
            g.Columns = 3;
        });
        var line = BuildGameOverLine(style, board);
        var (resultBanner, resultText) = BuildResultBanner(style, board);

        var header = new SceneObject("Header", screen);
        header.Placement.AnchorMin = new Vector2(0f, 1f);
        header.Placement.AnchorMax = new Vector2(1f, 1f);
        header.Placement.AnchoredPosition = new Vector2(0f, -SideButtonInset.Y);
        header.Placement.Size = new Vector2(-2f * HeaderMargin, SideButtonSize.Y);
        style.Panel(header, ChalkStyle.Chalk.WithAlpha(0.08f), catchesTaps: false);
        header.Hide();

        var playerX = BuildSide(style, screen, "PlayerX", new Vector2(0f, 1f), new Vector2(SideButtonInset.X, -SideButtonInset.Y), Sides.CrossPath, CrossEmblemSize);
        var playerO = BuildSide(style, screen, "PlayerO", new Vector2(1f, 1f), new Vector2(-SideButtonInset.X, -SideButtonInset.Y), Sides.NoughtPath, NoughtEmblemSize);

        var startInfo = ChalkStyle.Placed(screen, "StartInfo", new Vector2(0.5f, 1f), new Vector2(0f, -SideButtonInset.Y), PromptSize);
        startInfo.AddComponent<Text>(t =>
        {
            t.Value = GameValues.isSinglePlayer ? "Choose your side" : "Who goes first?";
            t.FontSize = ChalkStyle.LabelSize;
            t.Color = ChalkStyle.Chalk;
        });

        var restartButton = ChalkStyle.Placed(screen, "RestartButton", new Vector2(0.5f, 1f), new Vector2(0f, -SideButtonInset.Y), RestartButtonSize);
        var frame = style.Panel(restartButton, Color.White);
        var restart = restartButton.AddComponent<Button>();
        // Inset on the white panel, the slate backdrop leaves a chalk-white frame when the match is over.
        var inset = ChalkStyle.Stretched(restartButton, "Backdrop", margin: RestartFrameWidth);
        style.Panel(inset, ChalkStyle.Slate, catchesTaps: false);
        var caption = ChalkStyle.Label(restartButton, "Label", "Play Again", face: FontFace.Bold);
        restartButton.AddComponent<TurnLabelFrame>(f =>
        {
            f.frame = frame;
            f.inset = inset;
            f.caption = caption.Placement;
            f.framedMargin = RestartFrameWidth;
            f.bareRoom = TurnLabelRoom;
            f.prompt = startInfo;
            f.promptClearance = (PromptSize.Y + RestartButtonSize.Y) / 2f + TurnLabelRoom;
        });
        restartButton.Hide();

        var backButton = ChalkStyle.Placed(screen, "BackButton", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(BackButtonSize));

        var menuObject = scene.Add("MenuManager");
        menuObject.AddComponent<AudioSource>();
        var menu = menuObject.AddComponent<MenuManager>(m => m.buttonClickSound = style.Sound("Sounds/click"));
        style.IconButton(backButton, Icons.ArrowLeft, menu.BackToMenu);

        var controller = scene.Add("GameController").AddComponent<GameController>(c =>
        {
            c.buttonList = cells;
            c.gameOverPanel = resultBanner;
            c.gameOverText = resultText;
            c.restartButton = restartButton;
            c.header = header;
            c.playerX = playerX;
            c.playerO = playerO;
            c.activePlayerColor = Active;
            c.inactivePlayerColor = Inactive;
            c.startInfo = startInfo;
            c.boardPanel = board;
            c.winSound = style.Sound("Sounds/win");
            c.looseSound = style.Sound("Sounds/lose");
            c.menuManager = menuObject;
            c.gameOverLine = line;
            c.fillGameOverLineSpeed = LineSpeed;
            c.chalkStroke = style.Sound("Sounds/chalk");
        });
        restart.Clicked += controller.OnRestartButtonClicked;
        foreach (var side in new[] { playerX, playerO })
            side.button.Clicked += () => controller.SetStartingSide(side.image);

        if (GameValues.isSinglePlayer)
            BuildStrengthPicker(style, screen, playerX.button, menu);

        screen.AddComponent<GameCanvasResolutionChange>(r =>
        {
            r.gameController = controller;
            r.backButton = backButton;
        });
    }

    /// <summary>
    /// The computer's strengths, weakest first, each a button named for its strength ("Strength/Easy"); the
    /// stored one stands out in chalk white. Under the board in portrait, left of it in landscape.
    /// </summary>
    private static void BuildStrengthPicker(ChalkStyle style, SceneObject screen, Button sideButton, MenuManager menu)
    {
        var picker = new SceneObject("Strength", screen);
        var choices = ComputerStrengths.ByStrength.Select(strength =>
        {
            var slot = new SceneObject(strength.DisplayName(), picker);
            var face = style.Panel(slot, ChalkStyle.Chalk);
            // The picker colours its choices itself, locked or not.
            var button = slot.AddComponent<Button>(b => b.DisabledTint = Color.White);
            var label = ChalkStyle.Label(slot, "Label", strength.DisplayName(), ChalkStyle.CaptionSize, FontFace.Bold);
            label.Placement.AnchorMin = new Vector2(0.05f, 0f);
            label.Placement.AnchorMax = new Vector2(0.95f, 1f);
            return new StrengthChoice(strength, button, face, label);
        }).ToArray();
        picker.AddComponent<StrengthPicker>(p =>
        {
            p.choices = choices;
            p.sideButton = sideButton;
            p.menu = menu;
            p.chosenColors = new ChoiceColors(ChalkStyle.Chalk, ChalkStyle.Slate);
            p.otherColors = new ChoiceColors(ChalkStyle.Chalk.WithAlpha(0.12f), ChalkStyle.Chalk);
        });
        screen.AddComponent<StrengthPickerLayout>(l =>
        {
            l.picker = picker;
            l.boardHalfSize = BoardSize / 2f;
            // Between the cross's button (its bottom SideButtonInset.Y and half its height below the top) and the
            // back button, which landscape puts as far above the bottom (its top half its own height higher).
            l.landscapeCentreY = (-(SideButtonInset.Y + SideButtonSize.Y / 2f) + SideButtonInset.Y + BackButtonSize / 2f) / 2f;
            l.landscapeLeft = SideButtonInset.X - SideButtonSize.X / 2f;
        });
    }

    /// <summary>
    /// The nine cells in cell order: position object "[row,column]" › cell (button, board cell) › cell image
    /// and tap area. The tap area covers exactly the cell's own square and catches its taps; the mark,
    /// smaller than the square and turned when it is a cross, catches none.
    /// </summary>
    private static Image[] BuildCells(SceneObject board)
    {
        var cells = new Image[9];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var position = ChalkStyle.Stretched(board, $"[{row},{column}]");
                position.Tag = "Position";
                var cell = ChalkStyle.Stretched(position, "Cell");
                // Cells stay locked until a side is chosen.
                var button = cell.AddComponent<Button>(b => b.Interactable = false);

                var mark = new SceneObject("Mark", cell);
                mark.Placement.AnchorMin = new Vector2(0.5f - MarkWidthShare / 6f, 1f / 3f);
                mark.Placement.AnchorMax = new Vector2(0.5f + MarkWidthShare / 6f, 2f / 3f);
                mark.Placement.AnchoredPosition = new Vector2((column - 1) * CellSize, (1 - row) * CellSize);
                var image = mark.AddComponent<Image>(i =>
                {
                    i.Color = ChalkStyle.Chalk.WithAlpha(0f);
                    i.PreserveAspect = true;
                    i.FillOrigin = 1;
                    i.RaycastTarget = false;
                });
                var tapArea = new SceneObject("TapArea", cell);
                tapArea.Placement.AnchorMin = new Vector2(column / 3f, (2 - row) / 3f);
                tapArea.Placement.AnchorMax = new Vector2((column + 1) / 3f, (3 - row) / 3f);
                tapArea.AddComponent<Image>(i => i.Color = Color.Clear);
                button.FocusArea = tapArea;

                var space = cell.AddComponent<GridSpace>(g =>
                {
                    g.button = button;
                    g.btnImage = image;
                });
                button.Clicked += space.SetSpace;
                cells[3 * row + column] = image;
            }
        }
        return cells;
    }

    /// <summary>A chalk line as long as the board, standing through its centre, drawn from its top end.</summary>
    private static SceneObject BuildGameOverLine(ChalkStyle style, SceneObject board)
    {
        var line = new SceneObject("GameOverLine", board);
        line.Placement.AnchorMin = new Vector2(0.5f - LineWidthShare / 2f, 0f);
        line.Placement.AnchorMax = new Vector2(0.5f + LineWidthShare / 2f, 1f);
        line.AddComponent<Image>(i =>
        {
            i.Sprite = style.Sprite("Sprites/line");
            i.Color = ChalkStyle.ChalkPink;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Vertical;
            i.FillOrigin = 1;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        line.Hide();
        return line;
    }

    /// <summary>The result banner just above the board.</summary>
    private static (SceneObject Banner, Text Text) BuildResultBanner(ChalkStyle style, SceneObject board)
    {
        var banner = ChalkStyle.Placed(board, "GameOverPanel", new Vector2(0.5f, 1f), new Vector2(0f, 16f), ResultBannerSize);
        banner.Placement.Pivot = new Vector2(0.5f, 0f);
        style.Panel(banner, ChalkStyle.Chalk.WithAlpha(0.1f), catchesTaps: false);
        var text = ChalkStyle.Label(banner, "GameOverText", "", ChalkStyle.TitleSize, FontFace.Bold);
        banner.Hide();
        return (banner, text);
    }

    /// <summary>A side record: a panel button with the side's emblem, dimmed until a side moves.</summary>
    private static Player BuildSide(ChalkStyle style, SceneObject screen, string name, Vector2 corner, Vector2 position, string sidePath, Vector2 emblemSize)
    {
        var side = ChalkStyle.Placed(screen, name, corner, position, SideButtonSize);
        var panel = style.Panel(side, Inactive.panelColor);
        var button = side.AddComponent<Button>();

        var emblem = ChalkStyle.Placed(side, "Emblem", new Vector2(0.5f), Vector2.Zero, emblemSize);
        // The emblem catches taps too: portrait layouts hide the panel, and with it the panel's tap target.
        var image = emblem.AddComponent<Image>(i =>
        {
            i.Sprite = style.Sprite(sidePath);
            i.Color = Inactive.imageColor;
            i.PreserveAspect = true;
        });
        if (sidePath == Sides.CrossPath)
        {
            // The cross is one stroke shown twice, at 45 and at -45 degrees.
            emblem.Placement.Rotation = 45f;
            var secondStroke = ChalkStyle.Stretched(emblem, "SecondStroke");
            secondStroke.Placement.Rotation = -90f;
            secondStroke.AddComponent<Image>(i =>
            {
                i.Sprite = image.Sprite;
                i.Color = image.Color;
                i.PreserveAspect = true;
                i.RaycastTarget = false;
            });
            secondStroke.AddComponent<ColorFollower>(f => f.Source = image);
        }
        return new Player { panel = panel, image = image, button = button };
    }
}
