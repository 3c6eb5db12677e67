namespace Broadside;

/// <summary>
/// The top-level design data: the balancing variants, the animation timings, the game-over texts
/// and the background colour presets. Read from the shipped configuration at start
/// (<see cref="DesignDataLoader"/>); the game never writes it back.
/// </summary>
[Serializable]
public class GameConfig
{
    /// <summary>Template slot; nothing reads it.</summary>
    public _EmptyConfig emptyConfig = new();

    /// <summary>Balancing registered by the data controller at start.</summary>
    public DesignConfig design = new();

    /// <summary>The balancing variant in force, chosen by the A/B step.</summary>
    public DesignConfig design1 = new();

    /// <summary>The alternative variant of the same A/B test.</summary>
    public DesignConfig design2 = new();

    /// <summary>Animation timings in force; replaced at start by one of the two variants.</summary>
    public DesignTweenScale designTweenScale = new();

    /// <summary>Timings for A/B values other than 2 and 3.</summary>
    public DesignTweenScale designTweenScaleV0 = new();

    /// <summary>Timings for A/B values 2 and 3.</summary>
    public DesignTweenScale designTweenScaleV1 = new();

    public GameOverTextConfig gameOverTextConfig = new();

    public ColorPreset[] colorPresets = Array.Empty<ColorPreset>();
}
