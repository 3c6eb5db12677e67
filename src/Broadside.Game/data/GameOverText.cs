namespace Broadside;

/// <summary>One line of the game-over text table.</summary>
[Serializable]
public class GameOverText
{
    /// <summary>True for a win line, false for a loss line.</summary>
    public bool isWin;

    /// <summary>The line shown.</summary>
    public string content = "";

    /// <summary>Lower bound, in percent, of the band in which the line may be chosen.</summary>
    public float condition;
}
