using Broadside.Autoplay;
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// No dead input in the real scene at 540 × 960: a press made while the camera swings to the aiming view
/// starts the drag when aiming opens, a press on a HUD control stays the control's, and nothing invisible
/// takes a press meant for the aim.
/// </summary>
public class AimInputTests : IDisposable
{
    private readonly TempDir m_Dir = new();
    private readonly HeadlessHost m_Host = new(540, 960);
    private readonly LogCapture m_Log = new();
    private EventRecorder m_Recorder = null!;

    public AimInputTests()
    {
        Prefs.UseDirectory(m_Dir.Path);
        Broadside.Engine.Random.InitState(11);
        var config = DesignDataLoader.LoadShipped();
        SceneManager.LoadScene(GameScene.NAME, scene =>
        {
            GameScene.Build(scene, config);
            var bus = EngineObject.FindObjectOfType<EventController>(true)!;
            m_Recorder = Scenes.Child("Recorder", bus.transform).AddComponent<EventRecorder>();
        });
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    private static AimController Aim => EngineObject.FindObjectOfType<AimController>()!;

    private static UIGroup UI => Pool.Get<UIGroup>();

    /// <summary>Through consent and the start tap to the moment the HUD opens the aiming phase (the camera still on its way).</summary>
    private void UntilAimingComes()
    {
        var pilot = new AutoPlayer(m_Host.Input) { BuyUpgrades = false, StopAtGameOver = true };
        Assert.True(m_Host.RunUntil(() =>
        {
            if (m_Recorder.Count(GP.READY_ALLY_AIM) > 0) return true;
            if (m_Recorder.Count(GP.START_NEW_GAME) == 0) pilot.Tick();
            return false;
        }, 20), "the aiming phase never came");
        m_Host.Input.Clear();
    }

    [Fact]
    public void A_press_while_the_camera_swings_in_is_kept_and_drags_when_aiming_opens()
    {
        UntilAimingComes();
        Assert.False(Aim.CanAim);
        Assert.Equal(UIGroup.AIM_COMING, UI.textAimPrompt!.text);
        var from = new Vector2(270, 480);
        m_Host.Input.Press(from);
        Assert.True(m_Host.RunUntil(() => Aim.CanAim, 5), "aiming never opened");
        Assert.Equal(UIGroup.AIM_ARMED, UI.textAimPrompt.text);

        // Still the same press: moving the finger moves the marker, lifting it fires.
        var before = Aim.Aim!.position;
        m_Host.Input.Drag(from, from + new Vector2(30, 0), 6).Release();
        m_Host.StepFrames(8);
        var moved = Aim.Aim!.position - before;
        Assert.Equal(1, m_Recorder.Count(GP.ON_TAP_SHOOT));
        Assert.True(moved.X > 0.5f, $"the kept press did not drag the marker: it moved {moved}");
    }

    [Fact]
    public void A_press_on_an_upgrade_card_while_the_camera_swings_in_neither_drags_nor_fires()
    {
        UntilAimingComes();
        var card = UI.upgradeHP!.button!;
        var on = HudFixture.CenterOf(card);
        m_Host.Input.Press(on);
        Assert.True(m_Host.RunUntil(() => Aim.CanAim, 5), "aiming never opened");
        m_Host.Input.Release();
        m_Host.StepFrames(3);
        Assert.Equal(0, m_Recorder.Count(GP.ON_TAP_SHOOT));
        Assert.True(Aim.CanAim, "the press on the card ended the aiming");
    }

    [Fact]
    public void On_the_first_turn_every_press_off_the_hud_controls_aims()
    {
        UntilAimingComes();
        Assert.True(m_Host.RunUntil(() => Aim.CanAim, 5), "aiming never opened");
        m_Host.StepFrames(10);
        Assert.True(HudFixture.Shown(UI.upgradeAttack), "the first turn shows the upgrade cards");

        // Whatever takes the pointer during aiming must be a control the player can see and press.
        var takers = new List<string>();
        for (var y = 0; y < 960; y += 12)
        for (var x = 0; x < 540; x += 12)
        {
            var hit = UiSystem.Raycast(new Vector2(x, y));
            if (hit != null && hit.GetComponentInParent<Button>() == null) takers.Add($"{hit.name} at ({x}, {y})");
        }
        Assert.True(takers.Count == 0, "pressing here does not aim: " + string.Join(", ", takers.Distinct().Take(10)));

        // Just above the cards, where a press once went nowhere: it drags the marker.
        var from = new Vector2(270, 960 - 650);
        var before = Aim.Aim!.position;
        m_Host.Input.Press(from).Drag(from, from + new Vector2(30, 0), 6);
        m_Host.StepFrames(8);
        Assert.True(Aim.Aim!.position.X - before.X > 0.5f, $"a press at y = 650 did not drag: {Aim.Aim.position - before}");
        Assert.Empty(m_Log.Errors);
    }
}
