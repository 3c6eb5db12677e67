using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Scales a screen canvas so a layout designed at <see cref="referenceResolution"/> fits any window.
/// The factor blends, on a logarithmic scale, between fitting the width (<see cref="matchWidthOrHeight"/> = 0)
/// and fitting the height (1): factor = 2^lerp(log2(W / refW), log2(H / refH), match); in
/// <see cref="ScreenMatchMode.Expand"/> it is the smaller of W / refW and H / refH, so the whole
/// reference layout fits in any window and the canvas grows along the window's longer side.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private ScaleMode m_Mode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 m_ReferenceResolution = new(1080, 1920);
    [SerializeField] private float m_Match = 0.5f;
    [SerializeField] private float m_ConstantScale = 1f;
    [SerializeField] private ScreenMatchMode m_MatchMode = ScreenMatchMode.MatchWidthOrHeight;

    public ScreenMatchMode screenMatchMode { get => m_MatchMode; set { m_MatchMode = value; UiSystem.MarkChanged(); } }

    public ScaleMode uiScaleMode { get => m_Mode; set { m_Mode = value; UiSystem.MarkChanged(); } }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set
        {
            if (value.X <= 0 || value.Y <= 0) throw new ArgumentOutOfRangeException(nameof(value), "The reference resolution must be positive");
            m_ReferenceResolution = value;
            UiSystem.MarkChanged();
        }
    }

    /// <summary>0 = match the width, 1 = match the height; clamped to 0..1.</summary>
    public float matchWidthOrHeight { get => m_Match; set { m_Match = Mathf.Clamp01(value); UiSystem.MarkChanged(); } }

    public float constantScale { get => m_ConstantScale; set { m_ConstantScale = value > 0 ? value : 1f; UiSystem.MarkChanged(); } }

    /// <summary>Window pixels per canvas unit for the current window size.</summary>
    public float scaleFactor => Factor(Screen.width, Screen.height);

    // The last factor worked out and what it was worked out from: layout asks for it many times a frame.
    [NonSerialized] private Vector2 m_FactorScreen = new(float.NaN);
    [NonSerialized] private Vector2 m_FactorReference;
    [NonSerialized] private float m_FactorMatch;
    [NonSerialized] private ScreenMatchMode m_FactorMatchMode;
    [NonSerialized] private float m_Factor;

    public float Factor(float screenWidth, float screenHeight)
    {
        if (m_Mode == ScaleMode.ConstantPixelSize) return m_ConstantScale;
        var screen = new Vector2(screenWidth, screenHeight);
        if (screen == m_FactorScreen && m_FactorReference == m_ReferenceResolution && m_FactorMatch == m_Match && m_FactorMatchMode == m_MatchMode)
            return m_Factor;
        m_Factor = WorkOutFactor(screenWidth, screenHeight);
        m_FactorScreen = screen;
        m_FactorReference = m_ReferenceResolution;
        m_FactorMatch = m_Match;
        m_FactorMatchMode = m_MatchMode;
        return m_Factor;
    }

    private float WorkOutFactor(float screenWidth, float screenHeight)
    {
        if (m_MatchMode == ScreenMatchMode.Expand)
            return Math.Min(screenWidth / m_ReferenceResolution.X, screenHeight / m_ReferenceResolution.Y);
        var logW = MathF.Log2(screenWidth / m_ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / m_ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m_Match);
    }

    protected override void OnEnable() => UiSystem.MarkChanged();
    protected override void OnDisable() => UiSystem.MarkChanged();
}
