using Broadside.Autoplay;
using System.Numerics;
using Broadside.Engine;
using Broadside.Modules;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// "Set Level" in the real battle scene, headless: whatever the battle is doing when it is pressed,
/// the scene comes back to the start screen exactly as a fresh level start leaves it.
/// </summary>
public class CheatLevelResetTests : IDisposable
{
    private readonly RealScene m_Game = new(seed: 4, beforeLoad: () => GameSettings.Startup());
    private HeadlessHost m_Host => m_Game.Host;
    private AutoPlayer m_Pilot => m_Game.Pilot;
    private EventRecorder m_Recorder => m_Game.Recorder;

    public void Dispose() => m_Game.Dispose();

    private void ToStart()
    {
        m_Game.ToStartScreen();
        m_Host.RunFor(2); // the screen settles (the camera's way home included)
    }

    /// <summary>What a player sees of the scene and what the next tap will do, in words that compare.</summary>
    internal static List<string> Fingerprint()
    {
        var field = Pool.Get<GamePlayGroup>();
        var aimGroup = Pool.Get<GamePlayAimGroup>();
        var aim = EngineObject.FindObjectOfType<AimController>()!;
        var ui = Pool.Get<UIGroup>();
        var cam = field.mainCamera!;
        var t = cam.component!.transform;
        static string V(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";
        var lines = new List<string>
        {
            "camera at " + V(t.position) + " facing " + V(t.forward),
            "camera position constraint " + (cam.positionConstraint?.enabled ?? false),
            "aim marker shown " + (aimGroup.aim?.gameObject.activeInHierarchy ?? false),
            "aim marker parent " + (aim.Aim?.parent?.name ?? "none"),
            "can aim " + aim.CanAim + ", aiming " + aim.IsAiming,
            "start screen " + (ui.btnStartPlay?.isActiveAndEnabled ?? false),
            "play HUD " + (ui.tapToShoot?.activeInHierarchy ?? false),
            "power bar " + (ui.powerBar?.gameObject.activeInHierarchy ?? false),
            "game over " + (ui.gameOverObj?.activeInHierarchy ?? false),
            "tweens " + Tweens.ActiveCount,
        };
        foreach (var ship in new[] { field.ally }.Concat(field.listEnemy))
        {
            if (ship == null) continue;
            var aimShip = AimShip.Of(ship);
            lines.Add($"{(ship.isAlly ? "ally" : "enemy")} cannon shown {aimShip?.cannon?.gameObject.activeSelf}, " +
                      $"hp bar {ship.hitPoint?.gameObject.activeInHierarchy}, can fire {ship.IsCanFire}, at {V(ship.transform.position)}");
        }
        return lines;
    }

    private void SetLevel(int level)
    {
        var menu = ModuleController.cheatCode!;
        var entry = menu.GetCheatCodeParam(CheatCodeController.SET_LEVEL)!;
        entry.inputParams[0].value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        entry.action!(entry);
    }

    [Theory]
    [InlineData("aiming")]
    [InlineData("ball in flight")]
    [InlineData("start screen")]
    public void Set_Level_leaves_the_scene_as_a_fresh_level_start_does(string when)
    {
        ToStart();
        var fresh = Fingerprint();

        if (when != "start screen")
        {
            m_Host.Input.Tap(new Vector2(270, 480));
            Assert.True(m_Host.RunUntil(() => m_Pilot.Aim is { CanAim: true }, 20), "aiming never began");
            m_Host.RunFor(1);
            if (when == "ball in flight")
            {
                Assert.True(m_Host.RunUntil(() => { m_Pilot.Tick(); return m_Recorder.Count(GP.ALLY_SHIP_SHOOT) > 0; }, 5), "no shot");
                m_Host.RunFor(0.3);
            }
        }
        SetLevel(1);
        ToStart();

        Assert.Equal(fresh, Fingerprint());
        Assert.Empty(m_Game.Log.Errors.Select(e => e.Message));

        // and the level plays from there as any level does
        Assert.True(m_Host.RunUntil(() => { m_Pilot.Tick(); return m_Recorder.Count(GP.ON_TAP_SHOOT) > 0; }, 30), "the level did not play after the reset");
    }
}

/// <summary>The developer menu's keys in the real scene, beside the desktop shell that reads keys too.</summary>
public class DeveloperMenuKeysTests
{
    [Fact]
    public void Escape_closes_the_menu_without_opening_the_pause_panel_and_then_pauses_as_usual()
    {
        using var game = new RealScene(seed: 3, beforeLoad: () => GameSettings.Startup());
        game.ToStartScreen();
        var menu = ModuleController.cheatCode!;
        var shell = DesktopShell.current!;

        game.Host.Input.PressKey(KeyCode.F12);
        game.Host.Step();
        game.Host.Input.Type(GameSettings.Current.cheatPassword);
        game.Host.Step();
        Assert.Equal(ShowCheatCodeState.ShowCheatCode, menu.showCheatCodeState);

        game.Host.Input.PressKey(KeyCode.Escape);
        game.Host.StepFrames(2);
        Assert.Equal(ShowCheatCodeState.Hide, menu.showCheatCodeState);
        Assert.False(shell.isAnyPanelOpen);
        Assert.False(Application.isPaused);

        // With the menu closed, Escape is the pause panel's again.
        game.Host.Input.PressKey(KeyCode.Escape);
        game.Host.StepFrames(2);
        Assert.True(shell.isAnyPanelOpen);
        Assert.Empty(game.Log.Errors.Select(e => e.Message));
    }
}
