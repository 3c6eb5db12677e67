using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// The placement of a UI object inside its parent's rectangle, added beside the object's
/// <see cref="Transform"/>. Units are canvas units with y pointing up, as on a designer's canvas.
/// <para>
/// The anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>) are fractions of the parent's rectangle;
/// the size is the anchors' span plus <see cref="sizeDelta"/>; <see cref="pivot"/> is the point of the
/// rectangle (fractions of its size) that <see cref="anchoredPosition"/> places, measured from the
/// anchors' reference point. The object's <c>transform.localPosition</c> is kept equal to that pivot
/// position in the parent's space (so tweens of the transform and world positions work as they would on
/// any object), and <c>localScale</c> scales the rectangle around its pivot.
/// </para>
/// The parent is the nearest ancestor with a rect transform; a root canvas's own rectangle is the screen
/// divided by its scale (screen canvases) or its size (world canvases).
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_AnchoredPosition;
    [SerializeField] private Vector2 m_WrittenLocal;
    [SerializeField] private bool m_HasWritten;


    /// <summary>Makes a UI object (a game object with a rect transform) under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    public Vector2 anchorMin { get => m_AnchorMin; set { if (m_AnchorMin != value) { m_AnchorMin = value; Changed(); } } }
    public Vector2 anchorMax { get => m_AnchorMax; set { if (m_AnchorMax != value) { m_AnchorMax = value; Changed(); } } }
    public Vector2 pivot { get => m_Pivot; set { if (m_Pivot != value) { m_Pivot = value; Changed(); } } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { if (m_SizeDelta != value) { m_SizeDelta = value; Changed(); } } }

    /// <summary>The pivot's offset from the anchors' reference point, canvas units.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return m_AnchoredPosition; }
        set
        {
            Sync();
            if (m_AnchoredPosition == value) return;
            m_AnchoredPosition = value;
            Sync();
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Fills the parent, with optional insets (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_Pivot = new Vector2(0.5f, 0.5f);
        m_SizeDelta = new Vector2(-(left + right), -(bottom + top));
        Changed();
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors and pivot at the same point of the parent (e.g. (0.5, 1) = top centre), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        m_AnchorMin = m_AnchorMax = m_Pivot = anchorAndPivot;
        m_SizeDelta = size;
        Changed();
        anchoredPosition = position;
        return this;
    }

    // The parent's rect transform and this object's canvas, looked up again only when the hierarchy
    // changed (a parent, a component or an object added, moved or gone): layout asks for them for
    // every element, up every chain of parents, every time it runs.
    [NonSerialized] private int m_LinksVersion = int.MinValue;
    [NonSerialized] private RectTransform? m_ParentRect;
    [NonSerialized] private Canvas? m_OwnCanvas;

    private void RefreshLinks()
    {
        var version = World.HierarchyVersion;
        if (m_LinksVersion == version) return;
        m_ParentRect = transform.parent?.gameObject.GetComponent<RectTransform>();
        m_OwnCanvas = gameObject.GetComponent<Canvas>();
        m_LinksVersion = version;
    }

    /// <summary>The parent's rect transform, if any.</summary>
    public RectTransform? parentRect
    {
        get
        {
            RefreshLinks();
            return m_ParentRect;
        }
    }

    /// <summary>The size of the rectangle in canvas units (before scale).</summary>
    public Vector2 size
    {
        get
        {
            if (IsRootCanvas(out var canvas)) return canvas!.CanvasSize();
            var parent = parentRect;
            var parentSize = parent?.size ?? Vector2.Zero;
            return parentSize * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot is at (0, 0), y up.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-m_Pivot.X * s.X, -m_Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Sets the size along the anchors' span so that the rectangle ends up <paramref name="value"/> units wide or high.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parentSize = parentRect?.size ?? Vector2.Zero;
        var d = m_SizeDelta;
        if (axis == 0) d.X = value - parentSize.X * (m_AnchorMax.X - m_AnchorMin.X);
        else d.Y = value - parentSize.Y * (m_AnchorMax.Y - m_AnchorMin.Y);
        sizeDelta = d;
    }

    internal bool IsRootCanvas(out Canvas? canvas)
    {
        RefreshLinks();
        canvas = m_OwnCanvas;
        return canvas != null && m_ParentRect == null;
    }

    /// <summary>Where the anchors' reference point lies in the parent's space (relative to the parent's pivot).</summary>
    private Vector2 ReferencePoint(RectTransform parent)
    {
        var pr = parent.rect;
        var anchorRef = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
        return new Vector2(pr.x + pr.width * anchorRef.X, pr.y + pr.height * anchorRef.Y);
    }

    /// <summary>
    /// Keeps the transform's local position and the anchored position in agreement: a transform moved by
    /// someone else (a tween, a clone placed by position) moves the anchored position with it; a change of
    /// anchors, pivot or parent size moves the transform.
    /// </summary>
    internal void Sync()
    {
        if (!IsAttached) return;
        var parent = parentRect;
        if (parent == null) return; // roots are placed by their canvas
        var refPoint = ReferencePoint(parent);
        var lp = transform.localPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (!m_HasWritten || current != m_WrittenLocal) m_AnchoredPosition = current - refPoint;
        var target = refPoint + m_AnchoredPosition;
        m_WrittenLocal = target;
        m_HasWritten = true;
        if (target != current) transform.localPosition = new Vector3(target, lp.Z);
    }

    private void Changed()
    {
        UiSystem.MarkChanged();
        Sync();
    }
}
