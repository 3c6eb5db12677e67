/*
 * Checks where UI elements end up on screen for given anchors, pivots, offsets, sizes and scales.
 * The usual path is to build a canvas and elements through UiFixture, step the headless host so a
 * frame is drawn, and read the result with UiFixture.ScreenRect, which fails for an object that
 * was not drawn. Anchored and world positions grow upwards, while screen rectangles count y down
 * from the top, so signs flip between setup and expectation.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each starts with its own host at
    /// this size and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost m_Host = new(1080, 1920);

    public void Dispose() => m_Host.Dispose();

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, scale → expected screen rect at 1080 × 1920 (top-left pixels)
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        { "centred", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100, 1 }, new float[] { 440, 910, 200, 100 } },
        { "top-left corner", new float[] { 0, 1, 0, 1, 0, 1, 20, -30, 300, 80, 1 }, new float[] { 20, 30, 300, 80 } },
        { "stretched with insets", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -100, -200, 1 }, new float[] { 50, 100, 980, 1720 } },
        { "bottom-right corner", new float[] { 1, 0, 1, 0, 1, 0, -10, 10, 100, 50, 1 }, new float[] { 970, 1860, 100, 50 } },
        { "top strip", new float[] { 0, 1, 1, 1, .5f, 1, 0, -50, -40, 120, 1 }, new float[] { 20, 50, 1040, 120 } },
        { "scaled about a corner pivot", new float[] { .5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 50, 2 }, new float[] { 540, 860, 200, 100 } },
    };

    /// <summary>
    /// For the bottom-right corner case, the pivot (1, 0) sits 10 left of and 10 above the window's
    /// corner. The right edge is then at 1070 and the left at 970; the bottom is at 1910 and the
    /// top at 1860.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_transforms_place_their_rectangles_at_both_window_sizes(string name, float[] v, float[] expected)
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, name, new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        rt.transform.localScale = new Vector3(v[10], v[10], 1);
        rt.gameObject.AddComponent<Image>();
        m_Host.Step();
        AssertRect(expected, 1f, UiFixture.ScreenRect(rt));

        // half the window: the same layout at half the scale, the anchored position unchanged
        m_Host.Resize(540, 960);
        // 540 / 1080 and 960 / 1920 are both 0.5, so the scale is 0.5 whatever the scaler's match
        // is.
        m_Host.Step();
        AssertRect(expected, 0.5f, UiFixture.ScreenRect(rt));
        Assert.Equal(new Vector2(v[6], v[7]), rt.anchoredPosition);
    }

    [Fact]
    public void A_child_is_laid_out_inside_its_parents_rectangle()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        // The panel covers x 50 to 1030 and y 100 to 1820. The badge hangs by its top-right corner
        // from the panel's, so it starts at x 1030 - 50 = 980 and y 100.
        var panel = UiFixture.Element(canvas.transform, "panel", Vector2.Zero, Vector2.One, new(.5f), Vector2.Zero, new(-100, -200));
        var badge = UiFixture.Element(panel.transform, "badge", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(50, 50));
        badge.gameObject.AddComponent<Image>();
        m_Host.Step();
        AssertRect(new float[] { 980, 100, 50, 50 }, 1f, UiFixture.ScreenRect(badge));
    }

    /// <summary>
    /// The blend is geometric: at 1080 × 1080 the width fits at 1 and the height at 0.5625, and
    /// match 0.5 gives √0.5625 = 0.75, where a plain average would give 0.78125. The canvas then
    /// measures 1080 / 0.75 = 1440 units each way.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    public void The_scaler_blends_width_and_height_fits(int w, int h, float match, float expected)
    {
        m_Host.Resize(w, h);
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920), match);
        Assert.Equal(expected, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(w / expected, h / expected), canvas.rectTransform.size);
    }

    [Fact]
    public void World_positions_of_screen_ui_are_window_pixels_and_moving_the_transform_moves_the_anchored_position()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, "coin", new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(50, 50));
        m_Host.Step();
        // The pivot lies 30 below the top edge, and world y counts from the bottom: 1920 - 30 =
        // 1890.
        Assert.Equal(new Vector3(20, 1890, 0), rt.transform.position);

        // what a tween of the world position does
        rt.transform.position = new Vector3(100, 1800, 0);
        // Measured from the top anchor, 1800 - 1920 = -120. The new value can be read at once,
        // without a step.
        Assert.Equal(new Vector2(100, -120), rt.anchoredPosition);

        // a local move works the same
        rt.transform.localPosition += new Vector3(0, 10, 0);
        Assert.Equal(new Vector2(100, -110), rt.anchoredPosition);
    }

    [Fact]
    public void The_safe_area_insets_its_rectangle()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var safe = RectTransform.Create("safe", canvas.transform);
        safe.gameObject.AddComponent<SafeArea>();
        safe.gameObject.AddComponent<Image>();
        Screen.SetSafeArea(new Rect(0, 100, 1080, 1720)); // 100 px kept clear at the bottom and at the top
        m_Host.Step();
        AssertRect(new float[] { 0, 100, 1080, 1720 }, 1f, UiFixture.ScreenRect(safe));
        // Null drops the area set above, and after the next step the rectangle fills the window
        // again.
        Screen.SetSafeArea(null);
        m_Host.Step();
        AssertRect(new float[] { 0, 0, 1080, 1920 }, 1f, UiFixture.ScreenRect(safe));
    }

    [Fact]
    public void A_cloned_ui_object_keeps_its_layout_text_and_style_but_not_its_listeners()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        var rt = UiFixture.Element(canvas.transform, "damage", new(.5f), new(.5f), new(.5f), new(0, -10), new(300, 80));
        var label = rt.gameObject.AddComponent<Label>();
        label.text = "<color=#FF0000>-50</color>";
        label.fontSize = 60;
        var clicks = 0;
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        m_Host.Step();

        var copy = EngineObject.Instantiate(rt.gameObject, canvas.transform);
        var copyRt = copy.GetComponent<RectTransform>()!;
        var copyLabel = copy.GetComponent<Label>()!;
        copyRt.anchoredPosition = new Vector2(0, 110);
        copyLabel.text = "-7";
        m_Host.Step();
        Assert.Equal(new Vector2(0, -10), rt.anchoredPosition);
        Assert.Equal(new Vector2(300, 80), copyRt.sizeDelta);
        Assert.Equal(60, copyLabel.fontSize);
        Assert.Equal("<color=#FF0000>-50</color>", label.text);
        // The copy is 110 - (-10) = 120 units higher, which means a smaller y on screen.
        Assert.Equal(UiFixture.ScreenRect(rt).y - 120, UiFixture.ScreenRect(copyRt).y, 3);
        var texts = UiSystem.GetDrawList().Commands.ToArray().Where(c => c.kind == UiDrawKind.Text).Select(c => c.text).ToArray();
        // Draw commands carry the text without its tags, the original before its copy.
        Assert.Equal(new[] { "-50", "-7" }, texts);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(0, clicks);
    }

    private static void AssertRect(float[] expected, float scale, Rect actual)
    {
        Assert.Equal(expected[0] * scale, actual.x, 3);
        Assert.Equal(expected[1] * scale, actual.y, 3);
        Assert.Equal(expected[2] * scale, actual.width, 3);
        Assert.Equal(expected[3] * scale, actual.height, 3);
    }
}
