namespace Broadside;

/// <summary>
/// The low-poly pieces of a ship, built once per look and shared by every clone. A ship lies along
/// its local x (bow towards +x) and shows its gun side, +z, to the enemy; the waterline is y = 0.
/// </summary>
public sealed class ShipMeshes
{
    public const float HULL_LENGTH = 44f;
    public const float HULL_WIDTH = 12f;
    public const float DECK_Y = 6.5f;

    private static readonly Color Wood = new(0.45f, 0.3f, 0.18f);
    private static readonly Color DarkWood = new(0.3f, 0.2f, 0.12f);
    private static readonly Color Iron = new(0.14f, 0.14f, 0.15f);
    private static readonly Color Skin = new(0.95f, 0.76f, 0.6f);

    public readonly Mesh hull;
    public readonly Mesh rigging;
    public readonly Mesh cannon;
    public readonly Mesh figure;
    public readonly Mesh crate;
    public readonly Mesh barrel;
    public readonly Mesh ball;

    public ShipMeshes(ShipLook look)
    {
        hull = Hull(look);
        rigging = Rigging(look);
        cannon = Cannon();
        figure = Figure(look.shirt);
        crate = new MeshBuilder().AddBox(new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.2f, 1.4f), new Color(0.66f, 0.48f, 0.28f)).ToMesh("Crate");
        barrel = new MeshBuilder().AddFrustum(new Vector3(0, 0.8f, 0), 0.65f, 0.55f, 1.6f, 8, new Color(0.55f, 0.36f, 0.2f)).ToMesh("Barrel");
        ball = MeshBuilder.Sphere(1.0f, 10, 7, Iron);
    }

    private static Mesh Hull(ShipLook look)
    {
        // The hull renderer takes its colour from the level's material; the mesh only shades it.
        var side = new Color(0.78f, 0.78f, 0.78f);
        var deck = new Color(1f, 1f, 1f);
        var alongX = Rotation.Euler(0, 90, 0);
        var b = new MeshBuilder()
            .AddHull(new Vector3(0, 2.5f, 0), HULL_LENGTH, HULL_WIDTH, 8f, side, deck, alongX)
            // the stern castle and the forecastle
            .AddBox(new Vector3(-16f, 8.6f, 0), new Vector3(10f, 4.2f, 10.6f), side)
            .AddBox(new Vector3(-16f, 10.85f, 0), new Vector3(10.4f, 0.3f, 11f), deck)
            .AddBox(new Vector3(13f, 7.7f, 0), new Vector3(7f, 2.4f, 8.4f), side)
            .AddBox(new Vector3(13f, 8.95f, 0), new Vector3(7.2f, 0.2f, 8.6f), deck)
            // rails along the deck
            .AddBox(new Vector3(-1.5f, 7.3f, 5.4f), new Vector3(22f, 1.6f, 0.4f), side)
            .AddBox(new Vector3(-1.5f, 7.3f, -5.4f), new Vector3(22f, 1.6f, 0.4f), side);
        // stern windows
        for (var i = -1; i <= 1; i++)
            b.AddBox(new Vector3(-21.1f, 8.8f, i * 3f), new Vector3(0.3f, 1.4f, 1.6f), new Color(0.95f, 0.85f, 0.45f));
        // gun ports on both sides, with a gold stripe above them
        foreach (var z in stackalloc float[] { 1f, -1f })
        {
            for (var i = 0; i < 5; i++)
                b.AddBox(new Vector3(-13f + i * 6.5f, 4.2f, z * 5.75f), new Vector3(2f, 1.5f, 0.5f), new Color(0.12f, 0.1f, 0.09f));
            b.AddBox(new Vector3(-1f, 5.6f, z * 5.85f), new Vector3(34f, 0.35f, 0.3f), Shade(look.trim, 1.1f));
        }
        return b.ToMesh(look.name + " hull");
    }

    private static Mesh Rigging(ShipLook look)
    {
        var b = new MeshBuilder();
        // masts (main, fore, mizzen on the castle) with their yards and sails
        Mast(b, -2f, DECK_Y, 30f, 13f, look.sail);
        Mast(b, 10f, DECK_Y + 2.4f, 24f, 11f, look.sail);
        Mast(b, -15f, 11f, 19f, 9f, look.sail);
        // flags at the mast heads
        b.AddBox(new Vector3(-2f, DECK_Y + 31.2f, 1.7f), new Vector3(0.15f, 1.8f, 3.2f), look.flag);
        b.AddBox(new Vector3(10f, DECK_Y + 27f, 1.2f), new Vector3(0.15f, 1.2f, 2.2f), look.flag);
        // bowsprit
        b.AddFrustum(new Vector3(25.5f, 9.2f, 0), 0.45f, 0.25f, 10f, 6, Wood, Rotation.Euler(0, 0, -68));
        // the ship's wheel on the castle
        b.AddCylinder(new Vector3(-12.5f, 12.3f, 0), 1f, 0.25f, 8, DarkWood, Rotation.Euler(0, 0, 90));
        return b.ToMesh(look.name + " rigging");
    }

    private static void Mast(MeshBuilder b, float x, float foot, float height, float sailWidth, Color sail)
    {
        b.AddFrustum(new Vector3(x, foot + height / 2f, 0), 0.55f, 0.3f, height, 7, Wood);
        var lower = foot + height * 0.42f;
        var upper = foot + height * 0.8f;
        var lowerHeight = height * 0.34f;
        var upperHeight = height * 0.26f;
        AddSail(b, x, lower, sailWidth, lowerHeight, sail);
        AddSail(b, x, upper, sailWidth * 0.75f, upperHeight, sail);
    }

    private static void AddSail(MeshBuilder b, float x, float centreY, float width, float height, Color sail)
    {
        // A square sail bellied forward a little: two panels at a slight angle, a yard on top.
        var half = height / 2f;
        b.AddBox(new Vector3(x + 0.45f, centreY + half * 0.5f, 0), new Vector3(0.25f, half, width), sail, Rotation.Euler(0, 0, -6));
        b.AddBox(new Vector3(x + 0.45f, centreY - half * 0.5f, 0), new Vector3(0.25f, half, width * 0.96f), Shade(sail, 0.92f), Rotation.Euler(0, 0, 6));
        b.AddCylinder(new Vector3(x + 0.2f, centreY + half + 0.2f, 0), 0.22f, width + 1.5f, 6, Wood, Rotation.Euler(90, 0, 0));
    }

    private static Mesh Cannon()
    {
        // Barrel along +z on a wooden carriage; the muzzle is at z = 5.
        return new MeshBuilder()
            .AddBox(new Vector3(0, 0.55f, 0.4f), new Vector3(2.2f, 1.1f, 3.2f), DarkWood)
            .AddCylinder(new Vector3(-1.2f, 0.45f, 1.3f), 0.5f, 0.3f, 8, Iron, Rotation.Euler(0, 0, 90))
            .AddCylinder(new Vector3(1.2f, 0.45f, 1.3f), 0.5f, 0.3f, 8, Iron, Rotation.Euler(0, 0, 90))
            .AddCylinder(new Vector3(-1.2f, 0.45f, -0.6f), 0.5f, 0.3f, 8, Iron, Rotation.Euler(0, 0, 90))
            .AddCylinder(new Vector3(1.2f, 0.45f, -0.6f), 0.5f, 0.3f, 8, Iron, Rotation.Euler(0, 0, 90))
            .AddFrustum(new Vector3(0, 1.5f, 2f), 0.75f, 0.5f, 6f, 9, Iron, Rotation.Euler(90, 0, 0))
            .AddSphere(new Vector3(0, 1.5f, -1f), 0.7f, 8, 5, Iron)
            .ToMesh("Cannon");
    }

    private static Mesh Figure(Color shirt)
    {
        // A sailor, feet at the origin: legs, shirt, arms, head and a hat.
        return new MeshBuilder()
            .AddBox(new Vector3(-0.3f, 0.6f, 0), new Vector3(0.45f, 1.2f, 0.5f), new Color(0.25f, 0.22f, 0.2f))
            .AddBox(new Vector3(0.3f, 0.6f, 0), new Vector3(0.45f, 1.2f, 0.5f), new Color(0.25f, 0.22f, 0.2f))
            .AddBox(new Vector3(0, 1.85f, 0), new Vector3(1.3f, 1.4f, 0.75f), shirt)
            .AddBox(new Vector3(-0.85f, 1.8f, 0.1f), new Vector3(0.35f, 1.2f, 0.4f), shirt)
            .AddBox(new Vector3(0.85f, 1.8f, 0.1f), new Vector3(0.35f, 1.2f, 0.4f), shirt)
            .AddSphere(new Vector3(0, 2.95f, 0), 0.55f, 8, 6, Skin)
            .AddFrustum(new Vector3(0, 3.5f, 0), 0.7f, 0.45f, 0.35f, 8, new Color(0.15f, 0.13f, 0.12f))
            .ToMesh("Sailor");
    }

    /// <summary>A colour made lighter or darker, alpha kept.</summary>
    public static Color Shade(Color c, float f) => new(Math.Min(1f, c.r * f), Math.Min(1f, c.g * f), Math.Min(1f, c.b * f), c.a);
}
