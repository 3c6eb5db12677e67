namespace Broadside;

/// <summary>What one house advert card says: a heading and a short tip about the game.</summary>
[Serializable]
public class HouseAdCardContent
{
    public string title = "";
    public string text = "";
}
