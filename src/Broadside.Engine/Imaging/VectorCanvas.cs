using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Fills polygons into a picture with smooth edges, for artwork drawn in code (the game's icon) at
/// any size without a window. Coordinates are in pixels, y downwards; a polygon is filled by the
/// non-zero winding rule. Edges are antialiased by exact horizontal coverage over
/// <see cref="SubRows"/> sample rows per pixel row; each polygon is laid over what is there.
/// </summary>
public sealed class VectorCanvas
{
    /// <summary>Sample rows per pixel row: enough for edges as smooth at 16 px as at 512 px.</summary>
    public const int SubRows = 8;

    private readonly int m_Width;
    private readonly int m_Height;
    // Premultiplied colour, one float per channel per pixel.
    private readonly float[] m_Pixels;
    private readonly float[] m_Coverage;
    private readonly List<(float X, int Winding)> m_Crossings = new();

    public VectorCanvas(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a canvas has at least one pixel");
        m_Width = width;
        m_Height = height;
        m_Pixels = new float[width * height * 4];
        m_Coverage = new float[width];
    }

    public int Width => m_Width;
    public int Height => m_Height;

    /// <summary>Lays a filled polygon of <paramref name="color"/> over the picture.</summary>
    public void Fill(IReadOnlyList<Vector2> polygon, Color color)
    {
        if (polygon.Count < 3 || color.a <= 0) return;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in polygon)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("a polygon's points must be finite numbers", nameof(polygon));
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        var firstRow = Math.Max(0, (int)MathF.Floor(minY));
        var lastRow = Math.Min(m_Height - 1, (int)MathF.Ceiling(maxY));
        for (var row = firstRow; row <= lastRow; row++)
        {
            int from = m_Width, to = -1;
            for (var sub = 0; sub < SubRows; sub++)
            {
                var y = row + (sub + 0.5f) / SubRows;
                CoverRow(polygon, y, 1f / SubRows, ref from, ref to);
            }
            if (to >= from) Composite(row, from, to, color);
        }
    }

    /// <summary>The picture as 8-bit RGBA with straight alpha.</summary>
    public RgbaImage ToImage()
    {
        var bytes = new byte[m_Width * m_Height * 4];
        for (var i = 0; i < m_Width * m_Height; i++)
        {
            var a = m_Pixels[i * 4 + 3];
            if (a <= 0) continue;
            for (var c = 0; c < 3; c++) bytes[i * 4 + c] = ToByte(m_Pixels[i * 4 + c] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return new RgbaImage(m_Width, m_Height, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Adds the inside of the polygon along the sample row at <paramref name="y"/> to the coverage row.</summary>
    private void CoverRow(IReadOnlyList<Vector2> polygon, float y, float weight, ref int from, ref int to)
    {
        m_Crossings.Clear();
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            if (a.Y == b.Y) continue;
            var down = b.Y > a.Y;
            var top = down ? a : b;
            var bottom = down ? b : a;
            // Half-open in y, so a vertex shared by two edges is counted once.
            if (y < top.Y || y >= bottom.Y) continue;
            var x = top.X + (y - top.Y) / (bottom.Y - top.Y) * (bottom.X - top.X);
            m_Crossings.Add((x, down ? 1 : -1));
        }
        if (m_Crossings.Count < 2) return;
        m_Crossings.Sort((l, r) => l.X.CompareTo(r.X));
        var winding = 0;
        for (var i = 0; i < m_Crossings.Count - 1; i++)
        {
            winding += m_Crossings[i].Winding;
            if (winding != 0) CoverSpan(m_Crossings[i].X, m_Crossings[i + 1].X, weight, ref from, ref to);
        }
    }

    private void CoverSpan(float x0, float x1, float weight, ref int from, ref int to)
    {
        x0 = Math.Clamp(x0, 0, m_Width);
        x1 = Math.Clamp(x1, 0, m_Width);
        if (x1 <= x0) return;
        var p0 = (int)x0;
        var p1 = Math.Min((int)x1, m_Width - 1);
        from = Math.Min(from, p0);
        to = Math.Max(to, p1);
        if (p0 == p1)
        {
            m_Coverage[p0] += (x1 - x0) * weight;
            return;
        }
        m_Coverage[p0] += (p0 + 1 - x0) * weight;
        for (var p = p0 + 1; p < p1; p++) m_Coverage[p] += weight;
        m_Coverage[p1] += (x1 - p1) * weight;
    }

    private void Composite(int row, int from, int to, Color color)
    {
        for (var x = from; x <= to; x++)
        {
            var cover = MathF.Min(1f, m_Coverage[x]);
            m_Coverage[x] = 0;
            if (cover <= 0) continue;
            var alpha = color.a * cover;
            var i = (row * m_Width + x) * 4;
            var keep = 1f - alpha;
            m_Pixels[i] = color.r * alpha + m_Pixels[i] * keep;
            m_Pixels[i + 1] = color.g * alpha + m_Pixels[i + 1] * keep;
            m_Pixels[i + 2] = color.b * alpha + m_Pixels[i + 2] * keep;
            m_Pixels[i + 3] = alpha + m_Pixels[i + 3] * keep;
        }
    }
}
