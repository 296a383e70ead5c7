using Quillmark.Game.Core;
using Quillmark.Game.Menu;

namespace Quillmark.Game;

/// <summary>
/// The game's values that live for the whole process rather than for a scene: the match state, the
/// menu's canvas registry and the carrier kept across loads. Reset puts them all back to how a fresh
/// process has them, for a host that starts the game again in the same process (tests do, one after the other).
/// </summary>
public static class ProcessWideState
{
    public static void Reset()
    {
        GameValues.Reset();
        MenuValues.Instance = null;
        DontDestroyOnLoadScript.instance = null;
    }
}
