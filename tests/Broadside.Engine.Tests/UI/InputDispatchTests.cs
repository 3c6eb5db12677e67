/*
 * Checks how pointer input reaches buttons, triggers and game code. Each test builds elements with
 * UiFixture, steps once, turns an element into an input point with At, queues presses, moves and
 * releases on m_Host.Input, and steps again to have them delivered. Queued events are spread over
 * frames: a tap takes two, the press and then the release with its click. The dispatcher made in
 * the constructor does the delivery, so switching it off silences the UI.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class InputDispatchTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(1080, 1920);
    private readonly Canvas m_Canvas;
    private readonly UIInputDispatcher m_Dispatcher;

    /// <summary>
    /// The host comes from a field initialiser, which runs before this body, so it is there when
    /// the canvas and the dispatcher are created.
    /// </summary>
    public InputDispatchTests()
    {
        m_Canvas = UiFixture.ScreenCanvas(new Vector2(1080, 1920));
        m_Dispatcher = UiFixture.Dispatcher();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Needs a RectTransform on the same object. The tests call it after a step, once new elements
    /// have been through a frame.
    /// </summary>
    private Vector2 At(Component c) => UiFixture.InputPoint(c.GetComponent<RectTransform>()!);

    [Fact]
    public void A_click_needs_the_press_and_the_release_over_the_button()
    {
        var clicks = 0;
        var button = UiFixture.Button(m_Canvas.transform, "ok", Vector2.Zero, new(300, 120), () => clicks++);
        m_Host.Step();
        var inside = At(button);
        // The button is 120 high, so 400 away from its centre is well clear of it.
        var outside = inside + new Vector2(0, 400);

        m_Host.Input.Press(inside);
        m_Host.Step();
        Assert.Equal(0, clicks); // nothing on the press
        m_Host.Input.Release();
        m_Host.Step();
        Assert.Equal(1, clicks);

        m_Host.Input.Press(inside).MoveTo(outside).Release(); // dragged off before letting go
        // One frame each for the press, the move and the release.
        m_Host.StepFrames(3);
        m_Host.Input.Press(outside).MoveTo(inside).Release(); // pressed elsewhere, released on it
        m_Host.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_buttons_first_tap_allocates_nothing_on_the_frame()
    {
        // Room for four entries up front, so that Add does not grow the list inside the measured
        // frames.
        var clicks = new List<string>(4);
        var warm = UiFixture.Button(m_Canvas.transform, "warm", new Vector2(0, 500), new(300, 120), () => clicks.Add("warm"));
        var first = UiFixture.Button(m_Canvas.transform, "first", Vector2.Zero, new(300, 120), () => clicks.Add("first"));
        m_Host.Step();
        // Another button's tap runs the same code once; the one measured has never been clicked.
        m_Host.Input.Tap(At(warm));
        m_Host.StepFrames(3);

        m_Host.Input.Tap(At(first));
        // Taken after the tap is queued, so only handling it is measured, not setting it up.
        var before = GC.GetAllocatedBytesForCurrentThread();
        m_Host.StepFrames(2); // the press, then the release and the click
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new[] { "warm", "first" }, clicks);
        Assert.True(allocated == 0, $"{allocated} B for a button's first tap");
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_shows_its_disabled_tint()
    {
        var clicks = 0;
        var button = UiFixture.Button(m_Canvas.transform, "buy", Vector2.Zero, new(300, 120), () => clicks++);
        button.interactable = false;
        m_Host.Step();
        m_Host.Input.Tap(At(button));
        m_Host.StepFrames(2);
        Assert.Equal(0, clicks);
        // Finds the button's background by its width of 300; Single fails the test if another
        // rectangle has that width.
        var drawn = UiSystem.GetDrawList().Commands.ToArray().Single(c => c.kind == UiDrawKind.Rect && c.rect.width == 300);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, drawn.color);

        // a canvas group above switches interaction off the same way
        button.interactable = true;
        var group = m_Canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        m_Host.Input.Tap(At(button));
        m_Host.StepFrames(2);
        Assert.Equal(0, clicks);
        group.interactable = true;
        m_Host.Input.Tap(At(button));
        m_Host.StepFrames(2);
        // The same tap now gets through, which shows that the flags blocked the earlier ones and
        // not a missed position.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_target_takes_the_pointer()
    {
        var hits = new List<string>();
        var back = UiFixture.Button(m_Canvas.transform, "back", Vector2.Zero, new(400, 400), () => hits.Add("back"));
        // Made after back, so it is the later sibling and lies on top; both are centred, so one
        // point hits both.
        var front = UiFixture.Button(m_Canvas.transform, "front", Vector2.Zero, new(200, 200), () => hits.Add("front"));
        m_Host.Step();
        var center = At(front);
        m_Host.Input.Tap(center);
        m_Host.StepFrames(2);
        Assert.Equal(new[] { "front" }, hits);

        // an image that does not catch rays lets the pointer through to what is under it
        front.GetComponent<Image>()!.raycastTarget = false;
        m_Host.Input.Tap(center);
        m_Host.StepFrames(2);
        // so does a group that does not block rays
        front.GetComponent<Image>()!.raycastTarget = true;
        front.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        m_Host.Input.Tap(center);
        m_Host.StepFrames(2);
        // One "back" for each of the two taps that passed through front.
        Assert.Equal(new[] { "front", "back", "back" }, hits);

        // a canvas sorted above wins even though it comes first in the hierarchy
        var popup = UiFixture.ScreenCanvas(new Vector2(1080, 1920), name: "popup");
        popup.sortingOrder = 10;
        // As first sibling the popup would lie at the bottom by hierarchy order alone, so only its
        // sorting order can put it on top.
        popup.transform.SetSiblingIndex(0);
        UiFixture.Button(popup.transform, "popup", Vector2.Zero, new(100, 100), () => hits.Add("popup"));
        m_Host.Step();
        m_Host.Input.Tap(center);
        m_Host.StepFrames(2);
        Assert.Equal("popup", hits[^1]);
    }

    [Fact]
    public void A_dispatcher_switched_off_delivers_nothing_and_reports_no_ui()
    {
        var clicks = 0;
        var button = UiFixture.Button(m_Canvas.transform, "ok", Vector2.Zero, new(300, 120), () => clicks++);
        m_Host.Step();
        var p = At(button);
        m_Dispatcher.enabled = false;
        m_Host.Input.Press(p);
        m_Host.Step();
        // The pointer is pressed right over the button, yet the answer is false while the
        // dispatcher is off.
        Assert.False(UIInputDispatcher.IsPointerOverUI());
        m_Host.Input.Release();
        m_Host.Step();
        Assert.Equal(0, clicks);

        m_Dispatcher.enabled = true;
        m_Host.Input.Tap(p);
        m_Host.StepFrames(2);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Notes, in the very Update that sees a press, whether the pointer is over UI. That is right
    /// only if the UI has already handled the frame's input before game code runs.
    /// </summary>
    private sealed class TapProbe : Behaviour
    {
        public readonly List<bool> OverUiAtPress = new();
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) OverUiAtPress.Add(UiSystem.IsPointerOverUI);
        }
    }

    [Fact]
    public void The_game_knows_in_its_update_whether_a_press_landed_on_ui()
    {
        var probe = new GameObject("probe").AddComponent<TapProbe>();
        var panel = UiFixture.Element(m_Canvas.transform, "panel", new(.5f), new(.5f), new(.5f), Vector2.Zero, new(300, 300));
        panel.gameObject.AddComponent<Image>(); // no button: a plain panel still keeps taps off the game
        m_Host.Step();
        m_Host.Input.Tap(UiFixture.InputPoint(panel));
        // The centred 300 × 300 panel spans 390 to 690 across, so this point misses it.
        m_Host.Input.Tap(new Vector2(50, 50));
        m_Host.StepFrames(4);
        Assert.Equal(new[] { true, false }, probe.OverUiAtPress);
    }

    [Fact]
    public void A_pointer_trigger_fires_its_down_entries_on_the_press_and_can_disarm_itself()
    {
        // Anchors from zero to one with no extra size stretch the element over the whole canvas.
        var full = UiFixture.Element(m_Canvas.transform, "screenInput", Vector2.Zero, Vector2.One, new(.5f), Vector2.Zero, Vector2.Zero);
        // Fully transparent, but still the target that catches the pointer for the trigger.
        full.gameObject.AddComponent<Image>().color = Color.clear;
        var trigger = full.gameObject.AddComponent<PointerTrigger>();
        var taps = 0;
        // The handler empties the trigger's list and disables it while that trigger is firing, so
        // dispatch has to cope with entries vanishing under it.
        void Arm() => trigger.AddEntry(PointerEventType.PointerDown, _ =>
        {
            taps++;
            trigger.triggers.Clear(); // taken once, like the start screen's tap
            trigger.enabled = false;
        });
        Arm();
        m_Host.Step();
        m_Host.Input.Press(new Vector2(500, 900));
        m_Host.Step();
        Assert.Equal(1, taps);
        m_Host.Input.Release().Tap(new Vector2(200, 200));
        m_Host.StepFrames(3);
        Assert.Equal(1, taps);

        // re-armed, a switched-off trigger still hears nothing
        Arm();
        m_Host.Input.Tap(new Vector2(200, 200));
        m_Host.StepFrames(2);
        Assert.Equal(1, taps);
        // The entry added by the second Arm is still waiting, so enabling the trigger is enough
        // for the next tap to count.
        trigger.enabled = true;
        m_Host.Input.Tap(new Vector2(200, 200));
        m_Host.StepFrames(2);
        Assert.Equal(2, taps);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_and_a_throwing_listener_does_not_stop_the_others()
    {
        using var log = new LogCapture();
        var clicks = 0;
        var button = UiFixture.Button(m_Canvas.transform, "ok", Vector2.Zero, new(300, 120));
        // Added first on purpose: the second listener can only count a click if the exception does
        // not end the round.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks++);
        m_Host.Step();
        var image = button.GetComponent<Image>()!;
        m_Host.Input.MoveTo(At(button));
        m_Host.Step();
        // The state colour is kept in stateTint, apart from the image's own colour, and follows
        // the pointer from hover to press.
        Assert.Equal(ColorBlock.defaultColorBlock.highlightedColor, image.stateTint);
        m_Host.Input.Press(At(button));
        m_Host.Step();
        Assert.Equal(ColorBlock.defaultColorBlock.pressedColor, image.stateTint);
        m_Host.Input.Release();
        m_Host.Step();
        Assert.Equal(1, clicks);
        Assert.Contains(log.Entries, e => e.Message.Contains("boom"));
        Assert.Equal(Color.white, image.color); // the graphic's own colour is untouched

        button.onClick.RemoveAllListeners();
        m_Host.Input.Tap(At(button));
        m_Host.StepFrames(2);
        // Still 1 after another tap, so the removed listeners are no longer called.
        Assert.Equal(1, clicks);
    }
}
