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
        Assert.Equal(expected || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), DisplayCheck.IsAvailableWith(Env));
    }

    [Theory]
    [InlineData(0, 0, 959)]    // raylib's top-left pixel is the engine's top row
    [InlineData(539, 959, 0)]  // and its bottom-right the engine's bottom row
    public void Mouse_positions_turn_to_a_bottom_left_origin(float x, float y, float engineY)
    {
        Assert.Equal(new Vector2(x, engineY), RaylibInput.ToEngine(new Vector2(x, y), 960));
    }

    [Fact]
    public void Typed_code_points_become_text_and_control_characters_are_dropped()
    {
        var sb = new StringBuilder();
        foreach (var cp in new[] { 'a', 0x00E9, 0x1F600, 0x08, 0x7F, 0xD800, 'z' }) RaylibInput.AppendCodePoint(sb, cp);
        Assert.Equal("aé😀z", sb.ToString());
    }

    [Fact]
    public void Frame_stats_give_medians_over_the_ring()
    {
        var s = new FrameStats(capacity: 4);
        foreach (var w in new[] { 9.0, 1, 2, 3, 4 }) s.Record(w * 2, w); // the first one falls out of the ring
        Assert.Equal(4, s.Count);
        Assert.Equal(2.5, s.MedianWork(), 6);
        Assert.Equal(5, s.MedianInterval(), 6);
        Assert.Equal(4, s.LastWork);
        Assert.Equal((6 + 8) / 2.0, s.MeanInterval(2), 6);
    }
}
