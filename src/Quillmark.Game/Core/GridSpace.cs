using Quillmark.Engine.Scenes;
using Quillmark.Engine.Assets;
using Quillmark.Engine.Ui;
using Quillmark.Game.Bluetooth;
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

    /// <summary>The Bluetooth match controller that sends this cell's moves in the "BluetoothScene" scene.</summary>
    public MyBluetoothNetworking? bluetoothNetworking;

    /// <summary>The second stroke of the cross last drawn in this cell.</summary>
    public Image? cloneCross { get; set; }

    /// <summary>
    /// A tap on the cell. On one device (two players, or against the computer) it is a move while the input
    /// gate is open, and against the computer only on the human's turn.
    /// </summary>
    public void SetSpace()
    {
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
        if (!GameValues.isInput || (GameValues.isSinglePlayer && !GameValues.isPlayerTurn))
            return;
        GameValues.isInput = false;
        ButtonClickOperation();
    }

    public void SetGameControllerReference(GameController controller) => gameController = controller;

    public void SetBluetoothNetworkingReference(MyBluetoothNetworking blutoothController) => bluetoothNetworking = blutoothController;

    /// <summary>Draws <paramref name="currentSprite"/> in the cell and ends the turn: a Bluetooth move, this device's or the opponent's.</summary>
    public void BluetoothSetSpace(Sprite currentSprite)
    {
        MarkDrawing.Draw(this, btnImage, currentSprite, button);
        gameController.EndTurn();
        gameController.GridSpaceButtonClick();
    }

    /// <summary>Draws this device's side in the cell and ends the turn.</summary>
    public void ButtonClickOperation()
    {
        var side = GameValues.playerSide!;
        MarkDrawing.Draw(this, btnImage, side, button);
        gameController.EndTurn();
        gameController.GridSpaceButtonClick();
    }
}
