namespace Broadside;

/// <summary>
/// Colours the power gauge's segments: green in the middle through gold to red at the ends, or, with
/// the player's colour-blind setting, deep blue through sky blue to orange — a scale that changes in
/// lightness as well as hue, so it reads without telling red from green. It follows the setting live.
/// </summary>
public class GaugePalette : Behaviour
{
    public Image[] segments = Array.Empty<Image>();

    // Blue, sky blue, orange: distinguishable with any of the common colour-vision deficiencies.
    public static readonly Color SafeFull = new(0.0f, 0.45f, 0.70f);
    public static readonly Color SafeMid = new(0.34f, 0.71f, 0.91f);
    public static readonly Color SafeWeak = new(0.90f, 0.62f, 0.0f);

    [NonSerialized] private bool m_Applied;
    [NonSerialized] private bool m_AppliedSafe;

    /// <summary>The colour of segment <paramref name="i"/> of <paramref name="count"/>: full power in the middle, weak at both ends.</summary>
    public static Color SegmentColor(int i, int count, bool colorBlindSafe)
    {
        var half = (count - 1) / 2f;
        var k = half > 0 ? Math.Abs(i - half) / half : 0f; // 0 in the middle, 1 at the ends
        if (colorBlindSafe) return k < 0.5f ? Color.Lerp(SafeFull, SafeMid, k * 2f) : Color.Lerp(SafeMid, SafeWeak, (k - 0.5f) * 2f);
        return k < 0.5f ? Color.Lerp(HudBuilder.Go, HudBuilder.Gold, k * 2f) : Color.Lerp(HudBuilder.Gold, HudBuilder.Danger, (k - 0.5f) * 2f);
    }

    protected override void OnEnable() => Apply();

    // Reading one key a frame is cheaper than any bookkeeping, and a change from anywhere shows at once.
    protected override void Update() => Apply();

    public void Apply()
    {
        var safe = PlayerSettings.colorBlindGauge;
        if (m_Applied && safe == m_AppliedSafe) return;
        m_Applied = true;
        m_AppliedSafe = safe;
        for (var i = 0; i < segments.Length; i++)
            if (segments[i] != null && !segments[i].IsDestroyed) segments[i].color = SegmentColor(i, segments.Length, safe);
    }
}
