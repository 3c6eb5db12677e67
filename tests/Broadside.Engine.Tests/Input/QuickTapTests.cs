using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>A press and release between two frames reaches the game as a press in one frame and its release in the next.</summary>
public class QuickTapTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // Each frame as down / held / up, "-" for none.
    private string Frames(int n)
    {
        var seen = new List<string>();
        for (var i = 0; i < n; i++)
        {
            m_Host.Step();
            seen.Add(Input.GetMouseButtonDown(0) ? "down" : Input.GetMouseButtonUp(0) ? "up" : Input.GetMouseButton(0) ? "held" : "-");
        }
        return string.Join(" ", seen);
    }

    [Fact]
    public void A_tap_between_frames_is_a_press_then_a_release_at_its_place()
    {
        m_Host.Input.QuickTap(new Vector2(40, 60));
        Assert.Equal("down up -", Frames(3));
        Assert.Equal(new Vector2(40, 60), Input.pointerPosition);
    }

    [Fact]
    public void Taps_in_consecutive_frames_each_get_their_press_and_release()
    {
        m_Host.Input.QuickTap(new Vector2(10, 10)).QuickTap(new Vector2(10, 10)).QuickTap(new Vector2(10, 10));
        Assert.Equal("down up down up down up -", Frames(7));
    }

    [Fact]
    public void A_tap_reported_while_the_button_shows_held_adds_nothing()
    {
        // The button's state already shows the press: the window saw it, so it is no tap of its own.
        m_Host.Input.Press(new Vector2(5, 5)).Hold(1).Release();
        Assert.Equal("down held up -", Frames(4));
        m_Host.Input.Press(new Vector2(5, 5));
        m_Host.Step();
        m_Host.Input.QuickTap(new Vector2(5, 5));
        Assert.Equal("up -", Frames(2));
    }
}
