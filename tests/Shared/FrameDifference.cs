using Broadside.Engine.Raylib;

namespace Broadside.Tests;

/// <summary>How far two captures of the same frame stand apart, colour channel by colour channel.</summary>
internal readonly record struct FrameDifference(int Differing, int Worst, int Pixels)
{
    /// <summary>
    /// Pixels whose largest channel difference is over <paramref name="step"/>, and the largest
    /// difference of any channel.
    /// </summary>
    public static FrameDifference Between(FrameCapture a, FrameCapture b, int step = 1)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException($"frames of {a.Width}x{a.Height} and {b.Width}x{b.Height}");
        int differing = 0, worst = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            var d = 0;
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a.Rgba[i + k] - b.Rgba[i + k]));
            worst = Math.Max(worst, d);
            if (d > step) differing++;
        }
        return new FrameDifference(differing, worst, a.Rgba.Length / 4);
    }

    /// <summary>Rounding may move a colour by a step here and there, at most two steps, in under one pixel in a thousand.</summary>
    public bool IsRounding => Worst <= 2 && Differing < Pixels / 1000;
}
