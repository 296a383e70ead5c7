namespace Quillmark.Game.Core;

/// <summary>The result of a search node: its score and the cell chosen there.</summary>
public struct EndTurnPosition
{
    public int score;

    public int position;

    public EndTurnPosition(int score)
    {
        this.score = score;
        position = 0;
    }
}
