namespace Broadside;

/// <summary>The physics layers of the battle scene.</summary>
public static class SceneLayers
{
    /// <summary>Ship hulls: the only layer the aim's ray looks for.</summary>
    public const int Ship = 8;
    public const string SHIP_NAME = "Ship";

    /// <summary>Names the layers; a host reset forgets them, so the scene does it on every build.</summary>
    public static void Name() => LayerMask.SetLayerName(Ship, SHIP_NAME);
}
