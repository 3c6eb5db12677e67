using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// Frames of the game's own HUD (as the scene builds it, with its controller on a bus) at 540 × 960,
/// against the same frame without a HUD: the aiming HUD with nothing changing (budget 0.2 ms more and
/// no bytes), the pointer of the power gauge gliding every frame as it does while the player aims,
/// and the start screen with its pulsing prompt.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    public enum Screen { None, Aiming, AimingPointerMoving, Start }

    [Params(Screen.None, Screen.Aiming, Screen.AimingPointerMoving, Screen.Start)]
    public Screen State;

    private HeadlessHost? m_Host;
    private HudBuilder.Hud? m_Hud;
    private float m_Power;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(540, 960);
        Application.isEditor = false;
        SceneManager.LoadScene("Bench", _ =>
        {
            var root = new GameObject("Scene");
            var bus = new GameObject("EventController").AddComponent<EventController>();
            bus.m_SceneRootObj = root;
            if (State == Screen.None) return;
            new GameObject("UIInput").AddComponent<UIInputDispatcher>();
            m_Hud = HudBuilder.Build(root.transform, bus.transform);
            HudBuilder.BuildHouseAd();
        });
        m_Host.StepFrames(3);
        if (m_Hud == null) return;
        var ui = m_Hud.group;
        var player = Pool.Get<PlayerSecret>();
        player.gold.floatValue = 1250;
        player.upgradeAttack.SetConfig(100, 20, 50, 10);
        player.upgradeAttack.SetLevel(3);
        player.upgradeHP.SetConfig(100, 20, 300, 25);
        player.upgradeHP.SetLevel(2);
        ui.SetLevel(12);
        ui.SetGold(1250);
        if (State == Screen.Start) ui.ShowStart();
        else
        {
            ui.HideStart();
            ui.ShowPlay(true, true);
            ui.ShowPowerBar();
            ui.powerBar!.SetMaxDamage(240);
        }
        m_Host.StepFrames(30);
    }

    [Benchmark]
    public void Frame()
    {
        if (State == Screen.AimingPointerMoving)
        {
            // the aim sends its power every frame; the pointer glides towards it
            m_Power = m_Power >= 1f ? 0f : m_Power + 0.01f;
            m_Hud!.group.powerBar!.GetNormalizedTimeByPowerValue(m_Power, -1f);
        }
        m_Host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();
}
