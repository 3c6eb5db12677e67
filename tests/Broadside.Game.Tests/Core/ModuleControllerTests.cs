/*
 * Tests the module holder on two levels: in throwaway scenes on a bare headless host, and in the
 * real scene started several times on one data directory. The first class stores the log switch
 * and sets editor mode before loading, because it reads the resulting log filter straight after
 * the load. The second class flips the switch through the cheat menu entry and disposes each game
 * before starting the next, so the setting has to survive a restart to pass.
 */
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

public class ModuleControllerTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(1, false, LogType.Log)]
    [InlineData(0, false, LogType.Warning)]
    [InlineData(2, false, LogType.Warning)]
    [InlineData(null, false, LogType.Warning)]
    [InlineData(null, true, LogType.Log)]
    [InlineData(0, true, LogType.Log)]
    public void The_log_switch_or_development_mode_opens_the_log(int? stored, bool isEditor, LogType expected)
    {
        // A null case leaves the key unset, which is a different input from a stored 0, though
        // both expect Warning outside the editor. A stored 2 also expects Warning, so just the
        // exact value 1 opens the log.
        if (stored.HasValue) Prefs.SetInt(ModuleController.LOG_ENABLED_KEY, stored.Value);
        Application.isEditor = isEditor;

        Scenes.Load(() => new GameObject("Modules").AddComponent<ModuleController>());

        Assert.Equal(expected, Log.filterLogType);
        Assert.Equal(60, Application.targetFrameRate);
        // Pins the key's text, because a renamed key would no longer find a switch stored under
        // the old one.
        Assert.Equal("kestoLogger.logEnabled", ModuleController.LOG_ENABLED_KEY);
    }

    [Fact]
    public void The_first_holder_lives_on_and_a_later_one_removes_itself_at_once()
    {
        ModuleController first = null!;
        Scenes.Load(() => first = new GameObject("Modules").AddComponent<ModuleController>(), "One");

        ModuleController second = null!;
        WakeFlag sibling = null!;
        Scenes.Load(() =>
        {
            // The second holder is created ahead of its sibling under one parent, so its removal
            // changes the child list while the sibling still has to wake.
            var parent = new GameObject("Holder");
            second = Scenes.Child("Modules", parent.transform).AddComponent<ModuleController>();
            sibling = Scenes.Child("after", parent.transform).AddComponent<WakeFlag>();
        }, "Two");

        Assert.Same(first, ModuleController.instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(SceneManager.persistentScene, first.gameObject.scene);
        // No frame is stepped before this check, so a removal put off to a later frame would fail
        // here.
        Assert.True(second.IsDestroyed);
        // Removing the holder during the load must not keep its siblings from waking.
        Assert.True(sibling.Woke);
    }

    private sealed class WakeFlag : Behaviour
    {
        public bool Woke;
        protected override void Awake() => Woke = true;
    }
}

/// <summary>The developer menu's log switch across restarts of the real game, as a device build starts it.</summary>
public class LogSwitchRestartTests
{
    /// <summary>Starts the real scene headless on <paramref name="dataDir"/> and runs it past the consent step.</summary>
    private static RealScene Start(string dataDir)
    {
        var game = new RealScene(seed: 1, dataDir, () => GameSettings.Startup());
        game.ToStartScreen();
        return game;
    }

    /// <summary>
    /// Needs a started game, because the entry is looked up in the live cheat menu. Either label
    /// wording matches, and First throws when neither is there, so a missing entry fails the test
    /// at this point.
    /// </summary>
    private static void Toggle()
    {
        var entry = ModuleController.cheatCode!.entries.First(e => e.buttonText.StartsWith("Toggle Debug Log", StringComparison.Ordinal) || e.buttonText.StartsWith("Debug Log: ", StringComparison.Ordinal));
        entry.action!(entry);
    }

    [Fact]
    public void A_switched_on_log_stays_on_after_the_bus_starts_and_after_a_restart_and_off_once_switched_off()
    {
        using var dir = new TempDir();
        // Each block disposes its game before the next one starts, while the directory lasts until
        // the method ends.
        using (Start(dir.Path))
        {
            Assert.False(Application.isEditor); // the shipped settings are a device build's
            Assert.Equal(LogType.Warning, Log.filterLogType);
            Toggle();
            Assert.Equal(LogType.Log, Log.filterLogType);
        }

        using (Start(dir.Path))
        {
            // The holder and the bus both set the filter at start-up; neither loses the stored switch.
            Assert.Equal(1, Prefs.GetInt(ModuleController.LOG_ENABLED_KEY, 0));
            Assert.Equal(LogType.Log, Log.filterLogType);
            using var log = new LogCapture();
            // Sends a real message through, because the filter value alone would not show that
            // plain messages arrive.
            Log.Message("a plain message");
            Assert.Contains(log.Messages, m => m == "a plain message");
            // The switch is stored as 1 here, so this second flip turns it off and the third start
            // has to come up at Warning.
            Toggle();
        }

        using (Start(dir.Path))
        {
            Assert.Equal(LogType.Warning, Log.filterLogType);
        }
    }
}
