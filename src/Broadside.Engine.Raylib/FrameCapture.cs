namespace Broadside.Engine.Raylib;

/// <summary>The pixels of one drawn frame, read back from the window: RGBA bytes, rows from the top.</summary>
public sealed class FrameCapture
{
    internal FrameCapture(int width, int height, byte[] rgba, long frame)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Frame = frame;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The engine frame (<see cref="Time.frameCount"/>) it was taken at.</summary>
    public long Frame { get; }

    /// <summary>The pixel at engine coordinates (origin bottom-left), clamped to the frame.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        var row = Math.Clamp(Height - 1 - y, 0, Height - 1);
        var i = (row * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>How many distinct colours the frame has (up to <paramref name="stopAt"/>): 1 means a blank frame.</summary>
    public int DistinctColors(int stopAt = 64)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Rgba.Length && seen.Count < stopAt; i += 4)
            seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return seen.Count;
    }
}
