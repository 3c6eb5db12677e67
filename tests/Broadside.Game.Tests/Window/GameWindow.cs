using Broadside.Autoplay;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Game;

/// <summary>
/// The real game in a real window, as the program starts it (settings, the shipped design data, the
/// battle scene), with a scripted pointer in place of the mouse and the player's data in a throwaway
/// directory. Frames advance at a fixed 1/60 s so a run plays the same whatever the machine's speed.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public static readonly string FrameFolder = Path.Combine(AppContext.BaseDirectory, "window-frames");

    private readonly TempDir m_Dir = new();
    private readonly LogCapture m_Log;

    /// <param name="scripted">False keeps the window's own mouse and keyboard as the input (for tests that drive the real pointer).</param>
    public GameWindow(int seed, bool scripted = true)
    {
        Host = new WindowHost(new WindowOptions
        {
            Audio = false,
            Msaa = false,
            ConsoleLog = false,
            FontFolder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts"),
        });
        m_Log = new LogCapture();
        Prefs.UseDirectory(m_Dir.Path);
        GameSettings.Startup();
        Broadside.Engine.Random.InitState(seed);
        Input = new ScriptedInput();
        if (scripted) Host.InputSource = Input;
        Pilot = new AutoPlayer(Input) { BuyUpgrades = false, StopAtGameOver = true };
        Recorder = RealScene.Load();
    }

    public WindowHost Host { get; }

    public EventRecorder Recorder { get; private set; } = null!;

    public ScriptedInput Input { get; }

    public AutoPlayer Pilot { get; }

    public IReadOnlyList<string> Errors => m_Log.Errors.Select(e => e.Message).ToList();

    public static UIGroup UI => Pool.Get<UIGroup>();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Host.RunOneFrame(1 / 60.0);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails naming <paramref name="what"/> after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> done, double seconds, string what)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            if (done()) return;
            Host.RunOneFrame(1 / 60.0);
        }
        Assert.True(done(), "timed out waiting for " + what);
    }

    /// <summary>Plays the consent panel away with the autopilot, as a player would, and stops at the start screen.</summary>
    public void ToStartScreen()
    {
        Until(() =>
        {
            if (Pilot.IsAtStart && Input.PendingFrames == 0) return true;
            if (!Pilot.IsAtStart) Pilot.Tick();
            return false;
        }, 10, "the start screen");
    }

    /// <summary>Draws one more frame and reads it back; the picture is kept as window-frames/NAME.png.</summary>
    public FrameCapture Capture(string name)
    {
        Directory.CreateDirectory(FrameFolder);
        var path = Path.Combine(FrameFolder, name + ".png");
        Host.WindowRenderer.RequestCapture(path);
        Host.RunOneFrame(1 / 60.0);
        var frame = Assert.IsType<FrameCapture>(Host.WindowRenderer.LastCapture);
        Assert.True(File.Exists(path), "the frame was not saved to " + path);
        return frame;
    }

    public static void AssertNotBlank(FrameCapture frame, string what) =>
        Assert.True(frame.DistinctColors() >= 32, $"{what}: the frame has only {frame.DistinctColors()} colours");

    public static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    /// <summary>The window point (origin bottom-left) at the centre of a UI object, as the autopilot taps it.</summary>
    public static Vector2 CenterOf(Component c) => HudFixture.CenterOf(c);

    public void Dispose()
    {
        m_Log.Dispose();
        Host.Dispose();
        m_Dir.Dispose();
    }
}
