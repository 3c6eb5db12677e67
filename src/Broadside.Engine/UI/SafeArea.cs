using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Fits its rect transform to the window's safe area (<see cref="Screen.safeArea"/>, pixels from the
/// bottom-left), so that controls inside it stay clear of notches and system bars. It follows size and
/// safe-area changes. Put it on a full-screen child of a screen canvas.
/// With a <see cref="maxAspect"/> it is also a column: in a window wider than that shape the area is
/// narrowed to a centred column of it, so a layout designed for a portrait screen stays in one piece.
/// </summary>
public sealed class SafeArea : Behaviour
{
    private int m_AppliedVersion = -1;
    [SerializeField] private float m_MaxAspect;

    /// <summary>Widest width over height the area may have; 0 for no limit.</summary>
    public float maxAspect
    {
        get => m_MaxAspect;
        set { m_MaxAspect = float.IsFinite(value) && value > 0 ? value : 0; m_AppliedVersion = -1; UiSystem.MarkChanged(); }
    }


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
        if (m_MaxAspect > 0 && area.height > 0 && area.width > area.height * m_MaxAspect)
        {
            var columnWidth = area.height * m_MaxAspect;
            area = new Rect(area.x + (area.width - columnWidth) * 0.5f, area.y, columnWidth, area.height);
        }
        var min = new Vector2(Mathf.Clamp01(area.x / w), Mathf.Clamp01(area.y / h));
        var max = new Vector2(Mathf.Clamp01(area.xMax / w), Mathf.Clamp01(area.yMax / h));
        rt.SetAnchors(min, max);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }
}
