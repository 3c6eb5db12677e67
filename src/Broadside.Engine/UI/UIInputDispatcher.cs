using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Delivers the primary pointer to the UI: one per scene. Each frame, right after input is polled, it
/// finds the topmost UI target under the pointer (the last drawn wins) and sends pointer enter/exit,
/// down, up and click to the nearest button or trigger at or above it. A click needs the press and the
/// release on the same object. Switching it off (<see cref="Behaviour.enabled"/>) stops all UI input,
/// as does a debug GUI that took the pointer this frame (<see cref="Input.pointerBlocked"/>).
/// <see cref="isPointerOverUI"/> tells the game's own tap input to leave the pointer alone.
/// </summary>
public sealed class UIInputDispatcher : Behaviour
{
    private static readonly List<UIInputDispatcher> s_Enabled = new();

    private readonly PointerEventData m_Data = new();
    private GameObject? m_Hover;
    private GameObject? m_Pressed;
    private bool m_OverUI;

    internal static void Reset() => s_Enabled.Clear();

    /// <summary>The dispatcher at work: the first one switched on.</summary>
    public static UIInputDispatcher? current => Active;

    internal static UIInputDispatcher? Active
    {
        get
        {
            for (var i = 0; i < s_Enabled.Count; i++)
                if (s_Enabled[i].isActiveAndEnabled) return s_Enabled[i];
            return null;
        }
    }

    /// <summary>True when the pointer is over a UI target this frame, or holds a press that began on one.</summary>
    public bool isPointerOverUI => m_OverUI && isActiveAndEnabled;

    /// <summary>Whether the working dispatcher reports the pointer over UI this frame (false when there is none).</summary>
    public static bool IsPointerOverUI() => Active?.isPointerOverUI ?? false;

    /// <summary>The object that holds the current press, if any.</summary>
    public GameObject? pressedObject => m_Pressed;

    protected override void OnEnable()
    {
        if (!s_Enabled.Contains(this)) s_Enabled.Add(this);
    }

    protected override void OnDisable()
    {
        s_Enabled.Remove(this);
        // let go of whatever was hovered or pressed, without a click
        var p = Input.pointerPosition;
        if (m_Pressed != null) Send(m_Pressed, PointerEventType.PointerUp, p);
        if (m_Hover != null) Send(m_Hover, PointerEventType.PointerExit, p);
        m_Pressed = m_Hover = null;
        m_OverUI = false;
    }

    protected override void OnDestroy() => s_Enabled.Remove(this);

    /// <summary>One frame of routing; called by the UI system after input was polled.</summary>
    internal void Process()
    {
        var pos = Input.pointerPosition;
        var blocked = Input.pointerBlocked;
        var hitEntry = blocked ? -1 : UiSystem.RaycastEntry(new Vector2(pos.X, Screen.height - pos.Y));
        var handlers = UiSystem.SharedHandlers;
        var target = hitEntry >= 0 ? UiSystem.FindHandler(hitEntry, handlers) : null;
        var held = Input.GetMouseButton(0);
        if (m_Pressed != null && m_Pressed.IsDestroyed) m_Pressed = null;
        if (m_Hover != null && m_Hover.IsDestroyed) m_Hover = null;

        if (!ReferenceEquals(target, m_Hover))
        {
            var old = m_Hover;
            m_Hover = target;
            if (old != null) Send(old, PointerEventType.PointerExit, pos);
            if (target != null) Send(target, PointerEventType.PointerEnter, pos);
        }

        if (Input.GetMouseButtonDown(0) && !blocked)
        {
            m_Pressed = target;
            m_Data.pressPosition = pos;
            if (target != null) Send(target, PointerEventType.PointerDown, pos);
        }
        else if (Input.GetMouseButtonUp(0) && m_Pressed != null)
        {
            var pressed = m_Pressed;
            m_Pressed = null;
            Send(pressed, PointerEventType.PointerUp, pos);
            if (ReferenceEquals(pressed, target)) Send(pressed, PointerEventType.PointerClick, pos);
        }
        m_OverUI = hitEntry >= 0 || (m_Pressed != null && held) ;
    }

    private readonly List<IPointerHandler> m_SendList = new();

    private void Send(GameObject go, PointerEventType type, Vector2 pos)
    {
        if (go.IsDestroyed) return;
        m_Data.type = type;
        m_Data.position = pos;
        m_Data.pointerPress = m_Pressed ?? (type is PointerEventType.PointerUp or PointerEventType.PointerClick ? go : null);
        m_Data.pointerCurrent = m_Hover;
        m_SendList.Clear();
        go.GetComponents(m_SendList);
        for (var i = 0; i < m_SendList.Count; i++)
        {
            var h = m_SendList[i];
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            var before = AllocationProbe.Start();
            try { h.OnPointer(type, m_Data); }
            catch (Exception e) { Log.Exception(e, $"Pointer {type} on '{go.name}'"); }
            AllocationProbe.End(h, ProbeName(type), before);
        }
    }

    // What the allocation probe calls each kind of pointer event (names made once, not per event).
    private static string ProbeName(PointerEventType type) => type switch
    {
        PointerEventType.PointerEnter => "Pointer enter",
        PointerEventType.PointerExit => "Pointer exit",
        PointerEventType.PointerDown => "Pointer down",
        PointerEventType.PointerUp => "Pointer up",
        _ => "Pointer click",
    };
}
