using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class GuiTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly HeadlessHost m_Host = new(W, H);
    private readonly Gui m_Gui;

    public GuiTests() => m_Gui = new GameObject("gui").AddComponent<Gui>();

    public void Dispose() => m_Host.Dispose();

    private sealed class Gui : Behaviour
    {
        public Action? Draw;
        protected override void OnGUI() => Draw?.Invoke();
    }

    /// <summary>A GUI point (top-left origin) as an input position (bottom-left origin).</summary>
    private static Vector2 P(float x, float y) => new(x, H - y);

    [Fact]
    public void A_button_fires_on_a_release_over_it_after_a_press_over_it()
    {
        var fired = new List<int>();
        m_Gui.Draw = () => { if (GUI.Button(new Rect(100, 100, 200, 50), "OK")) fired.Add(Time.frameCount); };
        m_Host.Step();
        m_Host.Input.Press(P(150, 120));
        m_Host.Step();
        Assert.Empty(fired);
        m_Host.Input.Release();
        m_Host.Step();
        Assert.Single(fired);

        m_Host.Input.Press(P(150, 120)).MoveTo(P(150, 300)).Release(); // slid off
        m_Host.Input.Press(P(150, 300)).MoveTo(P(150, 120)).Release(); // slid on
        m_Host.StepFrames(6);
        Assert.Single(fired);

        m_Gui.Draw = () => { GUI.enabled = false; if (GUI.Button(new Rect(100, 100, 200, 50), "OK")) fired.Add(Time.frameCount); };
        m_Host.Input.Tap(P(150, 120));
        m_Host.StepFrames(2);
        Assert.Single(fired);
    }

    [Fact]
    public void A_text_field_takes_the_keyboard_on_a_press_and_edits_at_the_end()
    {
        var text = "";
        m_Gui.Draw = () => text = GUI.TextField(new Rect(50, 50, 300, 40), text, 5);
        m_Host.Input.Type("ignored"); // no focus yet
        m_Host.Input.Tap(P(100, 70));
        m_Host.Input.Type("ab");
        m_Host.Input.PressKey(KeyCode.Backspace);
        m_Host.Input.Type("cd\bef");
        m_Host.Input.Type("ghij"); // the field holds five characters at most
        m_Host.StepFrames(7);
        Assert.Equal("acefg", text);
        Assert.True(GUI.hasKeyboardFocus);

        m_Host.Input.PressKey(KeyCode.Return).Type("zz"); // Return ends editing
        m_Host.StepFrames(2);
        Assert.Equal("acefg", text);

        m_Host.Input.Tap(P(100, 70)).PressKey(KeyCode.Backspace);
        m_Host.Input.Tap(P(100, 500)).Type("zz"); // a press elsewhere ends editing too
        m_Host.StepFrames(6);
        Assert.Equal("acef", text);
        Assert.False(GUI.hasKeyboardFocus);
        // the caret and the text are drawn inside the field
        Assert.Contains(UiSystem.GuiDrawList.Commands.ToArray(), c => c.kind == UiDrawKind.Text && c.text == "acef");
    }

    [Fact]
    public void A_scroll_view_clamps_scrolls_with_the_wheel_and_the_thumb_and_clips_its_content()
    {
        var scroll = new Vector2(0, 5000);
        var clicked = new List<int>();
        GUI.skin.verticalScrollbar.fixedWidth = 30;
        m_Gui.Draw = () =>
        {
            scroll = GUI.BeginScrollView(new Rect(0, 100, 300, 200), scroll, new Rect(0, 0, 280, 1000));
            for (var i = 0; i < 20; i++)
                if (GUI.Button(new Rect(0, i * 50, 200, 50), "row " + i)) clicked.Add(i);
            GUI.EndScrollView();
        };
        m_Host.Step();
        Assert.Equal(800, scroll.Y); // content 1000 high in a 200 high view
        var clip = UiSystem.GuiDrawList.Commands.ToArray().First(c => c.kind == UiDrawKind.PushClip);
        Assert.Equal(new Rect(0, 100, 270, 200), clip.rect); // the bar's 30 px are not content

        // the wheel: towards the user scrolls down, away scrolls up; only over the view
        scroll = new Vector2(0, 100);
        m_Host.Input.MoveTo(P(100, 200)).Scroll(1f);
        m_Host.StepFrames(2);
        Assert.Equal(80, scroll.Y);
        m_Host.Input.Scroll(-2f);
        m_Host.Step();
        Assert.Equal(120, scroll.Y);
        m_Host.Input.MoveTo(P(100, 600)).Scroll(-1f);
        m_Host.StepFrames(2);
        Assert.Equal(120, scroll.Y);

        // drag the thumb to the bottom of the track
        scroll = Vector2.Zero;
        m_Host.Step();
        m_Host.Input.Drag(P(285, 110), P(285, 400), 4).Release();
        m_Host.StepFrames(6);
        Assert.Equal(800, scroll.Y);

        // rows scrolled out of the view cannot be pressed; visible ones can
        m_Host.Input.Tap(P(100, 50));   // above the view, where row 15 would be without clipping
        m_Host.Input.Tap(P(100, 125));  // row 16 at the top of the view
        m_Host.StepFrames(4);
        Assert.Equal(new[] { 16 }, clicked);
    }

    [Fact]
    public void A_window_is_drawn_on_top_and_takes_the_press_from_what_is_under_it()
    {
        var hits = new List<string>();
        m_Gui.Draw = () =>
        {
            if (GUI.Button(new Rect(0, 0, 400, 400), "under")) hits.Add("under");
            GUI.Window(7, new Rect(100, 100, 200, 200), id =>
            {
                Assert.Equal(7, id);
                if (GUI.Button(new Rect(10, 10, 100, 40), "inside")) hits.Add("inside");
            }, "");
        };
        m_Host.Step();
        // the window's commands come after everything else
        var cmds = UiSystem.GuiDrawList.Commands.ToArray();
        Assert.Equal("inside", cmds.Last(c => c.kind == UiDrawKind.Text).text);

        m_Host.Input.Tap(P(130, 130));  // the window's button, over the big one
        m_Host.Input.Tap(P(250, 250));  // the window's empty area: nothing
        m_Host.Input.Tap(P(50, 50));    // only the big button is there
        m_Host.StepFrames(6);
        Assert.Equal(new[] { "inside", "under" }, hits);
    }

    [Fact]
    public void A_press_taken_by_the_gui_does_not_reach_the_ui_or_the_game()
    {
        var canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        UiFixture.Dispatcher();
        var uiClicks = 0;
        var button = UiFixture.Button(canvas.transform, "hud", Vector2.Zero, new(1080, 1920), () => uiClicks++); // whole screen
        var guiClicks = 0;
        var blocked = new List<bool>();
        m_Gui.Draw = () =>
        {
            blocked.Add(Input.pointerBlocked);
            if (GUI.Button(new Rect(20, 20, 200, 60), "Close")) guiClicks++;
            GUI.Label(new Rect(20, 200, 200, 60), "labels do not take the pointer");
        };
        m_Host.Step();
        m_Host.Input.Tap(P(50, 40));
        m_Host.StepFrames(2);
        Assert.Equal((1, 0), (guiClicks, uiClicks));
        Assert.Equal(new[] { false, true, true }, blocked);
        Assert.False(UIInputDispatcher.IsPointerOverUI());

        m_Host.Input.Tap(P(50, 220)); // over the label: the HUD gets it
        m_Host.StepFrames(3);
        Assert.Equal((1, 1), (guiClicks, uiClicks));
        Assert.False(blocked[^1]);
    }

    [Fact]
    public void Styles_measure_text_with_their_font_size_and_padding()
    {
        var style = new GUIStyle(GUI.skin.button) { fontSize = 40 };
        style.padding = new RectOffset(10, 10, 5, 5);
        var m = HeadlessTextMeasurer.Instance;
        Assert.Equal(new Vector2(m.MeasureWidth("Send", 40, false) + 20, m.LineHeight(40) + 10), style.CalcSize("Send"));
        Assert.Equal(2 * m.LineHeight(40) + 10, style.CalcSize("a\nb").Y);
        style.wordWrap = true;
        Assert.Equal(3 * m.LineHeight(40) + 10, style.CalcHeight("aaaa aaaa aaaa", m.MeasureWidth("aaaa", 40, false) + 25));
        Assert.Equal(0, GUI.skin.button.padding.left - 8); // the copy did not change the skin
        Assert.NotEqual(40, GUI.skin.button.fontSize);
    }
}
