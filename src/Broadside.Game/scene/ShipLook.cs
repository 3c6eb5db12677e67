/*
 * Holds the palette that the mesh and template builders read for one side, and the name that
 * prefixes its materials. Ally and Enemy make a new object on each read, so changing one result
 * does not affect the next.
 */
namespace Broadside;

/// <summary>The colours of one side's ships: hull tints by level, sails, flag, the crew's shirts.</summary>
public sealed class ShipLook
{
    public string name = "Ship";
    /// <summary>
    /// Needs at least one entry: the template builder makes one material per tint and puts the
    /// first on the hull, so an empty array fails there.
    /// </summary>
    public Color[] hullTints = { new(0.72f, 0.5f, 0.3f) };
    public Color sail = new(0.96f, 0.93f, 0.84f);
    public Color flag = new(0.2f, 0.35f, 0.8f);
    public Color shirt = new(0.25f, 0.4f, 0.75f);
    public Color trim = new(0.9f, 0.75f, 0.3f);

    public static ShipLook Ally => new()
    {
        name = "Ally",
        hullTints = new[] { new Color(0.74f, 0.52f, 0.31f) },
        sail = new Color(0.97f, 0.95f, 0.88f),
        flag = new Color(0.18f, 0.38f, 0.85f),
        shirt = new Color(0.2f, 0.42f, 0.8f),
        trim = new Color(0.95f, 0.78f, 0.3f),
    };

    /// <summary>Enemy hulls change colour from level to level.</summary>
    public static ShipLook Enemy => new()
    {
        name = "Enemy",
        hullTints = new[]
        {
            new Color(0.42f, 0.36f, 0.34f),
            new Color(0.62f, 0.3f, 0.22f),
            new Color(0.36f, 0.42f, 0.36f),
        },
        sail = new Color(0.78f, 0.2f, 0.17f),
        flag = new Color(0.1f, 0.1f, 0.11f),
        shirt = new Color(0.7f, 0.18f, 0.16f),
        trim = new Color(0.85f, 0.85f, 0.8f),
    };
}
