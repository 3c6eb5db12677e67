namespace Broadside.Engine;

/// <summary>One UI object of a canvas as the UI system walks it each frame.</summary>
internal struct UiEntry
{
    public RectTransform rt;
    public Transform transform;
    public Graphic? graphic;
    public Button? button;
    public CanvasGroup? group;
    public SafeArea? safeArea;
    public int parent;
    public int canvas;
    public int transformVersion;

    // worked out by the last build
    public float alpha;
    public bool blocksRaycasts;
    public bool visible;
    // reached placement in the last build (drawn, but for where it lands), and whether on a world canvas
    public bool placeable;
    public bool inWorld;
    public UiPlacement placement;
}
