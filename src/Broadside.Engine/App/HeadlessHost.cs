namespace Broadside.Engine;

/// <summary>
/// The frame loop without a window: a manual clock, scripted input and no drawing (the GUI passes
/// still run, so tools can be driven). Everything the window can do, this can do too.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        Screen.SetSize(width, height);
        Input = new ScriptedInput();
        InputSource = Input;
        Audio.Install(Sounds);
    }

    public ScriptedInput Input { get; }

    /// <summary>What the game played, and when: headless runs hear through a recorder.</summary>
    public AudioRecorder Sounds { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Seconds of clock advanced so far.</summary>
    public double Elapsed { get; private set; }

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = DefaultStep)
    {
        RunFrame(dt);
        Frames++;
        Elapsed += dt;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void StepFrames(int frames, float dt = DefaultStep)
    {
        for (var i = 0; i < frames && !HasQuit; i++) Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of clock have passed.</summary>
    public void RunFor(double seconds, float dt = DefaultStep)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        StepFrames(frames, dt);
    }

    /// <summary>Runs frames until the condition holds (checked before each frame) or the time-out passes. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds, float dt = DefaultStep)
    {
        var limit = Elapsed + timeoutSeconds;
        while (!condition())
        {
            if (Elapsed >= limit - 1e-9 || HasQuit) return condition();
            Step(dt);
        }
        return true;
    }
}
