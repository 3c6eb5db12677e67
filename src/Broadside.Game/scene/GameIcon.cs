using System.Numerics;

namespace Broadside;

/// <summary>
/// The game's icon: the ally's ship under full sail on a round gold-rimmed badge of sky and sea, in
/// the colours of the HUD and the ally's ship. Drawn in code at any size, so the window, the desktop
/// entry and the Windows and macOS icons are all the same picture, and sharp at each size.
/// The drawing is laid out on a unit square (y downwards) and scaled to the size asked for.
/// </summary>
public static class GameIcon
{
    /// <summary>The PNG sizes a release carries, from the smallest panel icon to a store picture.</summary>
    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>The sizes in the Windows icon (its largest picture is 256 px).</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The sizes in the macOS icon (1024 is the 512 px picture for high-density screens).</summary>
    public static readonly int[] IcnsSizes = { 16, 32, 64, 128, 256, 512, 1024 };

    /// <summary>The sizes the window offers its desktop (panel, title bar, task switcher).</summary>
    public static readonly int[] WindowSizes = { 16, 32, 48, 64, 128 };

    private static readonly Color Rim = new(0.80f, 0.52f, 0.08f);      // the HUD's dark gold
    private static readonly Color Ring = new(1f, 0.80f, 0.22f);        // the HUD's gold
    private static readonly Color Sky = new(0.38f, 0.66f, 0.92f);
    private static readonly Color Horizon = new(0.62f, 0.80f, 0.96f);
    private static readonly Color Sea = new(0.07f, 0.33f, 0.62f);
    private static readonly Color Foam = new(0.90f, 0.96f, 1f);
    private static readonly Color Hull = new(0.56f, 0.33f, 0.15f);
    private static readonly Color Stripe = new(0.95f, 0.78f, 0.30f);   // the ally's trim
    private static readonly Color Wood = new(0.30f, 0.17f, 0.07f);
    private static readonly Color Sail = new(0.97f, 0.95f, 0.88f);     // the ally's sails
    private static readonly Color SailShade = new(0.86f, 0.83f, 0.74f);
    private static readonly Color Flag = new(0.18f, 0.38f, 0.85f);     // the ally's flag

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private const float RimRadius = 0.49f;
    private const float RingRadius = 0.465f;
    private const float FaceRadius = 0.415f;
    private const float WaterLine = 0.66f;

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels, transparent outside the badge.</summary>
    public static RgbaImage Render(int size)
    {
        if (size < 8 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "the icon is drawn from 8 to 4096 px");
        var canvas = new VectorCanvas(size, size);
        void Fill(IEnumerable<Vector2> unitPoints, Color color) => canvas.Fill(unitPoints.Select(p => p * size).ToList(), color);

        Fill(Circle(Centre, RimRadius), Rim);
        Fill(Circle(Centre, RingRadius), Ring);
        Fill(Circle(Centre, FaceRadius), Sky);
        Fill(Cap(WaterLine - 0.07f, 0f), Horizon);
        Fill(Cap(WaterLine, 0.012f), Sea);

        // The jib behind the mainsail, from the masthead to the bowsprit.
        Fill(new Vector2[] { new(0.515f, 0.20f), new(0.872f, 0.566f), new(0.62f, 0.60f) }, SailShade);
        // Mast and flag.
        Fill(Rect(0.488f, 0.14f, 0.524f, 0.64f), Wood);
        Fill(new Vector2[] { new(0.524f, 0.14f), new(0.66f, 0.165f), new(0.524f, 0.195f) }, Flag);
        // The mainsail, filled by the wind: its lower edge and leech bulge forward.
        var main = new List<Vector2> { new(0.30f, 0.235f), new(0.70f, 0.235f) };
        main.AddRange(Bezier(new(0.70f, 0.235f), new(0.76f, 0.33f), new(0.77f, 0.45f), new(0.73f, 0.545f)));
        main.AddRange(Bezier(new(0.73f, 0.545f), new(0.60f, 0.58f), new(0.42f, 0.58f), new(0.27f, 0.545f)));
        main.AddRange(Bezier(new(0.27f, 0.545f), new(0.30f, 0.45f), new(0.31f, 0.33f), new(0.30f, 0.235f)));
        Fill(main, Sail);
        Fill(Rect(0.28f, 0.215f, 0.72f, 0.245f), Wood); // the yard

        // Foam along the water line where the hull meets the sea.
        var foam = new List<Vector2>(Bezier(new(0.16f, 0.675f), new(0.40f, 0.70f), new(0.62f, 0.70f), new(0.90f, 0.665f)));
        foam.AddRange(Bezier(new(0.90f, 0.665f), new(0.62f, 0.715f), new(0.40f, 0.715f), new(0.16f, 0.675f)));
        Fill(foam, Foam);
        // The hull: a raised stern on the left, the bow on the right, a round belly under the water line.
        var hull = new List<Vector2> { new(0.17f, 0.565f), new(0.26f, 0.60f), new(0.78f, 0.60f), new(0.88f, 0.56f) };
        hull.AddRange(Bezier(new(0.88f, 0.56f), new(0.84f, 0.70f), new(0.72f, 0.755f), new(0.55f, 0.755f)));
        hull.AddRange(Bezier(new(0.55f, 0.755f), new(0.40f, 0.755f), new(0.26f, 0.74f), new(0.21f, 0.64f)));
        Fill(hull, Hull);
        Fill(new Vector2[] { new(0.225f, 0.632f), new(0.84f, 0.632f), new(0.83f, 0.658f), new(0.235f, 0.658f) }, Stripe);
        return canvas.ToImage();
    }

