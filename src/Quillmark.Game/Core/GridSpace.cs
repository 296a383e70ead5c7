using Quillmark.Engine.Scenes;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Ui;
using Quillmark.Game.Bluetooth;
using Quillmark.Game.Lan;
using Quillmark.Game.Menu;

namespace Quillmark.Game.Core;

/// <summary>One board cell: decides whether a tap on it is a move and draws the mark.</summary>
public sealed class GridSpace : Component, IMarkOwner
{
    /// <summary>The cell's button; locked once the cell is marked.</summary>
    public Button button = null!;

    /// <summary>The cell image (the cell's entry in the board controller's buttonList).</summary>
    public Image btnImage = null!;

    public GameController gameController = null!;

    /// <summary>LAN and online play: the local player's match object, which sends this cell's moves.</summary>
    public MultiplayerScript? multiplayerController;

    /// <summary>The Bluetooth match controller that sends this cell's moves in the "BluetoothScene" scene.</summary>
    public MyBluetoothNetworking? bluetoothNetworking;

    /// <summary>The second stroke of the cross last drawn in this cell.</summary>
    public Image? cloneCross { get; set; }

    /// <summary>
    /// A tap on the cell. On one device (two players, or against the computer) it is a move while the input
    /// gate is open, and against the computer only on the human's turn. Two players tapping while the last
    /// mark is still being drawn are not ignored: the board controller keeps the tap and plays it as soon
    /// as the drawing ends.
    /// </summary>
    public void SetSpace()
    {
        if (SceneNames.IsNetworked(Runtime.SceneName) && !GameValues.isBluetoothPlayer)
        {
            // The input gate is not asked: the turn flag alone says whether this machine may move.
            if (GameValues.isPlayerTurn)
                multiplayerController?.GridSpaceInvokeByServer(this);
            return;
        }
        if (GameValues.isBluetoothPlayer && !SceneNames.IsNetworked(Runtime.SceneName))
        {
            if (GameValues.isPlayerTurn && bluetoothNetworking is not null)
            {
                BluetoothSetSpace(GameValues.playerSide!);
                bluetoothNetworking.GridSpaceInvokeByBluetooth(this);
            }
            return;
        }
        var onOneDevice = !SceneNames.IsNetworked(Runtime.SceneName) && !GameValues.isBluetoothPlayer;
        if (!onOneDevice)
            return;
        if (GameValues.isSinglePlayer && !GameValues.isPlayerTurn)
            return;
        if (!GameValues.isInput)
        {
            if (!GameValues.isSinglePlayer)
                gameController.KeepTapUntilDrawn(this);
            return;
        }
        GameValues.isInput = false;
        ButtonClickOperation();
    }

    public void SetGameControllerReference(GameController controller) => gameController = controller;

    public void SetMultiplayerControllerReference(MultiplayerScript controller) => multiplayerController = controller;

    public void SetBluetoothNetworkingReference(MyBluetoothNetworking blutoothController) => bluetoothNetworking = blutoothController;

    /// <summary>Draws <paramref name="currentSprite"/> in the cell and ends the turn: a Bluetooth move, this device's or the opponent's.</summary>
    public void BluetoothSetSpace(Sprite currentSprite)
    {
        MarkDrawing.Draw(this, btnImage, currentSprite, button);
        gameController.EndTurn();
        gameController.GridSpaceButtonClick();
    }

    /// <summary>Draws this device's side in the cell and ends the turn.</summary>
    public void ButtonClickOperation() => BluetoothSetSpace(GameValues.playerSide!);
}
