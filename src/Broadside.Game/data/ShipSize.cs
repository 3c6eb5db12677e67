namespace Broadside;

/// <summary>Hull size of an enemy ship; the match flow scales the hull by 1, 0.8 and 1.3.</summary>
public enum ShipSize
{
    Normal = 0,
    Small = 1,
    Big = 2,
}
