/*
 * Checks the draw commands the UI produces for a 1080 × 1920 screen, and when the list is rebuilt.
 * Most tests place elements under m_Canvas with UiFixture, step the host, and compare the Commands
 * snapshot with rectangles worked out by hand; y grows downwards from the top left corner.
 * UiSystem keeps the list and its counters in static state, so rebuilds are compared with a
 * baseline taken earlier in the test. The last two tests fill a UiDrawList by hand to check which
 * command hides everything beneath it.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class DrawListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order of declaration, so the host exists before the canvas below
    /// is made; keep them in this order.
    /// </summary>
    private readonly HeadlessHost m_Host = new(1080, 1920);
    private readonly Canvas m_Canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Fetching the list rebuilds it first if something has changed, so reading this can raise
    /// RebuildCount. The result is a copy that later frames do not alter.
    /// </summary>
    private static UiDrawCommand[] Commands => UiSystem.GetDrawList().Commands.ToArray();

    /// <summary>
    /// Anchors and pivot sit at the middle, so pos is an offset from the centre of the canvas.
    /// </summary>
    private Label AddLabel(string name, string text, Vector2 pos)
    {
        var rt = UiFixture.Element(m_Canvas.transform, name, new(.5f), new(.5f), new(.5f), pos, new(400, 80));
        var l = rt.gameObject.AddComponent<Label>();
        l.text = text;
        return l;
    }

    [Fact]
    public void An_unchanging_hud_is_not_rebuilt_and_a_rebuild_without_new_text_allocates_nothing()
    {
        var gold = AddLabel("gold", "1,250 <sprite=\"coin\" index=0>", new(0, 800));
        AddLabel("level", "LEVEL 3", new(0, 700));
        var panel = UiFixture.Element(m_Canvas.transform, "panel", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(600, 300));
        panel.gameObject.AddComponent<Image>().sprite = Sprite.RoundedPanel(30);
        UiFixture.Button(panel.transform, "ok", Vector2.Zero, new(200, 80));
        // Lets the new elements settle before the baseline is taken, since their first build would
        // otherwise count as a change.
        m_Host.StepFrames(3);

        var version = UiSystem.GetDrawList().Version;
        var rebuilds = UiSystem.RebuildCount;
        m_Host.StepFrames(10);
        Assert.Equal(rebuilds, UiSystem.RebuildCount);
        Assert.Equal(version, UiSystem.GetDrawList().Version);

        // First-time work may allocate, so one call is made outside the measured stretch.
        UiSystem.BuildDrawList(); // warm
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) UiSystem.BuildDrawList();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // moving and tinting things rebuilds the list, still without allocating
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            panel.transform.localPosition = new Vector3(i, 0, 0);
            // Blue takes a new value on each pass, so every call has a real change to pick up and
            // must return true.
            gold.color = new Color(1, 1, i / 100f);
            Assert.True(UiSystem.BuildDrawList());
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A new text lays nothing out; with nothing drawing, the list shows it once it is read.
        gold.text = "1,300 <sprite=\"coin\" index=0>";
        m_Host.Step();
        // The step itself rebuilt nothing: the 100 are the loop's passes, and the earlier calls on
        // an unchanged list did not count.
        Assert.Equal(rebuilds + 100, UiSystem.RebuildCount);
        Assert.Contains(Commands, c => c.kind == UiDrawKind.Text && c.text!.StartsWith("1,300"));
        Assert.DoesNotContain(Commands, c => c.kind == UiDrawKind.Text && c.text!.StartsWith("1,250"));
        // The two reads above cost one rebuild together: the first brought the list up to date and
        // the second found nothing to do.
        Assert.Equal(rebuilds + 101, UiSystem.RebuildCount);
    }

    [Fact]
    public void A_filled_image_draws_its_fraction_from_the_fill_origin()
    {
        var rt = UiFixture.Element(m_Canvas.transform, "hp", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(400, 40));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Sprite.Bar();
        image.type = ImageType.Filled;
        image.fillAmount = 0.25f;
        m_Host.Step();
        var c = Commands;
        Assert.Equal(new[] { UiDrawKind.PushClip, UiDrawKind.RoundedRect, UiDrawKind.PopClip }, c.Select(x => x.kind));
        // A 400 × 40 bar centred on the screen starts at 540 - 200 = 340 and 960 - 20 = 940; a
        // quarter of its width is 100.
        Assert.Equal(new Rect(340, 940, 100, 40), c[0].rect);
        // The rounded bar is drawn at full size and the clip does the cutting, so its shape does
        // not shrink with the fill.
        Assert.Equal(new Rect(340, 940, 400, 40), c[1].rect);
        Assert.False(c[2].hasClip);

        image.fillOrigin = FillOrigin.Right;
        // Without a sprite there are no rounded corners to keep, so the expected output is a
        // single rectangle, itself cut to size and with no clip around it.
        image.sprite = null;
        image.fillAmount = 2f; // clamped
        m_Host.Step();
        Assert.Equal(new Rect(340, 940, 400, 40), Assert.Single(Commands).rect);
        image.fillAmount = 0.5f;
        m_Host.Step();
        // Filling from the right keeps the right edge at 740, so half the width starts at 540.
        Assert.Equal(new Rect(540, 940, 200, 40), Assert.Single(Commands).rect);
        image.fillAmount = 0f;
        m_Host.Step();
        // An empty fill yields no command at all, not a rectangle of zero width.
        Assert.Empty(Commands);
    }

    [Fact]
    public void Group_alpha_multiplies_into_graphics_and_hidden_things_are_not_drawn()
    {
        var panel = UiFixture.Element(m_Canvas.transform, "panel", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(600, 300));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var child = UiFixture.Element(panel.transform, "child", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(100, 100));
        var image = child.gameObject.AddComponent<Image>();
        IHasAlpha fade = image;
        fade.alpha = 0.8f;
        group.alpha = 0.5f;
        m_Host.Step();
        // The graphic's 0.8 times the group's 0.5.
        Assert.Equal(0.4f, Assert.Single(Commands).color.a, 5);

        group.alpha = 0f;
        m_Host.Step();
        Assert.Empty(Commands);
        group.alpha = 1f;
        image.enabled = false;
        m_Host.Step();
        Assert.Empty(Commands);
        image.enabled = true;
        panel.gameObject.SetActive(false);
        m_Host.Step();
        Assert.Empty(Commands);
        panel.gameObject.SetActive(true);
        m_Host.Step();
        Assert.Single(Commands);
    }

    [Fact]
    public void A_truncating_label_clips_and_label_colours_come_from_tags_and_the_label()
    {
        var label = AddLabel("dmg", "<color=#FF0000>-50</color> hp", Vector2.Zero);
        label.color = new Color(1, 1, 1, 0.5f);
        label.overflow = TextOverflow.Truncate;
        m_Host.Step();
        var c = Commands;
        Assert.Equal(UiDrawKind.PushClip, c[0].kind);
        // The clip is the label's own 400 × 80 box around the screen centre: 540 - 200 and 960 -
        // 40.
        Assert.Equal(new Rect(340, 920, 400, 80), c[0].rect);
        var texts = c.Where(x => x.kind == UiDrawKind.Text).ToArray();
        // The tag replaces red, green and blue, while the alpha of 0.5 still comes from the label.
        // Each colour run is a text command of its own.
        Assert.Equal(new Color(1, 0, 0, 0.5f), texts[0].color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), texts[1].color);
        Assert.Equal(UiDrawKind.PopClip, c[^1].kind);
        Assert.Equal(36f, texts[0].fontSize); // canvas scale 1 at 1080 × 1920

        // Half the canvas's reference size in both directions gives scale 0.5, so font size 36
        // becomes 18.
        m_Host.Resize(540, 960);
        m_Host.Step();
        Assert.Equal(18f, Commands.First(x => x.kind == UiDrawKind.Text).fontSize);
    }

    [Fact]
    public void A_world_space_canvas_follows_the_main_camera_and_hides_behind_it()
    {
        var camGo = new GameObject("camera") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        var bar = new GameObject("hpbar");
        bar.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        bar.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        bar.transform.position = new Vector3(0, 0, 20);
        // At this scale the 200 × 40 bar measures 2 × 0.4 world units.
        bar.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var fill = RectTransform.Create("fill", bar.transform).Stretch();
        fill.gameObject.AddComponent<Image>();
        m_Host.Step();
        var drawn = Assert.Single(Commands);
        Assert.Equal(540, drawn.rect.center.X, 1);
        Assert.Equal(960, drawn.rect.center.Y, 1);
        var width = drawn.rect.width;
        Assert.True(width > 10 && width < 1080, $"width {width}");

        // a still camera and a still bar: nothing to rebuild
        var rebuilds = UiSystem.RebuildCount;
        m_Host.StepFrames(3);
        Assert.Equal(rebuilds, UiSystem.RebuildCount);

        // closer to the camera it is bigger; behind the camera it is gone
        bar.transform.position = new Vector3(0, 0, 10);
        m_Host.Step();
        // Halving the distance from 20 to 10 doubles the width under perspective; the margin
        // allows for rounding.
        Assert.InRange(Assert.Single(Commands).rect.width / width, 1.99f, 2.01f);
        // The camera moves past the bar, which stays at 10 and so lies behind it.
        camGo.transform.position = new Vector3(0, 0, 30);
        m_Host.Step();
        Assert.Empty(Commands);
    }

    [Theory]
    [InlineData(0, 0, 1080, 1920, 1f, false, true)] // exactly the screen
    [InlineData(-50, -50, 1200, 2100, 1f, false, true)] // larger than the screen
    [InlineData(0, 0, 1080, 1920, 0.98f, false, false)] // see-through
    [InlineData(0, 1, 1080, 1920, 1f, false, false)] // a row of the world shows at the top
    [InlineData(0, 0, 1079, 1920, 1f, false, false)] // and a column at the right
    [InlineData(0, 0, 1080, 1920, 1f, true, false)] // clipped to a smaller rectangle
    public void Only_an_unclipped_opaque_rectangle_over_the_whole_screen_hides_what_is_under_it(float x, float y, float w, float h, float alpha, bool clipped, bool covers)
    {
        var list = new UiDrawList();
        list.Rect(new Rect(10, 10, 50, 50), Color.red);
        if (clipped) list.PushClip(new Rect(0, 0, 500, 500));
        list.Rect(new Rect(x, y, w, h), new Color(0.1f, 0.1f, 0.2f, alpha));
        if (clipped) list.PopClip();
        list.Text(new Vector2(100, 100), "ACCEPT", 40, true, Color.white);
        // The large rectangle is command 1, after the red one; -1 means nothing covers the screen.
        // The text drawn later does not affect the result.
        Assert.Equal(covers ? 1 : -1, list.OpaqueCoverIndex(1080, 1920));
        // A smaller window is covered by anything that covers a larger one.
        if (covers) Assert.Equal(1, list.OpaqueCoverIndex(540, 960));
    }

    [Fact]
    public void The_cover_is_the_last_one_and_follows_rebuilds()
    {
        var list = new UiDrawList();
        list.Rect(new Rect(0, 0, 540, 960), Color.black);
        list.Rect(new Rect(0, 0, 540, 960), Color.blue);
        list.Rect(new Rect(20, 20, 100, 100), Color.red);
        // Commands 0 and 1 both cover this size, and the later one wins because it hides the
        // earlier.
        Assert.Equal(1, list.OpaqueCoverIndex(540, 960));
        Assert.Equal(-1, list.OpaqueCoverIndex(1080, 1920));
        list.Clear();
        list.Rect(new Rect(20, 20, 100, 100), Color.red);
        // Clear has to forget the old cover as well, or this would still answer 1 for a list that
        // now holds one small rectangle.
        Assert.Equal(-1, list.OpaqueCoverIndex(540, 960));
    }
}
