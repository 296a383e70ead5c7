using System.Collections;
using Quillmark.Engine;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Timing;
using Quillmark.Engine.Ui;
using Quillmark.Game.Core;
using Quillmark.Networking;

namespace Quillmark.Game.Lan;

/// <summary>
/// The networked match object: one per connected player, owned by that player's machine and present on
/// both. It carries the game's six remote calls (the side choices and the start of play, the moves, the
/// end of the match), draws moves with the same chalk fill as a local move, and watches for the loss of
/// the network. The same object serves the LAN and the online scenes; only the transport differs.
///
/// The first two player objects (in join order, host first) are the match's players. Any later one is an
/// onlooker that a host should have refused: it changes nothing on any board and its moves are not drawn.
/// Who moves first is decided by who hosts, not by the order in which objects start.
/// </summary>
public sealed class MultiplayerScript : NetworkedComponent
{
    private const int PlayersInAMatch = 2;

    static MultiplayerScript()
    {
        RemoteCalls.Command<MultiplayerScript, int, uint>(nameof(CmdGridSpaceInvoke), (m, index, pNetID) => m.OnCmdGridSpaceInvoke(index, pNetID));
        RemoteCalls.ClientCall<MultiplayerScript, int, MultiplayerScript>(nameof(RpcGridSpaceInvoke), (m, index, clientID) => m.OnRpcGridSpaceInvoke(index, clientID));
        // A side choice travels through the chooser's own object, so that the server can count players, not taps.
        RemoteCalls.Command<MultiplayerScript>(nameof(CmdIncPlayerChipSel), m => m.OnCmdIncPlayerChipSel());
        RemoteCalls.ClientCall<MultiplayerScript>(nameof(RpcStartGame), m => m.OnRpcStartGame());
        RemoteCalls.Command<MultiplayerScript>(nameof(CmdClientShutdownGameOver), m => m.SendCall(nameof(RpcClientShutdownGameOver)), requiresOwner: false);
        RemoteCalls.ClientCall<MultiplayerScript>(nameof(RpcClientShutdownGameOver), _ => GameValues.isGameOver = true);
    }

    /// <summary>On the server's copy: the side choices this player announced.</summary>
    public int numSelection;

    public GameController? gameController;

    /// <summary>The second stroke of the last cross this object drew.</summary>
    public Image? cloneCross { get; set; }

    /// <summary>One of the first two player objects, fixed when the object is created.</summary>
    public bool IsMatchPlayer { get; private set; }

    /// <summary>The match objects of this machine's match, host's first.</summary>
    private IEnumerable<MultiplayerScript> MatchPlayers =>
        Manager?.Objects.Values.OfType<MultiplayerScript>().Where(m => m.IsMatchPlayer) ?? [];

    private MultiplayerScript? LocalPlayer => MatchPlayers.FirstOrDefault(m => m.IsLocalPlayer);

    private Text? TurnLabel => gameController?.restartButton.GetComponentInChildren<Text>();

    // ---- Local operations ----

    /// <summary>Points the nine board cells at this object.</summary>
    public void SetMultiPlayerControllerReferenceOnButtons()
    {
        if (gameController is null)
            return;
        foreach (var cellImage in gameController.buttonList)
            cellImage.Owner.GetComponentInParent<GridSpace>()?.SetMultiplayerControllerReference(this);
    }

    /// <summary>The local player's tap on a cell: sends the move and draws it at once, without waiting for the echo.</summary>
    public void GridSpaceInvokeByServer(GridSpace button)
    {
        if (gameController is null)
            return;
        var index = Array.IndexOf(gameController.buttonList, button.btnImage);
        if (index < 0)
            return;
        CmdGridSpaceInvoke(index, NetId);
        GridSpaceInvoke(index);
    }

    public void GridSpaceInvoke(int index) => ButtonClickOperation(gameController!.buttonList[index]);

    /// <summary>Draws a move in one cell: this machine's side on its own turn, the other side otherwise; then ends the turn.</summary>
    public void ButtonClickOperation(Image btnImage)
    {
        var side = GameValues.isPlayerTurn ? GameValues.playerSide : FlipPlayerSide(GameValues.playerSide);
        if (side is null || gameController is null)
            return;
        // Each move keeps its own second stroke: a move may come in while the last cross is still being drawn.
        var mark = new OneMark(this);
        MarkDrawing.Draw(mark, btnImage, side, btnImage.Owner.GetComponentInParent<Button>());
        cloneCross = mark.cloneCross;
        gameController.GridSpaceButtonClick();
        gameController.EndTurn();
    }

    public Sprite FlipPlayerSide(Sprite? input) =>
        Runtime.Resources.LoadRequiredSprite(Sides.IsCross(input) ? Sides.NoughtPath : Sides.CrossPath);

    public Sprite? GetPlayerSide() => GameValues.playerSide;

    /// <summary>The local player chose a side: tells the server and waits for the opponent's choice.</summary>
    public void IncPlayerChipSel()
    {
        Runtime.Log.Info("IncPlayerChipSel");
        if (LocalPlayer is not { } own)
        {
            Runtime.Log.Warning("A side was chosen before this player's match object exists; the choice is not sent.");
            return;
        }
        own.SendCall(nameof(CmdIncPlayerChipSel));
        gameController?.restartButton.Show();
        if (TurnLabel is { } label)
            label.Value = "Waiting for opponent to join";
        gameController?.startInfo.Hide();
    }

    /// <summary>This machine's match is over: tells both machines.</summary>
    public void ClientShutdownGameOver() => SendCall(nameof(CmdClientShutdownGameOver));

    // ---- Remote calls ----

