namespace Broadside.Engine;

/// <summary>
/// Process-wide state lives in static classes, as the design expects. A new host resets all of it,
/// so each run (and each test) starts clean. Facilities outside the engine core register their own
/// reset here once.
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
        World.Reset();
        Time.Reset();
        Input.Reset();
        Routines.Reset();
        MainThreadDispatcher.Reset();
        Screen.Reset();
        Application.Reset();
        SceneManager.Reset();
        Log.Reset();
        Random.InitState(0);
        EngineSystems.ResetAll();
        Action[] extra;
        lock (s_Resets) extra = s_Resets.ToArray();
        foreach (var reset in extra) reset();
    }
}
