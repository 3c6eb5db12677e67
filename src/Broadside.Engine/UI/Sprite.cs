using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A picture for images and inline text sprites. Most sprites are shapes drawn in code (panels, circles,
/// rings, coins, crowns, bars, arrows), so the HUD needs no image files; an image file sprite names a
/// file under the shipped assets folder, which the renderer loads. Sprites are shared, not copied, when
/// objects are cloned.
/// </summary>
public sealed class Sprite
{
    public string name = "";

    public SpriteShape shape;

    /// <summary>Corner radius of a rounded panel, canvas units (it does not grow with the panel).</summary>
    public float cornerRadius = 24f;

    /// <summary>Ring thickness as a fraction of its radius.</summary>
    public float thickness = 0.25f;

    /// <summary>How much of the ring is drawn, degrees; starts at the top and runs clockwise, turned by the object's rotation.</summary>
    public float arcDegrees = 360f;

    /// <summary>Image file, relative to <see cref="Application.dataPath"/> (image sprites only).</summary>
    public string? imagePath;

    /// <summary>Natural size (image pixels, or the shape's proportions); gives the aspect for preserve-aspect and inline sprites.</summary>
    public Vector2 size = new(100, 100);

    /// <summary>Nine-slice borders of an image in its pixels: left, top, right, bottom.</summary>
    public Vector4 border;

    public float aspect => size.Y > 0 ? size.X / size.Y : 1f;

    public static Sprite Plain(string name = "rect") => new() { name = name, shape = SpriteShape.Rect };

    public static Sprite RoundedPanel(float cornerRadius, string name = "panel") =>
        new() { name = name, shape = SpriteShape.RoundedPanel, cornerRadius = cornerRadius };

    public static Sprite Circle(string name = "circle") => new() { name = name, shape = SpriteShape.Circle };

    public static Sprite Ring(float thickness = 0.25f, float arcDegrees = 360f, string name = "ring") =>
        new() { name = name, shape = SpriteShape.Ring, thickness = thickness, arcDegrees = arcDegrees };

    public static Sprite Coin(string name = "coin") => new() { name = name, shape = SpriteShape.Coin };

    public static Sprite Crown(string name = "crown") => new() { name = name, shape = SpriteShape.Crown, size = new Vector2(125, 100) };

    public static Sprite Bar(string name = "bar") => new() { name = name, shape = SpriteShape.Bar, size = new Vector2(400, 40) };

    public static Sprite Arrow(string name = "arrow") => new() { name = name, shape = SpriteShape.Arrow, size = new Vector2(80, 100) };

    /// <summary>An image file sprite; <paramref name="width"/> × <paramref name="height"/> is its natural size.</summary>
    public static Sprite FromFile(string relativePath, float width, float height, string? name = null)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) throw new ArgumentException("An image sprite needs a file path", nameof(relativePath));
        if (Path.IsPathRooted(relativePath) || relativePath.Replace('\\', '/').Split('/').Contains(".."))
            throw new ArgumentException($"Image sprite paths stay inside the assets folder: '{relativePath}'", nameof(relativePath));
        return new Sprite
        {
            name = name ?? Path.GetFileNameWithoutExtension(relativePath),
            shape = SpriteShape.Image,
            imagePath = relativePath,
            size = new Vector2(Math.Max(1, width), Math.Max(1, height)),
        };
    }

    // Colours of the gold shapes; the graphic's colour multiplies them.
    private static readonly Color s_GoldRim = new(0.78f, 0.47f, 0.06f);
    private static readonly Color s_GoldFace = new(1f, 0.80f, 0.20f);
    private static readonly Color s_GoldLine = new(0.90f, 0.62f, 0.10f);
    private static readonly Color s_Shine = new(1f, 0.96f, 0.75f, 0.85f);
    private static readonly Color s_Jewel = new(0.90f, 0.15f, 0.20f);

    /// <summary>
    /// Adds the commands that draw this sprite over <paramref name="r"/> (screen pixels, top-left origin).
    /// <paramref name="rotation"/> turns rings and arrows (degrees, clockwise on screen);
    /// <paramref name="pixelsPerUnit"/> converts canvas units (corner radii) to pixels.
    /// Image sprites become one <see cref="UiDrawKind.Sprite"/> command with <paramref name="fill"/>;
    /// shapes ignore the fill (the caller clips them).
    /// </summary>
    public void Emit(UiDrawList list, Rect r, Color tint, float rotation = 0f, float pixelsPerUnit = 1f, float fill = 1f, bool sliced = false)
    {
        switch (shape)
        {
            case SpriteShape.Rect:
                list.Rect(r, tint);
                break;
            case SpriteShape.RoundedPanel:
                list.RoundedRect(r, cornerRadius * pixelsPerUnit, tint);
                break;
            case SpriteShape.Circle:
                list.Ellipse(r, tint);
                break;
            case SpriteShape.Bar:
                list.RoundedRect(r, r.height * 0.5f, tint);
                break;
            case SpriteShape.Ring:
            {
                var outer = Math.Min(r.width, r.height) * 0.5f;
                var start = -90f + rotation;
                list.Ring(r.center, outer * (1f - Math.Clamp(thickness, 0.01f, 1f)), outer, start, start + Math.Clamp(arcDegrees, 0f, 360f), tint);
                break;
            }
            case SpriteShape.Coin:
                EmitCoin(list, r, tint);
                break;
            case SpriteShape.Crown:
                EmitCrown(list, r, tint);
                break;
            case SpriteShape.Arrow:
                EmitArrow(list, r, tint, rotation);
                break;
            case SpriteShape.Image:
                list.Sprite(r, this, tint, fill, sliced ? border : default, pixelsPerUnit);
                break;
        }
    }

    private static Rect Inset(Rect r, float fx, float fy) =>
        new(r.x + r.width * fx, r.y + r.height * fy, r.width * (1 - 2 * fx), r.height * (1 - 2 * fy));

    private static void EmitCoin(UiDrawList list, Rect r, Color tint)
    {
        list.Ellipse(r, s_GoldRim * tint);
        list.Ellipse(Inset(r, 0.08f, 0.08f), s_GoldFace * tint);
        var c = r.center;
        var rad = Math.Min(r.width, r.height) * 0.5f;
        list.Ring(c, rad * 0.60f, rad * 0.68f, 0f, 360f, s_GoldLine * tint);
        // a raised bar in the middle, like a stamped mark
        list.RoundedRect(new Rect(c.X - rad * 0.12f, c.Y - rad * 0.36f, rad * 0.24f, rad * 0.72f), rad * 0.1f, s_GoldLine * tint);
        list.Ellipse(new Rect(r.x + r.width * 0.22f, r.y + r.height * 0.18f, r.width * 0.22f, r.height * 0.16f), s_Shine * tint);
    }

    private static void EmitCrown(UiDrawList list, Rect r, Color tint)
    {
        var gold = s_GoldFace * tint;
        var rim = s_GoldRim * tint;
        float X(float f) => r.x + r.width * f;
        float Y(float f) => r.y + r.height * f;
        // three points rising from the band
        list.Triangle(new Vector2(X(0.05f), Y(0.70f)), new Vector2(X(0.10f), Y(0.18f)), new Vector2(X(0.40f), Y(0.70f)), gold);
        list.Triangle(new Vector2(X(0.28f), Y(0.70f)), new Vector2(X(0.50f), Y(0.06f)), new Vector2(X(0.72f), Y(0.70f)), gold);
        list.Triangle(new Vector2(X(0.60f), Y(0.70f)), new Vector2(X(0.90f), Y(0.18f)), new Vector2(X(0.95f), Y(0.70f)), gold);
        list.RoundedRect(new Rect(X(0.05f), Y(0.62f), r.width * 0.90f, r.height * 0.30f), r.height * 0.05f, rim);
        list.RoundedRect(new Rect(X(0.08f), Y(0.65f), r.width * 0.84f, r.height * 0.22f), r.height * 0.04f, gold);
        var j = r.height * 0.07f;
        list.Ellipse(new Rect(X(0.10f) - j, Y(0.18f) - j, 2 * j, 2 * j), s_Jewel * tint);
        list.Ellipse(new Rect(X(0.50f) - j, Y(0.06f) - j, 2 * j, 2 * j), s_Jewel * tint);
        list.Ellipse(new Rect(X(0.90f) - j, Y(0.18f) - j, 2 * j, 2 * j), s_Jewel * tint);
        list.Ellipse(new Rect(X(0.50f) - j * 1.3f, Y(0.76f) - j * 1.3f, 2.6f * j, 2.6f * j), s_Jewel * tint);
    }

    private static void EmitArrow(UiDrawList list, Rect r, Color tint, float rotation)
    {
        var c = r.center;
        var rad = rotation * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        Vector2 P(float fx, float fy)
        {
            // (fx, fy) in -0.5..0.5 of the rect, y down; turned clockwise on screen
            var x = fx * r.width;
            var y = fy * r.height;
            return new Vector2(c.X + x * cos - y * sin, c.Y + x * sin + y * cos);
        }
        list.Triangle(P(0f, -0.5f), P(-0.5f, 0f), P(0.5f, 0f), tint);
        list.Triangle(P(-0.18f, 0f), P(0.18f, 0f), P(0.18f, 0.5f), tint);
        list.Triangle(P(-0.18f, 0f), P(0.18f, 0.5f), P(-0.18f, 0.5f), tint);
    }

    public override string ToString() => $"Sprite '{name}' ({shape})";
}