    public void CmdGridSpaceInvoke(int index, uint pNetID) => SendCall(nameof(CmdGridSpaceInvoke), index, pNetID);

    public void RpcGridSpaceInvoke(int index, MultiplayerScript clientID) => SendCall(nameof(RpcGridSpaceInvoke), index, clientID);

    public void CmdIncPlayerChipSel() => SendCall(nameof(CmdIncPlayerChipSel));

    public void RpcStartGame() => SendCall(nameof(RpcStartGame));

    public void CmdClientShutdownGameOver() => SendCall(nameof(CmdClientShutdownGameOver));

    public void RpcClientShutdownGameOver() => SendCall(nameof(RpcClientShutdownGameOver));

    private void OnCmdGridSpaceInvoke(int index, uint pNetID)
    {
        if (pNetID != NetId || !IsCell(index) || !IsMatchPlayer)
        {
            Runtime.Log.Warning($"CmdGridSpaceInvoke({index}, {pNetID}) through object {NetId} ignored.");
            return;
        }
        RpcGridSpaceInvoke(index, this);
    }

    /// <summary>Draws the opponent's move. The mover's own echo is ignored (it drew the move already), and so is a move
    /// that this board cannot take: from an onlooker, out of turn, on a marked cell, or after the end.</summary>
    private void OnRpcGridSpaceInvoke(int index, MultiplayerScript? clientID)
    {
        if (clientID is null || clientID.IsLocalPlayer)
            return;
        if (!IsCell(index) || !clientID.IsMatchPlayer || GameValues.isPlayerTurn || GameValues.isGameOver || gameController is null
            || gameController.buttonList[index].Sprite is not null)
        {
            Runtime.Log.Warning($"An opponent's move to cell {index} was ignored: this board cannot take it.");
            return;
        }
        ButtonClickOperation(gameController.buttonList[index]);
    }

    /// <summary>Counts this player's choice; the first choice of the second player starts play on both machines.</summary>
    private void OnCmdIncPlayerChipSel()
    {
        Runtime.Log.Info("CmdIncPlayerChipSel");
        if (!IsMatchPlayer)
            return;
        numSelection++;
        var playersChosen = MatchPlayers.Count(m => m.numSelection > 0);
        Runtime.Log.Info("numSelection: " + playersChosen);
        if (numSelection == 1 && playersChosen == PlayersInAMatch)
            RpcStartGame();
    }

    private void OnRpcStartGame()
    {
        Runtime.Log.Info("RpC Start Game");
        if (gameController is null)
            return;
        GameValues.isPlayerTurn = Manager?.IsServerActive == true;
        gameController.restartButton.Show();
        if (TurnLabel is { } label)
            label.Value = GameValues.isPlayerTurn ? "Your Turn!" : "Opponents Turn!";
        gameController.SetBoardInteractable(true);
        gameController.SetPlayerButtons(false);
        var ownIsCross = Sides.IsCross(GameValues.playerSide);
        var crossMoves = GameValues.isPlayerTurn == ownIsCross;
        if (crossMoves)
            gameController.SetPlayerColors(gameController.playerX, gameController.playerO);
        else
            gameController.SetPlayerColors(gameController.playerO, gameController.playerX);
    }

    // ---- Lifecycle ----

    protected override void OnCreated()
    {
        IsMatchPlayer = Manager?.Objects.Values.OfType<MultiplayerScript>().TakeWhile(m => m != this).Count() < PlayersInAMatch;
        if (!IsMatchPlayer)
        {
            Runtime.Log.Warning($"Match object {NetId} joined a full match; it takes no part in it.");
            return;
        }
        gameController = Runtime.Find("GameController")?.GetComponent<GameController>();
        // Each machine's cells send through that machine's own object: the server refuses moves through another's.
        if (IsLocalPlayer)
            SetMultiPlayerControllerReferenceOnButtons();
        gameController?.SetMultiplayerScriptReference(this);
    }

    protected override void OnStarted()
    {
        if (!IsMatchPlayer || gameController is null)
            return;
        GameValues.isPlayerTurn = Manager?.IsServerActive == true;
        numSelection = 0;
        // The turn label shows from here on, never a button; it has no words until this player picks a side,
        // so it never covers the prompt to pick one.
        gameController.restartButton.Show();
        if (gameController.restartButton.GetComponent<Button>() is { } button)
            button.Interactable = false;
        if (gameController.restartButton.GetComponent<Image>() is { } backdrop)
            backdrop.Color = Color.Clear;
        if (TurnLabel is { } label)
            label.Value = "";
        // Sides can be chosen once both players' objects exist here, so that a choice always reaches the server.
        var bothHere = MatchPlayers.Count() == PlayersInAMatch;
        gameController.SetPlayerButtons(bothHere);
        gameController.startInfo.SetShown(bothHere);
    }

    /// <summary>The offline watch: with no network at all, hosting and the client stop and the status panel says so.</summary>
    protected override void OnFrame()
    {
        if (Manager is not { } manager || (!manager.IsServerActive && !manager.IsClientActive) || Runtime.NetworkStatus.HasNetworkConnection())
            return;
        if (manager.IsServerActive)
            manager.StopHost();
        manager.StopClient();
        Runtime.Find("GameController")?.GetComponent<GameController>()?.SetNetworkUI(true, "You are offline", false, false);
    }

    private static bool IsCell(int index) => index is >= 0 and < 9;

    /// <summary>The drawing of one mark, run on the match object.</summary>
    private sealed class OneMark(MultiplayerScript script) : IMarkOwner
    {
        public Image? cloneCross { get; set; }

        public Runtime Runtime => script.Runtime;

        public Routine StartRoutine(IEnumerator routine) => script.StartRoutine(routine);
    }
}
