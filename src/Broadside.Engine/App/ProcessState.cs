namespace Broadside.Engine;

/// <summary>
/// Process-wide state lives in static classes, as the design expects. A new host resets all of it,
/// so each run (and each test) starts clean: first the engine's own facilities, listed here, then
/// whatever the game registered (<see cref="Register"/>), in the order it registered.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> s_Resets = new();

    /// <summary>Adds a reset to run whenever a host starts. Registering the same action twice runs it once.</summary>
    public static void Register(Action reset)
    {
        lock (s_Resets) if (!s_Resets.Contains(reset)) s_Resets.Add(reset);
    }

    public static void ResetAll()
    {
        // the scene, the clock, input and the main thread's queues
        World.Reset();
        Time.Reset();
        Input.Reset();
        Routines.Reset();
        MainThreadDispatcher.Reset();
        Screen.Reset();
        Application.Reset();
        SceneManager.Reset();
        Log.Reset();
        FileLogSink.ReattachInstalled();
        Random.InitState(0);
        // the facilities
        TweenRunner.Reset();
        Physics.Reset();
        LayerMask.ResetNames();
        Http.Reset();
        Prefs.Reset();
        RenderSettings.Reset();
        RenderRegistry.Reset();
        ParticleSystem.ForgetKeptBuffers();
        UiSystem.Reset();
        UIInputDispatcher.Reset();
        SpriteRegistry.Reset();
        CanvasProjection.Reset();
        GuiPasses.Reset();
        Audio.Reset();
        Button.ResetHooks();
        // what the game registered
        Action[] registered;
        lock (s_Resets) registered = s_Resets.ToArray();
        foreach (var reset in registered) reset();
    }
}