    /// <summary>
    /// Writes the icon files a release carries into <paramref name="directory"/>: <c>broadside-N.png</c>
    /// at each of <see cref="PngSizes"/>, <c>broadside.ico</c> and <c>broadside.icns</c>. Returns their paths.
    /// </summary>
    public static IReadOnlyList<string> WriteFiles(string directory)
    {
        Directory.CreateDirectory(directory);
        var rendered = PngSizes.Concat(IcoSizes).Concat(IcnsSizes).Distinct().ToDictionary(n => n, Render);
        var written = new List<string>();
        void Write(string name, byte[] bytes)
        {
            var path = Path.Combine(directory, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (var n in PngSizes) Write($"broadside-{n}.png", IconFiles.Png(rendered[n]));
        Write("broadside.ico", IconFiles.Ico(IcoSizes.Select(n => rendered[n]).ToList()));
        Write("broadside.icns", IconFiles.Icns(IcnsSizes.Select(n => rendered[n]).ToList()));
        return written;
    }

    private static IEnumerable<Vector2> Circle(Vector2 centre, float radius, int segments = 128)
    {
        for (var i = 0; i < segments; i++)
        {
            var t = i * MathF.Tau / segments;
            yield return centre + radius * new Vector2(MathF.Cos(t), MathF.Sin(t));
        }
    }

    /// <summary>The part of the badge's face below <paramref name="top"/>, its upper edge a swell of <paramref name="swell"/>.</summary>
    private static IEnumerable<Vector2> Cap(float top, float swell)
    {
        var dy = top - Centre.Y;
        var half = MathF.Sqrt(FaceRadius * FaceRadius - dy * dy);
        const int waves = 64;
        for (var i = 0; i <= waves; i++)
        {
            var u = i / (float)waves;
            // Two swells across the face, flat where they meet the rim.
            var y = top + swell * MathF.Sin(u * MathF.Tau * 2f) * MathF.Sin(u * MathF.PI);
            yield return new Vector2(Centre.X - half + 2 * half * u, y);
        }
        // Back along the rim below: from the right end's angle, through the bottom, to the left end's.
        var from = MathF.Atan2(dy, half);
        var to = MathF.PI - from;
        const int arc = 96;
        for (var i = 1; i < arc; i++)
        {
            var t = from + (to - from) * i / arc;
            yield return Centre + FaceRadius * new Vector2(MathF.Cos(t), MathF.Sin(t));
        }
    }

    private static Vector2[] Rect(float left, float top, float right, float bottom) =>
        new Vector2[] { new(left, top), new(right, top), new(right, bottom), new(left, bottom) };

    private static IEnumerable<Vector2> Bezier(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, int steps = 24)
    {
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            yield return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
        }
    }
}
