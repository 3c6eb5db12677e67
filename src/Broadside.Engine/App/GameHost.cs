namespace Broadside.Engine;

/// <summary>
/// Runs the frame loop. One thread does everything; a frame is, in order: input, time, fixed steps
/// (rigid bodies, then fixed updates), start and update callbacks, routines, tweens, animators, late
/// update, particles, drawing and the GUI passes, removal of what was destroyed during the frame, and audio.
/// While the game is paused (<see cref="Application.isPaused"/>) a frame only routes the pointer,
/// updates what runs while paused, and draws.
/// Creating a host resets all process-wide state, so only one host lives at a time: a second one
/// while the first is not disposed is refused.
/// </summary>
public abstract class GameHost : IDisposable
{
    private static GameHost? s_Current;
    private double m_FixedAccumulator;
    private bool m_Quit;

    protected GameHost()
    {
        // The process-wide state is the running host's: starting another would reset it under it.
        if (s_Current != null)
            throw new InvalidOperationException(
                $"A {s_Current.GetType().Name} is still running: dispose it before starting another host.");
        ProcessState.ResetAll();
        s_Current = this;
        Log.FrameSource = () => Time.frameCount;
        Log.ClockSource = () => Time.realtimeSinceStartupAsDouble;
        Application.isPlaying = true;
    }

    /// <summary>The host that runs now, if any.</summary>
    public static GameHost? Current => s_Current;

    public IInputSource? InputSource { get; set; }

    public IRenderer? Renderer { get; set; }

    /// <summary>
    /// True while the running host has a renderer that draws the frames. Without one (headless runs)
    /// the engine skips or puts off work that only feeds the picture — the water's vertices, the
    /// particles' world-space view, canvas objects that only moved — and does it when something asks
    /// for the result. What the game can read stays exactly the same either way.
    /// </summary>
    public static bool IsDrawing => s_Current?.Renderer != null;

    /// <summary>
    /// Asks that the frame under way not be drawn: the window keeps showing the picture presented last,
    /// and the frame's layout still runs (so the pointer meets the UI as it now stands). For the few
    /// frames in which a great deal of work is done whose first picture would otherwise come late (the
    /// game waking behind a full-screen panel): the player sees the earlier picture a moment longer
    /// instead of one long frame. Holds for the current frame only; outside a frame, for the next one.
    /// </summary>
    public static void KeepPicture()
    {
        if (s_Current != null) s_Current.m_KeepPicture = true;
    }

    /// <summary>
    /// Runs <paramref name="action"/> in the next frame's start step, before that frame's start and
    /// update callbacks; asked between frames, in the coming frame's.
    /// </summary>
    public static void AtNextFrameStart(Action action) => World.AtNextFrameStart(action);

    /// <summary>Frames begun since this host started; a frame counts from its very beginning, before its input.</summary>
    public static long FramesBegun => World.FramesBegun;

    /// <summary>True while a frame runs (false between frames, where a test's taps and a scene's load happen).</summary>
    public static bool InFrame => World.InFrame;

    /// <summary>Frames not drawn because <see cref="KeepPicture"/> was asked.</summary>
    public long KeptPictures { get; private set; }

    private bool m_KeepPicture;

    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped (and counted in <see cref="DroppedFixedSteps"/>).</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Fixed steps left out since the host started because a frame's backlog was over
    /// <see cref="MaxFixedStepsPerFrame"/>: game time the physics and fixed updates did not see.
    /// </summary>
    public long DroppedFixedSteps { get; private set; }

    public bool HasQuit => m_Quit;

    /// <summary>Runs one frame with <paramref name="realDelta"/> real seconds since the previous one.</summary>
    public void RunFrame(double realDelta)
    {
        if (m_Quit) return;
        World.FramesBegun++;
        World.InFrame = true;
        try
        {
            // 1. input, work queued from other threads, pointer routing (the debug GUI's capture, then
            //    the UI's dispatcher, so the updates below know whether the pointer is over UI)
            var polled = AllocationProbe.Start();
            Input.BeginFrame(InputSource);
            AllocationProbe.End(this, "Input", polled);
            if (Application.isPaused) RunPausedFrame();
            else RunSteppedFrame(realDelta);

            // 12. audio, paused or not: the pause holds the music and the loops; rendered sounds are
            //     handed to the device and its streams fed
            Audio.Paused = Application.isPaused;
            var audio = AllocationProbe.Start();
            try { Audio.Update(); }
            catch (Exception e) { Log.Exception(e, "Audio"); }
            AllocationProbe.End(this, "Audio", audio);
        }
        finally
        {
            World.InFrame = false;
        }
        if (Application.quitRequested) Quit();
    }

