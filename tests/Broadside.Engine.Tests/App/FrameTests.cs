/*
 * Drives a headless host frame by frame and checks what one frame does: phase order, clock and
 * fixed steps, deferred work, input, focus and quit, and whether the picture is drawn. Small
 * nested behaviours append words to lists as the host calls them, so an expected array states both
 * which callbacks ran and in what order. The engine's static classes act on the one running host,
 * so each test gets a fresh one and must dispose it before the next test begins. Nothing advances
 * until Step or StepFrames is called.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class FrameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this initializer starts a host
    /// before the test body runs.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// The second-host test has already disposed m_Host by the time this runs, so
    /// HeadlessHost.Dispose has to accept a repeated call.
    /// </summary>
    public void Dispose() => m_Host.Dispose();

    private sealed class Phases : Behaviour
    {
        public readonly List<string> Seen = new();
        public int FixedSteps;
        protected override void FixedUpdate() { FixedSteps++; Seen.Add("fixed"); }
        protected override void Update() => Seen.Add("update");
        protected override void LateUpdate() => Seen.Add("late");
        protected override void OnAnimationStep(float dt) => Seen.Add("anim");
        protected override void OnParticleStep(float dt) => Seen.Add("particles");
        protected override void OnGUI() => Seen.Add("gui");
    }

    /// <summary>
    /// A frame should raise exactly one of the two counters: EndFrame when it is drawn, KeepPicture
    /// when the old picture stays.
    /// </summary>
    private sealed class CountingRenderer : IRenderer
    {
        public int Drawn, Kept;
        public void RenderWorld() { }
        public void EndFrame() => Drawn++;
        public void KeepPicture() => Kept++;
    }

    // Asks for its frame's picture to be kept when told, from its update.
    private sealed class Keeper : Behaviour
    {
        public bool keepNext;
        protected override void Update()
        {
            if (!keepNext) return;
            // Cleared before asking, so one set flag holds one frame and the next update asks for
            // nothing.
            keepNext = false;
            GameHost.KeepPicture();
        }
    }

    [Fact]
    public void A_kept_picture_skips_that_frames_drawing_and_nothing_else()
    {
        var renderer = new CountingRenderer();
        m_Host.Renderer = renderer;
        var keeper = new GameObject("keeper").AddComponent<Keeper>();
        var p = new GameObject("p").AddComponent<Phases>();
        m_Host.StepFrames(2);
        Assert.Equal((2, 0), (renderer.Drawn, renderer.Kept));

        keeper.keepNext = true;
        // The first two frames already recorded "gui"; without this the DoesNotContain below would
        // fail on old entries.
        p.Seen.Clear();
        m_Host.Step();
        Assert.Equal((2, 1), (renderer.Drawn, renderer.Kept));
        Assert.Equal(1, m_Host.KeptPictures);
        Assert.Contains("update", p.Seen); // the frame itself ran
        // OnGUI belongs to the drawing, so it is skipped with it while Update still runs.
        Assert.DoesNotContain("gui", p.Seen);

        // One frame only; asked between frames, it holds the coming one.
        m_Host.Step();
        Assert.Equal((3, 1), (renderer.Drawn, renderer.Kept));
        GameHost.KeepPicture();
        m_Host.Step();
        m_Host.Step();
        // Of these two steps the first is kept (1 to 2) and the second drawn (3 to 4), so a
        // request made between frames is also used up by one frame.
        Assert.Equal((4, 2), (renderer.Drawn, renderer.Kept));
    }

    private sealed class StartRecorder : Behaviour
    {
        /// <summary>
        /// Set after AddComponent returns, which works only because Start waits for the next Step;
        /// a Start run inside AddComponent would meet null here.
        /// </summary>
        public List<string>? seen;
        protected override void Start() => seen!.Add("start " + name);
        protected override void Update() => seen!.Add("update " + name);
    }

    [Fact]
    public void Work_put_off_to_the_next_frame_runs_in_its_start_step_before_its_starts_and_updates()
    {
        var seen = new List<string>();
        var first = new GameObject("a");
        first.AddComponent<StartRecorder>().seen = seen;
        // Asked in the middle of a frame (from an update): not in this frame, in the next one's start step.
        var asker = new GameObject("asker").AddComponent<Asker>();
        asker.seen = seen;
        m_Host.Step();
        Assert.Equal(new[] { "start a", "update a", "asked" }, seen);
        seen.Clear();
        new GameObject("b").AddComponent<StartRecorder>().seen = seen; // starts in the coming frame
        m_Host.Step();
        // The deferred action comes ahead of "start b", although b was created after the action
        // was queued.
        Assert.Equal(new[] { "put off", "start b", "update a", "update b" }, seen);
        seen.Clear();
        m_Host.Step();
        Assert.Equal(new[] { "update a", "update b" }, seen);

        // Asked between frames: in the coming frame.
        GameHost.AtNextFrameStart(() => seen.Add("between"));
        // Cleared after the request on purpose: had the action run at once, its "between" would be
        // wiped here and the assertion below would fail.
        seen.Clear();
        m_Host.Step();
        Assert.Equal(new[] { "between", "update a", "update b" }, seen);
    }

    private sealed class Asker : Behaviour
    {
        public List<string>? seen;
        /// <summary>
        /// Limits the asker to one request, so later frames show whether the queued action is run
        /// only once.
        /// </summary>
        private bool m_Asked;
        protected override void Update()
        {
            if (m_Asked) return;
            m_Asked = true;
            seen!.Add("asked");
            GameHost.AtNextFrameStart(() => seen!.Add("put off"));
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var p = new GameObject("p").AddComponent<Phases>();
        // 0.02 s is exactly one fixed step, so "fixed" appears once in the list.
        m_Host.Step(0.02f);
        Assert.Equal(new[] { "fixed", "update", "anim", "late", "particles", "gui" }, p.Seen);
    }

    [Fact]
    public void Delta_time_is_clamped_then_scaled_and_fixed_steps_follow_game_time()
    {
        var p = new GameObject("p").AddComponent<Phases>();
        Time.timeScale = 0.5f;
        m_Host.Step(1.0f); // clamped to 0.1 real, 0.05 game
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(2, p.FixedSteps); // 0.05 s of game time = two 0.02 s steps (0.01 carried)
        m_Host.Step(0.02f);             // +0.01 game time: 0.02 accumulated
        Assert.Equal(3, p.FixedSteps);
        // The real-time clock takes the whole steps, 1.0 + 0.02, not the 0.1 that the first delta
        // was clamped to.
        Assert.Equal(1.02, Time.realtimeSinceStartupAsDouble, 5);
    }

    [Fact]
    public void A_fixed_step_backlog_over_the_frame_limit_is_dropped_counted_and_logged_once()
    {
        using var log = new LogCapture();
        var p = new GameObject("p").AddComponent<Phases>();
        Time.timeScale = 10f;
        m_Host.Step(0.1f); // 1 s of game time: 50 steps owed, 8 run
        Assert.Equal(m_Host.MaxFixedStepsPerFrame, p.FixedSteps);
        Assert.Equal(42, m_Host.DroppedFixedSteps);
        m_Host.Step(0.1f);
        Assert.Equal(2 * m_Host.MaxFixedStepsPerFrame, p.FixedSteps);
        // The second frame again owes 50 steps and drops 42, giving 84. Had the first backlog been
        // carried over, it would have owed 92.
        Assert.Equal(84, m_Host.DroppedFixedSteps);
        Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("fell 42 fixed steps behind"));

        // Within the limit nothing is dropped: the remainder carries over to the next frame.
        Time.timeScale = 1f;
        m_Host.Step(0.05f);
        m_Host.Step(0.05f);
        // The first 0.05 s gives 2 steps and carries 0.01; the second makes 0.06 and gives 3,
        // hence the 5 on top of the 16 already run.
        Assert.Equal(2 * m_Host.MaxFixedStepsPerFrame + 5, p.FixedSteps);
        Assert.Equal(84, m_Host.DroppedFixedSteps);
    }

    [Fact]
    public void A_second_host_is_refused_while_one_runs_and_starts_once_it_is_disposed()
    {
        // A marker object: if the refused constructor had reset the scene, Find would no longer
        // return it.
        var kept = new GameObject("kept");
        var e = Assert.Throws<InvalidOperationException>(() => new HeadlessHost());
        Assert.Equal("A HeadlessHost is still running: dispose it before starting another host.", e.Message);
        // The refused host reset nothing: the running one still has its scene and is still current.
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Same(m_Host, GameHost.Current);
        m_Host.Step();

        m_Host.Dispose();
        using var next = new HeadlessHost();
        Assert.Same(next, GameHost.Current);
    }

    [Fact]
    public void Focus_loss_pauses_and_quit_notifies_once()
    {
        var n = new GameObject("n").AddComponent<Notified>();
        m_Host.Step();
        m_Host.SetFocus(false);
        m_Host.SetFocus(true);
        m_Host.Quit();
        m_Host.Quit();
        // Losing focus reports the focus change before the pause, and regaining it keeps the same
        // order. The second Quit adds no entry.
        Assert.Equal(new[] { "focus:False", "pause:True", "focus:True", "pause:False", "quit" }, n.Seen);
        m_Host.Step();
        Assert.True(m_Host.HasQuit);
    }

    private sealed class Notified : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationFocus(bool focus) => Seen.Add("focus:" + focus);
        protected override void OnApplicationPause(bool pause) => Seen.Add("pause:" + pause);
        protected override void OnApplicationQuit() => Seen.Add("quit");
    }

    [Fact]
    public void Scripted_input_gives_press_hold_release_and_clamps_to_the_window()
    {
        var seen = new List<string>();
        // Each scripted call takes up one frame: press, move, release, and the fourth step finds
        // the script empty. The move to (5000, -50) is held to (539, 0), and the pointer stays
        // there afterwards.
        m_Host.Input.Press(10, 20).MoveTo(new Vector2(5000, -50)).Release();
        for (var i = 0; i < 4; i++)
        {
            m_Host.Step();
            // Down is true only in the press frame and up only in the release frame, where the
            // held state is already false.
            seen.Add($"{Input.GetMouseButtonDown(0)},{Input.GetMouseButton(0)},{Input.GetMouseButtonUp(0)},{Input.pointerPosition.X},{Input.pointerPosition.Y}");
        }
        Assert.Equal(new[]
        {
            "True,True,False,10,20",
            "False,True,False,539,0",
            "False,False,True,539,0",
            "False,False,False,539,0",
        }, seen);
    }

    [Fact]
    public void Main_thread_work_queued_from_another_thread_runs_in_the_next_frame()
    {
        var ran = 0;
        // Stores the id of the thread the action runs on, so one variable tells both whether it
        // ran (0 means not yet) and where.
        var thread = new Thread(() => MainThreadDispatcher.Enqueue(() => ran = Environment.CurrentManagedThreadId));
        thread.Start();
        // Joining makes sure the action is queued before the check that it has not run.
        thread.Join();
        Assert.Equal(0, ran);
        m_Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    [Fact]
    public void Seeded_random_repeats()
    {
        Broadside.Engine.Random.InitState(7);
        // ToArray draws the numbers now. A lazy query would draw them inside Assert.Equal, after
        // the second seeding, and the comparison would prove nothing.
        var a = Enumerable.Range(0, 5).Select(_ => Broadside.Engine.Random.Range(0, 100)).ToArray();
        Broadside.Engine.Random.InitState(7);
        var b = Enumerable.Range(0, 5).Select(_ => Broadside.Engine.Random.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
        Assert.All(Enumerable.Range(0, 1000).Select(_ => Broadside.Engine.Random.value), v => Assert.InRange(v, 0f, 1f));
    }
}
