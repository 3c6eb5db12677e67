using Broadside.Autoplay;
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// The real scene, headless, at any window size, with the player's data in a throwaway directory (or a
/// given one, for restarts), and the keys and taps a player uses on the desktop shell.
/// </summary>
internal sealed class ShellScene : IDisposable
{
    private readonly TempDir? m_OwnDir;
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public EventRecorder Recorder = null!;
    public readonly AutoPlayer Pilot;

    public ShellScene(string? directory = null, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        Log = new LogCapture(); // after the host, whose start clears the log's sinks
        if (directory == null) m_OwnDir = new TempDir();
        Dir = directory ?? m_OwnDir!.Path;
        Prefs.UseDirectory(Dir);
        Broadside.Engine.Random.InitState(3);
        Recorder = RealScene.Load();
        Pilot = new AutoPlayer(Host.Input) { BuyUpgrades = false, StopAtGameOver = true };
    }

    public string Dir { get; }

    public DesktopShell Shell => DesktopShell.current!;
    public static UIGroup UI => Pool.Get<UIGroup>();
    public HeadlessWindow Window => (HeadlessWindow)Screen.window;

    public void Key(KeyCode key, int frames = 2)
    {
        Host.Input.PressKey(key);
        Host.StepFrames(frames);
    }

    public void Tap(Component c)
    {
        Host.Input.Hold(2).Tap(HudFixture.CenterOf(c)).Hold(1);
        Host.StepFrames(5);
    }

    public void Until(Func<bool> done, double seconds, string what) =>
        Assert.True(Host.RunUntil(done, seconds), "timed out waiting for " + what);

    /// <summary>Accepts the consent panel and waits for the start screen.</summary>
    public void ToStart()
    {
        Host.StepFrames(3);
        var consent = EngineObject.FindObjectOfType<ConsentController>()!;
        if (consent.IsWaitingForAccept) Tap(consent.btnAccept!);
        Until(() => UI.btnStartPlay!.gameObject.activeInHierarchy && UI.screenInput!.isActiveAndEnabled, 20, "the start screen");
    }

    public AimController Aim => EngineObject.FindObjectOfType<AimController>()!;

    /// <summary>From the start screen into the aiming phase of the first turn, by the keyboard.</summary>
    public void ToAiming()
    {
        ToStart();
        Key(KeyCode.Space);
        Until(() => Aim.CanAim, 20, "aiming");
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        m_OwnDir?.Dispose();
    }
}
