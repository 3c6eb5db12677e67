using System.Reflection;
using Broadside.Engine;

namespace Broadside.Bench.Sim;

/// <summary>
/// What the simulated player reads off the HUD: the objects behind the HUD group's references
/// (start prompt, upgrade buttons, game-over buttons). The only place that knows the HUD's layout.
/// </summary>
public sealed class HudView
{
    private static readonly BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private UIGroup? m_Group;

    /// <summary>The registered HUD group, or null before the HUD woke.</summary>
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

    /// <summary>Whether the HUD's screens exist in this build (until they do, the scene's interim tap stands in).</summary>
    public static bool HasScreens { get; } = typeof(UIGroup).GetField("btnStartPlay", Flags) != null;

    public Component? StartPrompt => Ref<Component>(Group, "btnStartPlay");

    /// <summary>The tap-anywhere input: armed when its trigger is switched on and its object shown.</summary>
    public PointerTrigger? ScreenInput => Ref<PointerTrigger>(Group, "screenInput");

    public Button? NextButton => Ref<Button>(Group, "playNextButton");
    public Button? RetryButton => Ref<Button>(Group, "playRetryButton");

    public Button? UpgradeAttackButton => Ref<Button>(Ref<object>(Group, "upgradeAttack"), "button");
    public Button? UpgradeHpButton => Ref<Button>(Ref<object>(Group, "upgradeHP"), "button");

    public bool IsStartScreen
    {
        get
        {
            var prompt = StartPrompt;
            var input = ScreenInput;
            return prompt != null && prompt.gameObject.activeInHierarchy && input != null && input.isActiveAndEnabled;
        }
    }

    private static T? Ref<T>(object? owner, string field) where T : class
    {
        if (owner == null) return null;
        var f = owner.GetType().GetField(field, Flags);
        if (f == null) throw new InvalidOperationException($"the HUD has no reference '{field}' on {owner.GetType().Name}");
        var v = f.GetValue(owner);
        if (v is EngineObject eo && eo.IsDestroyed) return null;
        return v as T;
    }
}
