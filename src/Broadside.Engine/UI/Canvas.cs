using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// The root of a UI hierarchy. Every UI object under it (objects with a <see cref="RectTransform"/>) is
/// laid out in the canvas's units and drawn in hierarchy order, later objects over earlier ones.
/// World-space canvases are drawn first (after the 3D world), then screen canvases by
/// <see cref="sortingOrder"/> (ties in hierarchy order). A canvas under another canvas is treated as an
/// ordinary part of the outer one.
/// <para>
/// A screen canvas's transform is kept at the centre of the window scaled by <see cref="scaleFactor"/>,
/// so world positions of its objects are window pixels from the bottom-left, as input positions are.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int m_SortingOrder;


    public RenderMode renderMode { get => m_RenderMode; set { if (m_RenderMode != value) { m_RenderMode = value; UiSystem.MarkChanged(); } } }

    /// <summary>Screen canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int sortingOrder { get => m_SortingOrder; set { if (m_SortingOrder != value) { m_SortingOrder = value; UiSystem.MarkChanged(); } } }

    /// <summary>Window pixels per canvas unit (screen canvases): the scaler's factor, else 1.</summary>
    public float scaleFactor
    {
        get
        {
            if (m_RenderMode == RenderMode.WorldSpace) return 1f;
            var scaler = Scaler;
            return scaler != null && scaler.enabled ? scaler.scaleFactor : 1f;
        }
    }

    // The scaler and the rect transform on this object, looked up again only when the hierarchy changed.
    [NonSerialized] private int m_LinksVersion = int.MinValue;
    [NonSerialized] private CanvasScaler? m_Scaler;
    [NonSerialized] private RectTransform? m_Rect;

    private CanvasScaler? Scaler
    {
        get
        {
            RefreshLinks();
            return m_Scaler;
        }
    }

    private void RefreshLinks()
    {
        var version = World.HierarchyVersion;
        if (m_LinksVersion == version) return;
        m_Scaler = GetComponent<CanvasScaler>();
        m_Rect = GetComponent<RectTransform>();
        m_LinksVersion = version;
    }

    /// <summary>The canvas's own rect transform (added with the canvas when missing).</summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        PlaceOnScreen();
    }

    protected override void OnEnable() => UiSystem.MarkChanged();

    protected override void OnDisable() => UiSystem.MarkChanged();

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    internal Vector2 CanvasSize()
    {
        if (m_RenderMode == RenderMode.WorldSpace)
        {
            RefreshLinks();
            return m_Rect?.sizeDelta ?? Vector2.Zero;
        }
        var f = scaleFactor;
        return new Vector2(Screen.width / f, Screen.height / f);
    }

    /// <summary>Keeps a screen canvas's transform centred on the window at the scaler's scale.</summary>
    internal void PlaceOnScreen()
    {
        if (m_RenderMode != RenderMode.ScreenSpaceOverlay || !IsAttached) return;
        var t = transform;
        var f = scaleFactor;
        var parentScale = t.parent?.lossyScale ?? Vector3.One;
        var wantScale = new Vector3(
            parentScale.X != 0 ? f / parentScale.X : f,
            parentScale.Y != 0 ? f / parentScale.Y : f,
            parentScale.Z != 0 ? 1f / parentScale.Z : 1f);
        var wantPos = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (t.localScale != wantScale) t.localScale = wantScale;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        if (Vector3.DistanceSquared(t.position, wantPos) > 1e-8f) t.position = wantPos;
    }
}
