using Quillmark.Engine.Scenes;
using Quillmark.Game.Core;

namespace Quillmark.Game.Tests;

/// <summary>
/// The match state of one machine. Two machines share one process, and the match state is process-wide,
/// so each machine keeps its own copy and puts it in place whenever it runs.
/// </summary>
internal sealed class MatchState
{
    private int _moveCount;
    private Engine.Assets.Sprite? _playerSide;
    private bool _isPlayerTurn;
    private bool _isGameOver;
    private List<SceneObject> _crossCloneList = new();
    private bool _isInput;
    private bool _isPortraitMode = true;
    private bool _isStartingSideSelected;

    public void Restore()
    {
        GameValues.isSinglePlayer = false;
        GameValues.isBluetoothPlayer = false;
        GameValues.isMultiPlayer = true;
        GameValues.moveCount = _moveCount;
        GameValues.playerSide = _playerSide;
        GameValues.isPlayerTurn = _isPlayerTurn;
        GameValues.isGameOver = _isGameOver;
        GameValues.crossCloneList = _crossCloneList;
        GameValues.isInput = _isInput;
        GameValues.isPortraitMode = _isPortraitMode;
        GameValues.isStartingSideSelected = _isStartingSideSelected;
    }

    public void Save()
    {
        _moveCount = GameValues.moveCount;
        _playerSide = GameValues.playerSide;
        _isPlayerTurn = GameValues.isPlayerTurn;
        _isGameOver = GameValues.isGameOver;
        _crossCloneList = GameValues.crossCloneList;
        _isInput = GameValues.isInput;
        _isPortraitMode = GameValues.isPortraitMode;
        _isStartingSideSelected = GameValues.isStartingSideSelected;
    }
}
