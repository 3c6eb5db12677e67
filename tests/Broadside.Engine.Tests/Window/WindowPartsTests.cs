/*
 * Checks the parts of the window backend that need no window: finding a display, turning mouse
 * positions, packing glyphs, telling a whole font file from a damaged one, turning typed code
 * points into text, and the frame statistics. The tests call static helpers, or in one case a
 * fresh FrameStats, with plain values, so they share no state and can run in any order. Only the
 * font test touches the disk, reading the repository's fonts through RepoFont.
 */
using System.Numerics;
using System.Text;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

/// <summary>The window backend's pure parts, without a window.</summary>
public class WindowPartsTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_there_with_X11_or_Wayland(string? x11, string? wayland, bool expected)
    {
        string? Env(string name) => name == "DISPLAY" ? x11 : name == "WAYLAND_DISPLAY" ? wayland : null;
        // On Windows and macOS the answer must be true whatever the variables hold, so the false
        // rows only bite on other systems.
        Assert.Equal(expected || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), DisplayCheck.IsAvailableWith(Env));
    }

    [Theory]
    [InlineData(0, 0, 959)]    // raylib's top-left pixel is the engine's top row
    [InlineData(539, 959, 0)]  // and its bottom-right the engine's bottom row
    public void Mouse_positions_turn_to_a_bottom_left_origin(float x, float y, float engineY)
    {
        // The flip is height - 1 - y, not height - y: with 960 rows, y = 0 gives 959 and y = 959
        // gives 0.
        Assert.Equal(new Vector2(x, engineY), RaylibInput.ToEngine(new Vector2(x, y), 960));
    }

    public static TheoryData<string, (int Width, int Height)[]> GlyphSets()
    {
        // Printable ASCII at 160 px: widths and heights as a bold face gives them.
        var rng = new Random(7);
        // The fixed seed makes the same sizes come up on every run of a given runtime. The upper
        // bounds are exclusive, so widths run from 8 to 129 and heights from 20 to 189.
        var ascii = Enumerable.Range(0, 95).Select(_ => (Width: rng.Next(8, 130), Height: rng.Next(20, 190))).ToArray();
        return new TheoryData<string, (int Width, int Height)[]>
        {
            { "printable ASCII at a title size", ascii },
            // A few glyphs taller than the size: a guessed atlas with rows one size high overflows.
            { "a few tall glyphs", Enumerable.Repeat((Width: 96, Height: 200), 11).Append((40, 240)).ToArray() },
            { "spaces and empty glyphs among them", new (int Width, int Height)[] { (0, 0), (30, 50), (0, 0), (12, 60) } },
            { "one glyph wider than the widest atlas", new (int Width, int Height)[] { (5000, 30), (20, 20) } },
            { "nothing", Array.Empty<(int Width, int Height)>() },
        };
    }

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void Glyphs_are_packed_apart_inside_a_snug_atlas(string what, (int Width, int Height)[] glyphs)
    {
        const int padding = 4;
        var layout = GlyphPacker.Pack(glyphs, padding);
        Assert.True(layout.Width >= 1 && layout.Height >= 1, what);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var i = 0; i < glyphs.Length; i++)
        {
            // A position is the glyph's own corner, without its border, so the cell reaches out by
            // the padding on all four sides. Two neighbours therefore need 8 texels between their
            // glyphs.
            var (x, y) = layout.Positions[i];
            var cell = (x - padding, y - padding, x + glyphs[i].Width + padding, y + glyphs[i].Height + padding);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= layout.Width && cell.Item4 <= layout.Height,
                $"{what}: glyph {i} with its border at {cell} is outside the {layout.Width} x {layout.Height} atlas");
            // The comparisons are strict, so cells that share an edge pass and only a real overlap
            // fails.
            foreach (var other in cells)
                Assert.False(cell.Item1 < other.X1 && other.X0 < cell.Item3 && cell.Item2 < other.Y1 && other.Y0 < cell.Item4,
                    $"{what}: glyph {i} at {cell} overlaps {other}");
            cells.Add(cell);
        }
        // A glyph too wide for the widest atlas still had to be placed inside and apart, but the
        // atlas then owes neither a power-of-two width nor a snug fit.
        if (glyphs.Any(g => g.Width + 2 * padding > GlyphPacker.MaxWidth)) return;
        Assert.True(System.Numerics.BitOperations.IsPow2(layout.Width), $"{what}: width {layout.Width}");
        // Snug: for a font's worth of glyphs, rows and the power-of-two width waste at most as much as the glyphs take.
        long used = cells.Sum(c => (long)(c.X1 - c.X0) * (c.Y1 - c.Y0));
        // The borders count as used. The tall set takes 11 x 104 x 208 + 48 x 248 = 249856 texels,
        // so its atlas may have at most 499712.
        if (glyphs.Length >= 10) Assert.True((long)layout.Width * layout.Height <= 2 * used, $"{what}: {layout.Width} x {layout.Height} for {used} texels of glyphs");
    }

    [Fact]
    public void Only_a_whole_font_file_goes_to_the_rasteriser()
    {
        foreach (var name in new[] { FontCache.RegularFile, FontCache.BoldFile })
        {
            var font = File.ReadAllBytes(RepoFont(name));
            Assert.True(FontCache.LooksWhole(font), name);
            foreach (var cut in new[] { 0, 11, 40, font.Length / 2, font.Length * 9 / 10 })
                Assert.False(FontCache.LooksWhole(font.AsSpan(0, cut)), $"{name} cut to {cut} bytes");
        }
        Assert.False(FontCache.LooksWhole(Enumerable.Range(0, 4096).Select(i => (byte)(i * 73 + 11)).ToArray()));
        Assert.False(FontCache.LooksWhole("{\"not\": \"a font\"}"u8));
    }

    private static string RepoFont(string name)
    {
        // Walks up from the test binaries to the root of the drive; a font found nowhere on the
        // way throws, which fails the test.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "fonts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void Typed_code_points_become_text_and_control_characters_are_dropped()
    {
        var sb = new StringBuilder();
        // 0x1F600 lies beyond 16 bits and becomes two chars. The backspace, the delete and the
        // lone surrogate 0xD800 must leave nothing behind.
        foreach (var cp in new[] { 'a', 0x00E9, 0x1F600, 0x08, 0x7F, 0xD800, 'z' }) RaylibInput.AppendCodePoint(sb, cp);
        Assert.Equal("aé😀z", sb.ToString());
    }

    [Fact]
    public void Frame_stats_give_medians_over_the_ring()
    {
        var s = new FrameStats(capacity: 4);
        // The interval goes in first and the work second. The ring keeps work 1 to 4 and intervals
        // 2 to 8, hence the medians 2.5 and 5.
        foreach (var w in new[] { 9.0, 1, 2, 3, 4 }) s.Record(w * 2, w); // the first one falls out of the ring
        Assert.Equal(4, s.Count);
        Assert.Equal(2.5, s.MedianWork(), 6);
        Assert.Equal(5, s.MedianInterval(), 6);
        Assert.Equal(4, s.LastWork);
        Assert.Equal((6 + 8) / 2.0, s.MeanInterval(2), 6);
    }
}
