using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Fits its rect transform to the window's safe area (<see cref="Screen.safeArea"/>, pixels from the
/// bottom-left), so that controls inside it stay clear of notches and system bars. It follows size and
/// safe-area changes. Put it on a full-screen child of a screen canvas.
/// </summary>
public sealed class SafeArea : Behaviour
{
    private int m_AppliedVersion = -1;


    protected override void OnEnable() => Apply();

    /// <summary>Sets the anchors from the safe area if the window changed since the last time.</summary>
    internal void Apply()
    {
        if (!IsAttached || m_AppliedVersion == Screen.Version) return;
        m_AppliedVersion = Screen.Version;
        var rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        var area = Screen.safeArea;
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        var min = new Vector2(Mathf.Clamp01(area.x / w), Mathf.Clamp01(area.y / h));
        var max = new Vector2(Mathf.Clamp01(area.xMax / w), Mathf.Clamp01(area.yMax / h));
        rt.SetAnchors(min, max);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }
}
