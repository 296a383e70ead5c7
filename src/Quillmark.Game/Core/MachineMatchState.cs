using Quillmark.Engine.Assets;
using Quillmark.Engine.Scenes;

namespace Quillmark.Game.Core;

/// <summary>
/// The match state of one machine, kept apart from <see cref="GameValues"/>. Two machines that run in one
/// process (tests, benchmarks) each keep one and put it in place whenever that machine runs, since the match
/// state itself is process-wide.
/// </summary>
public sealed class MachineMatchState
{
    private bool _isSinglePlayer;
    private bool _isMultiPlayer;
    private bool _isBluetoothPlayer;
    private int _moveCount;
    private Sprite? _playerSide;
    private bool _isPlayerTurn;
    private bool _isGameOver;
    private List<SceneObject> _crossCloneList = new();
    private bool _isInput;
    private bool _isPortraitMode = true;
    private bool _isStartingSideSelected;

    /// <summary>A machine of the LAN or online scene that has not run yet.</summary>
    public static MachineMatchState Networked() => new() { _isMultiPlayer = true };

    /// <summary>A machine of the Bluetooth scene that has not run yet.</summary>
    public static MachineMatchState Bluetooth() => new() { _isBluetoothPlayer = true };

    /// <summary>Puts this machine's values in place.</summary>
    public void Restore()
    {
        GameValues.isSinglePlayer = _isSinglePlayer;
        GameValues.isMultiPlayer = _isMultiPlayer;
        GameValues.isBluetoothPlayer = _isBluetoothPlayer;
        GameValues.moveCount = _moveCount;
        GameValues.playerSide = _playerSide;
        GameValues.isPlayerTurn = _isPlayerTurn;
        GameValues.isGameOver = _isGameOver;
        GameValues.crossCloneList = _crossCloneList;
        GameValues.isInput = _isInput;
        GameValues.isPortraitMode = _isPortraitMode;
        GameValues.isStartingSideSelected = _isStartingSideSelected;
    }

    /// <summary>Keeps the values this machine has left in place.</summary>
    public void Save()
    {
        _isSinglePlayer = GameValues.isSinglePlayer;
        _isMultiPlayer = GameValues.isMultiPlayer;
        _isBluetoothPlayer = GameValues.isBluetoothPlayer;
        _moveCount = GameValues.moveCount;
        _playerSide = GameValues.playerSide;
        _isPlayerTurn = GameValues.isPlayerTurn;
        _isGameOver = GameValues.isGameOver;
        _crossCloneList = GameValues.crossCloneList;
        _isInput = GameValues.isInput;
        _isPortraitMode = GameValues.isPortraitMode;
        _isStartingSideSelected = GameValues.isStartingSideSelected;
    }

    /// <summary>Runs <paramref name="action"/> with this machine's values in place.</summary>
    public void Run(Action action)
    {
        Restore();
        try
        {
            action();
        }
        finally
        {
            Save();
        }
    }
}
