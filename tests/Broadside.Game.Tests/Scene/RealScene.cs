using Broadside.Autoplay;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// The battle scene the executable loads, headless on a 540 × 960 screen, with the shipped design data,
/// an event recorder on the bus, the autopilot at the pointer, the log captured and the player's data in
/// a throwaway directory (or the one given, to start the game again on the same data).
/// </summary>
internal sealed class RealScene : IDisposable
{
    private readonly TempDir? m_Dir;

    public readonly HeadlessHost Host = new(540, 960);
    public readonly LogCapture Log = new();
    public readonly EventRecorder Recorder;
    public readonly AutoPlayer Pilot;

    /// <param name="beforeLoad">Runs once the data directory is set, before the scene is built.</param>
    public RealScene(int seed, string? dataDir = null, Action? beforeLoad = null)
    {
        if (dataDir == null) m_Dir = new TempDir();
        Prefs.UseDirectory(dataDir ?? m_Dir!.Path);
        beforeLoad?.Invoke();
        Broadside.Engine.Random.InitState(seed);
        Recorder = Load();
        Pilot = new AutoPlayer(Host.Input) { BuyUpgrades = false, StopAtGameOver = true };
    }

    /// <summary>Plays the consent panel away as a player would and stops at the start screen, the pointer's script played out.</summary>
    public void ToStartScreen(double seconds = 20) =>
        Assert.True(Host.RunUntil(() =>
        {
            if (Pilot.IsAtStart) return Host.Input.PendingFrames == 0;
            Pilot.Tick();
            return false;
        }, seconds), "the start screen never opened");

    /// <summary>Loads the scene into the running host; returns the recorder of every event the bus raises.</summary>
    public static EventRecorder Load()
    {
        var config = DesignDataLoader.LoadShipped();
        EventRecorder recorder = null!;
        SceneManager.LoadScene(GameScene.NAME, scene =>
        {
            GameScene.Build(scene, config);
            var bus = EngineObject.FindObjectOfType<EventController>(true)!;
            recorder = Scenes.Child("Recorder", bus.transform).AddComponent<EventRecorder>();
        });
        return recorder;
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        m_Dir?.Dispose();
    }
}
