namespace Broadside;

/// <summary>The game-over text tables. The HUD reads <see cref="textNormal"/>; the other two are alternatives.</summary>
[Serializable]
public class GameOverTextConfig
{
    public GameOverText[] textNormal = Array.Empty<GameOverText>();
    public GameOverText[] textPolite = Array.Empty<GameOverText>();
    public GameOverText[] textTrash = Array.Empty<GameOverText>();
}