    /// <summary>Steps 1 (after polling) to 11 of a frame that advances the game.</summary>
    private void RunSteppedFrame(double realDelta)
    {
        MainThreadDispatcher.Drain();
        try { UiSystem.PointerPass(); }
        catch (Exception e) { Log.Exception(e, "Pointer routing"); }

        // 2. time
        Time.BeginFrame(realDelta);

        // 3. fixed steps
        m_FixedAccumulator += Time.deltaTime;
        var steps = 0;
        while (m_FixedAccumulator >= Time.fixedDeltaTime - 1e-7 && Time.fixedDeltaTime > 0)
        {
            m_FixedAccumulator -= Time.fixedDeltaTime;
            if (++steps > MaxFixedStepsPerFrame)
            {
                DropBacklog();
                break;
            }
            Time.BeginFixedStep();
            try
            {
                World.ForEach(World.PhysicsList, static (b, dt) => b.InvokePhysicsStep(dt), Time.fixedDeltaTime, "Physics step");
                World.ForEach(World.FixedUpdateList, static b => b.InvokeFixedUpdate(), "FixedUpdate");
            }
            finally { Time.EndFixedStep(); }
        }

        // 4. start and update
        World.TickTimedDestroy();
        World.RunPendingStarts();
        World.ForEach(World.UpdateList, static b => b.InvokeUpdate(), "Update");

        // 5. routines
        Routines.Tick();

        // 6. tweens
        TweenRunner.Tick(Time.deltaTime, Time.unscaledDeltaTime);

        // 7. animators
        World.ForEach(World.AnimationList, static (b, dt) => b.InvokeAnimationStep(dt), Time.deltaTime, "Animation step");

        // 8. late update (constraints)
        World.ForEach(World.LateUpdateList, static b => b.InvokeLateUpdate(), "LateUpdate");

        // 9. particles
        World.ForEach(World.ParticleList, static (b, dt) => b.InvokeParticleStep(dt), Time.deltaTime, "Particle step");

        // 10. canvas layout and the UI draw list, the world, then the debug GUI around every OnGUI
        Draw();

        // 11. end of frame
        World.ProcessEndOfFrame();
    }

    /// <summary>
    /// A frame while the game is paused: the clock stands still (only the frame count goes on) and nothing of the game's time runs
    /// (no queued work, physics, routines, tweens, animation or particles); the UI still takes the
    /// pointer, behaviours marked to run while paused get their update, and the frame is drawn.
    /// </summary>
    private void RunPausedFrame()
    {
        PausedFrames++;
        Time.BeginPausedFrame();
        try { UiSystem.PointerPass(); }
        catch (Exception e) { Log.Exception(e, "Pointer routing"); }
        World.RunPendingStarts();
        World.ForEach(World.UpdateList, static b => { if (b.runWhilePaused) b.InvokeUpdate(); }, "Update while paused");
        Draw();
        World.ProcessEndOfFrame();
    }

    /// <summary>Frames run while the game was paused.</summary>
    public long PausedFrames { get; private set; }

    // The allocation probe (off in the game) is told each step's bytes, named as the steps' errors are.
    private void Draw()
    {
        var step = AllocationProbe.Start();
        try { UiSystem.LayoutPass(); }
        catch (Exception e) { Log.Exception(e, "UI layout"); }
        AllocationProbe.End(this, "UI layout", step);
        if (m_KeepPicture)
        {
            m_KeepPicture = false;
            KeptPictures++;
            try { Renderer?.KeepPicture(); }
            catch (Exception e) { Log.Exception(e, "Keeping the picture"); }
            return;
        }
        step = AllocationProbe.Start();
        try { Renderer?.RenderWorld(); }
        catch (Exception e) { Log.Exception(e, "Rendering"); }
        AllocationProbe.End(this, "Rendering", step);
        GuiPasses.BeginFrame();
        World.ForEach(World.GuiList, static b => b.InvokeOnGUI(), "OnGUI");
        try { GuiPasses.EndFrame(); }
        catch (Exception e) { Log.Exception(e, "GUI pass"); }
        step = AllocationProbe.Start();
        try { Renderer?.EndFrame(); }
        catch (Exception e) { Log.Exception(e, "Presenting the frame"); }
        AllocationProbe.End(this, "Presenting the frame", step);
    }

    /// <summary>The application lost (false) or regained (true) focus; losing it pauses the game.</summary>
    public void SetFocus(bool focused)
    {
        if (Application.isFocused == focused || m_Quit) return;
        Application.isFocused = focused;
        Audio.Focused = focused;
        World.ForEach(World.FocusList, static (b, f) => b.InvokeOnApplicationFocus(f), focused, "OnApplicationFocus");
        World.ForEach(World.PauseList, static (b, p) => b.InvokeOnApplicationPause(p), !focused, "OnApplicationPause");
        // The player paused by walking away; coming back leaves the pause panel up until they resume.
        if (!focused && PauseOnFocusLoss) Application.SetPaused(true);
    }

    /// <summary>
    /// Whether losing focus pauses the game as well as sending the pause notices. On in the window
    /// (a desktop game waits for its player); off by default headless, where focus is a test's tool.
    /// </summary>
    public bool PauseOnFocusLoss { get; set; }

    /// <summary>Sends the quit notice to every behaviour and stops the loop. Idempotent.</summary>
    public void Quit()
    {
        if (m_Quit) return;
        m_Quit = true;
        World.ForEach(World.QuitList, static b => b.InvokeOnApplicationQuit(), "OnApplicationQuit");
        Application.isPlaying = false;
    }

    // The step just taken off the accumulator and every whole step still in it are dropped; the first
    // drop of a run is logged once, the count goes on in DroppedFixedSteps.
    private void DropBacklog()
    {
        var dropped = 1 + (long)Math.Floor(m_FixedAccumulator / Time.fixedDeltaTime + 1e-7);
        m_FixedAccumulator = 0;
        if (DroppedFixedSteps == 0)
            Log.Warning($"Frame {Time.frameCount} fell {dropped} fixed steps behind (at most {MaxFixedStepsPerFrame} run in one frame): the rest were dropped");
        DroppedFixedSteps += dropped;
    }

    public virtual void Dispose()
    {
        if (s_Current == this) s_Current = null;
        GC.SuppressFinalize(this);
    }
}
