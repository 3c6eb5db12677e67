namespace Broadside;

/// <summary>Names of the animator states and triggers the battle uses.</summary>
public static class AnimatorConstant
{
    /// <summary>Hull idle bobbing, started at a random phase.</summary>
    public const string STATE_SHIP_IDLE = "shipIdleRun";

    /// <summary>Hull recoil when hit.</summary>
    public const string TRIGGER_SHIP_HIT = "hit";

    /// <summary>Hull sinking.</summary>
    public const string TRIGGER_SHIP_DIE = "dead";

    /// <summary>The gunner fires the cannon.</summary>
    public const string TRIGGER_MAN_ATTACK = "attack";

    /// <summary>Gunner hit reaction (reserved; nothing triggers it).</summary>
    public const string TRIGGER_MAN_HIT = "hit";

    /// <summary>The crew cheers.</summary>
    public const string TRIGGER_MAN_WIN = "win";

    /// <summary>Power bar parameter (reserved; the bar plays its state by name).</summary>
    public const string TRIGGER_POWER_BAR = "move";
}
