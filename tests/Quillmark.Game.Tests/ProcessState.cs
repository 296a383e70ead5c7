namespace Quillmark.Game.Tests;

/// <summary>Puts every process-wide value (the match state and the menu's survivors) back to how a fresh process starts.</summary>
internal static class ProcessState
{
    public static void Reset() => ProcessWideState.Reset();
}
