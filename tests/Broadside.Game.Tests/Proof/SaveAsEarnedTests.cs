using Broadside.Autoplay;
using Broadside.Engine;
using Broadside.SaveTorture;
using Xunit.Abstractions;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// Progress reaches the disk as it is earned: the real scene played headless (level ends and purchases
/// on disk with nothing paused or closed, the window closed at the victory panel keeping the level and
/// its reward), and the real executable killed with SIGKILL after seeded saves, or asked to quit by a
/// signal.
/// </summary>
public class SaveAsEarnedTests
{
    private readonly ITestOutputHelper m_Output;

    public SaveAsEarnedTests(ITestOutputHelper output) => m_Output = output;

    private static PlayerSecret Player => Pool.Get<PlayerSecret>();

    private static (int level, int gold, int attack, int hp) Of(PlayerSecret? p) =>
        p == null ? default : (p.levelGame, p.gold.IntValue(), p.upgradeAttack.level, p.upgradeHP.level);

    [Fact]
    public void Level_ends_and_purchases_are_on_disk_at_once_and_a_window_closed_at_the_panel_keeps_the_reward()
    {
        using var dir = new TempDir();
        using (var host = new HeadlessHost(540, 960))
        using (var log = new LogCapture())
        {
            Prefs.UseDirectory(dir.Path);
            Broadside.Engine.Random.InitState(3);
            GameScene.Load(DesignDataLoader.LoadShipped());
            var pilot = new AutoPlayer(host.Input) { BuyUpgrades = true, StopAtGameOver = true };
            var levelEnds = 0;
            var purchases = 0;
            var sawPanelCheck = false;
            // Play until a purchase and two level ends were each found on disk while the game ran on.
            var done = host.RunUntil(() =>
            {
                if (pilot.IsLevelOver && !sawPanelCheck)
                {
                    // The panel is up: the level and its reward are on disk, before any tap.
                    Assert.True(Prefs.Flush());
                    Assert.Equal(Of(Player), Of(ProgressScene.OnDisk(dir.Path)));
                    Assert.True(Pool.Get<Broadside.Game>().goldCollect > 0);
                    sawPanelCheck = true;
                    levelEnds++;
                }
                if (!pilot.IsLevelOver) sawPanelCheck = false;
                if (pilot.Purchases > purchases)
                {
                    host.StepFrames(2);
                    Assert.True(Prefs.Flush());
                    Assert.Equal(Of(Player), Of(ProgressScene.OnDisk(dir.Path)));
                    purchases = pilot.Purchases;
                }
                if (levelEnds >= 2 && purchases >= 1 && pilot.IsLevelOver) return true;
                pilot.Tick(startNextLevel: true);
                return false;
            }, 1200);
            Assert.True(done, $"{levelEnds} level ends and {purchases} purchases in 1,200 s of play");
            Assert.Empty(log.Errors.Select(e => e.Message));

            // The window closes while the panel shows: the level and its reward are kept, once.
            var atPanel = Of(Player);
            host.Quit();
            Assert.Equal(atPanel, Of(ProgressScene.OnDisk(dir.Path)));
        }

        // A new start goes on from there, with the reward counted once.
        var stored = Of(ProgressScene.OnDisk(dir.Path));
        using (var host = new HeadlessHost(540, 960))
        {
            Prefs.UseDirectory(dir.Path);
            GameScene.Load(DesignDataLoader.LoadShipped());
            host.StepFrames(3);
            Assert.Equal(stored, Of(Player));
        }
    }

    [Fact]
    public void The_real_game_killed_after_seeded_saves_keeps_the_last_progress_it_reported_on_disk()
    {
        using var root = new TempDir();
        var game = GameExecutable.Dll();
        // The documented long form is 200 kills (`game-kill --kills 200 --seed 1` of the torture tool).
        var report = GameKillHarness.Run(kills: 6, seed: 20_271, root.Path, game);
        m_Output.WriteLine(report.ToString());

        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
        Assert.Equal(6, report.Kills);
        Assert.Equal(0, report.Lost);
        Assert.Equal(0, report.Damaged);
        Assert.True(report.Saves >= 6, $"only {report.Saves} saves in 6 runs");
        Assert.True(report.Last.Level >= 1 && report.Last.Gold + report.Last.Attack + report.Last.HitPoints > 2, $"no progress: {report.Last}");
    }

    public static TheoryData<string, int> QuitSignals => new() { { "SIGTERM", 15 }, { "SIGINT", 2 }, { "SIGHUP", 1 } };

    [Theory]
    [MemberData(nameof(QuitSignals))]
    public void A_quit_signal_saves_and_exits_with_code_0(string name, int signal)
    {
        using var root = new TempDir();
        using var child = GameChild.Start(GameExecutable.Dll(), root.Path, "--seed", signal.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(child.WaitForSaves(2, TimeSpan.FromSeconds(90)), "no saves: " + child.Errors);
        child.Signal(signal);
        Assert.True(child.WaitForExit(20_000), $"still running 20 s after {name}");
        m_Output.WriteLine($"{name}: exit {child.ExitCode}; {child.Errors}");
        Assert.Equal(0, child.ExitCode);

        // The quit save holds the newest progress the game had.
        var (saving, _) = child.Lines();
        var found = GameKillHarness.Read(GameKillHarness.DataDir(root.Path), out var problem);
        Assert.Null(problem);
        Assert.Equal(saving[^1], found);
    }
}
