using Broadside.Engine;

namespace Broadside.Autoplay;

/// <summary>
/// What the simulated player reads off the HUD: the objects behind the HUD group's references (start
/// prompt, tap-anywhere input, upgrade buttons, game-over buttons) and the advert card's close button.
/// The only place that knows the HUD's layout.
/// </summary>
public sealed class HudView
{
    private UIGroup? m_Group;
    private HouseAdView? m_AdView;

    /// <summary>The registered HUD group, or null before the HUD woke (or in a scene without one).</summary>
    public UIGroup? Group
    {
        get
        {
            if (m_Group != null && !m_Group.IsDestroyed) return m_Group;
            var g = Pool.Get<UIGroup>();
            m_Group = g.IsAttached && !g.IsDestroyed ? g : null;
            return m_Group;
        }
    }

    public Component? StartPrompt => Alive(Group?.btnStartPlay);

    /// <summary>The tap-anywhere input: armed when its trigger is switched on and its object shown.</summary>
    public PointerTrigger? ScreenInput => Alive(Group?.screenInput);

    public Button? NextButton => Alive(Group?.playNextButton);
    public Button? RetryButton => Alive(Group?.playRetryButton);
    public Button? UpgradeAttackButton => Alive(Alive(Group?.upgradeAttack)?.button);
    public Button? UpgradeHpButton => Alive(Alive(Group?.upgradeHP)?.button);
    public Button? DoubleShotButton => Alive(Alive(Group?.doubleShot)?.button);

    /// <summary>The close button of the advert card on screen, if the card is drawn.</summary>
    public Button? AdvertClose
    {
        get
        {
            if (m_AdView == null || m_AdView.IsDestroyed) m_AdView = EngineObject.FindObjectOfType<HouseAdView>(true);
            return Alive(m_AdView?.btnClose);
        }
    }

    public bool IsStartScreen
    {
        get
        {
            var prompt = StartPrompt;
            var input = ScreenInput;
            return prompt != null && prompt.gameObject.activeInHierarchy && input != null && input.isActiveAndEnabled;
        }
    }

    private static T? Alive<T>(T? c) where T : Component => c != null && !c.IsDestroyed ? c : null;
}
