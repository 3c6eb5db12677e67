namespace Broadside.Engine;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,

    /// <summary>Play backwards on every second cycle.</summary>
    Yoyo,

    /// <summary>Each cycle continues from where the previous one ended, adding the same change again.</summary>
    Incremental,
}
