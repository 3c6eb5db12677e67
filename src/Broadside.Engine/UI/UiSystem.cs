using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// The UI's frame work and what the renderer reads.
/// <list type="bullet">
/// <item>Right after input is polled (<see cref="PointerPass"/>, step 1 of the host's frame): the debug GUI takes the
/// pointer if it was pressed on one of its controls, then the scene's <see cref="UIInputDispatcher"/>
/// routes it to the topmost UI target, so the game's own updates already know whether the pointer is
/// over UI this frame.</item>
/// <item>Just before the world is drawn (<see cref="LayoutPass"/>, step 10): the canvases are collected
/// (only when the hierarchy changed), laid out and turned into the draw list, world-space
/// canvases first, then screen canvases by sort order. Nothing is rebuilt when nothing changed: no
/// label text, colour, layout value, transform, activity or window size. Without a renderer nothing
/// is drawn, so only layout is kept up to date: a change that is only seen (a colour, a fill, a
/// sprite, a text) lays nothing out again, objects that only moved (or a camera that moved) have only
/// what catches the pointer placed again, and the draw list is built when it is read
/// (<see cref="GetDrawList"/>).</item>
/// <item>The debug GUI draws into <see cref="GuiDrawList"/> during the GUI passes.</item>
/// </list>
/// The renderer draws, after the 3D world, <see cref="GetDrawList"/> and then <see cref="GuiDrawList"/>;
/// the GUI passes run after <c>RenderWorld</c>, so both are best drawn in <c>EndFrame</c>.
/// </summary>
public static class UiSystem
{
    private static ITextMeasurer s_Measurer = HeadlessTextMeasurer.Instance;
    // Layout changes (what is placed where, what catches the pointer) and changes only seen.
    private static int s_Version;
    private static int s_LookVersion;

    private static UiEntry[] s_Entries = new UiEntry[64];
    private static int s_EntryCount;
    private static readonly List<(Canvas canvas, int first, int count)> s_Canvases = new();
    private static int[] s_Order = new int[8];
    private static int s_CollectedHierarchy = int.MinValue;
    private static int s_BuiltVersion = int.MinValue;
    private static int s_BuiltLookVersion = int.MinValue;
    private static int s_BuiltScreen = int.MinValue;
    private static bool s_HasWorldCanvas;
    private static long s_BuiltProjection;
    // Without a renderer: the draw list no longer shows the canvases (they were laid out without
    // building it, or something only seen changed), and objects moved, or the camera did, with only
    // the pointer targets placed again since.
    private static bool s_ListStale;
    private static bool s_PlacementStale;
    private static long s_TargetsProjection;
    private static bool[] s_Moved = new bool[64];
    private static readonly UiDrawList s_DrawList = new();
    private static readonly List<IPointerHandler> s_Handlers = new();

    /// <summary>
    /// The canvases' commands, screen pixels from the top-left. Without a renderer world canvases are not
    /// placed again every time the camera moves; asking for the list brings them up to date first.
    /// </summary>
    public static UiDrawList GetDrawList()
    {
        if (s_ListStale && !GameHost.IsDrawing) BuildDrawList();
        return s_DrawList;
    }

    // What a refresh must bring up to date: the objects that catch the pointer, where every object
    // is, or the draw list as well.
    private enum Need { PointerTargets, Placement, DrawList }

    /// <summary>The debug GUI's commands, drawn over the canvases.</summary>
    public static UiDrawList GuiDrawList { get; } = new();

    /// <summary>Text metrics used by labels and the debug GUI. The window host sets the real font's after creating the host.</summary>
    public static ITextMeasurer TextMeasurer
    {
        get => s_Measurer;
        set
        {
            s_Measurer = value ?? HeadlessTextMeasurer.Instance;
            s_Version++;
            LayoutEpoch++;
        }
    }

    /// <summary>How many times the canvases were laid out again, with or without building the draw list (for tests and benchmarks).</summary>
    public static int RebuildCount { get; private set; }

    /// <summary>Whether the pointer is over a UI target this frame (or pressing one), per the scene's dispatcher.</summary>
    public static bool IsPointerOverUI => UIInputDispatcher.IsPointerOverUI();

    /// <summary>Bumped when text metrics change, so every label lays itself out again.</summary>
    internal static int LayoutEpoch { get; private set; }

    /// <summary>Something that places objects or routes the pointer changed; the canvases are laid out again this frame.</summary>
    internal static void MarkChanged() => s_Version++;

    /// <summary>
    /// Something only seen changed (a colour, a fill, a sprite, a text): the draw list is rebuilt
    /// this frame when it is drawn, and when it is next read when nothing draws.
    /// </summary>
    internal static void MarkLookChanged() => s_LookVersion++;

    internal static int Version => s_Version;

    /// <summary>Step 1 of the host's frame, right after input: the debug GUI's capture, then the scene's dispatcher.</summary>
    internal static void PointerPass()
    {
        GuiPasses.PointerPass();
        var dispatcher = UIInputDispatcher.Active;
        if (dispatcher == null) return;
        Refresh(FrameNeed);
        dispatcher.Process();
    }

    /// <summary>Step 10 of the host's frame, before the world is drawn: layout and the draw list.</summary>
    internal static void LayoutPass() => Refresh(FrameNeed);

    private static Need FrameNeed => GameHost.IsDrawing ? Need.DrawList : Need.PointerTargets;

    /// <summary>Lays out and rebuilds the draw list if anything changed since the last time. Returns whether it rebuilt.</summary>
    public static bool BuildDrawList() => Refresh(Need.DrawList);

    /// <summary>
    /// When nothing draws, a change that is only seen does not lay the canvases out again, and objects
    /// that only moved (or a camera that moved under world canvases) have only the objects that catch
    /// the pointer placed again; the draw list waits until someone reads it. Any other change (a size,
    /// an activity, a canvas group, the set of objects) lays out as usual, so layout that the game can
    /// read is the same with or without a renderer.
    /// </summary>
    private static bool Refresh(Need need)
    {
        if (World.HierarchyVersion != s_CollectedHierarchy) Collect();
        var emit = need == Need.DrawList;
        if (s_BuiltVersion != s_Version || s_BuiltScreen != Screen.Version
            || need != Need.PointerTargets && s_PlacementStale
            || emit && (s_ListStale || s_BuiltLookVersion != s_LookVersion))
        {
            Build(emit);
            return true;
        }
        if (s_BuiltLookVersion != s_LookVersion) s_ListStale = true;
        var stamp = s_HasWorldCanvas ? CanvasProjection.Stamp : s_BuiltProjection;
        var cameraMoved = stamp != s_TargetsProjection;
        if (!cameraMoved && !AnyMoved()) return false;
        if (need != Need.PointerTargets)
        {
            Build(emit);
            return true;
        }
        s_ListStale = true;
        s_PlacementStale = true;
        PlacePointerTargets(cameraMoved, stamp);
        return false;
    }

    private static bool AnyMoved()
    {
        var entries = s_Entries;
        for (var i = 0; i < s_EntryCount; i++)
            if (entries[i].transform.Version != entries[i].transformVersion) return true;
        return false;
    }

    // Places again the objects that catch the pointer and moved, with their parents or the camera.
    private static void PlacePointerTargets(bool cameraMoved, long stamp)
    {
        if (cameraMoved) s_TargetsProjection = stamp;
        if (s_Moved.Length < s_EntryCount) s_Moved = new bool[s_Entries.Length];
        for (var i = 0; i < s_EntryCount; i++)
        {
            ref var e = ref s_Entries[i];
            var moved = e.transform.Version != e.transformVersion || e.parent >= 0 && s_Moved[e.parent];
            s_Moved[i] = moved;
            e.transformVersion = e.transform.Version;
            if (!e.placeable || e.graphic is not { raycastTarget: true }) continue;
            if (moved || cameraMoved && e.inWorld) e.visible = Place(ref e, e.inWorld);
        }
    }

    // ---- collecting the canvases ----

    private static void Collect()
    {
        s_CollectedHierarchy = World.HierarchyVersion;
        s_EntryCount = 0;
        s_Canvases.Clear();
        s_HasWorldCanvas = false;
        WalkRoots(World.ActiveScene.m_Roots);
        WalkRoots(World.PersistentScene.m_Roots);
        s_BuiltVersion = int.MinValue; // the set of objects changed: rebuild
    }

    private static void WalkRoots(List<GameObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], -1, -1);
    }

    private static void Walk(GameObject go, int canvas, int parentEntry)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        if (!go.m_MayHaveUi)
        {
            // Neither a canvas nor an element (the ships, the sea, the effects): only its children may be.
            var below = go.transform.m_Children;
            for (var i = 0; i < below.Count; i++) Walk(below[i].gameObject, canvas, parentEntry);
            return;
        }
        var startsCanvas = false;
        if (canvas < 0)
        {
            var c = go.GetComponent<Canvas>();
            if (c != null && c.enabled)
            {
                if (go.GetComponent<RectTransform>() == null) go.AddComponent<RectTransform>();
                canvas = s_Canvases.Count;
                s_Canvases.Add((c, s_EntryCount, 0));
                if (c.renderMode == RenderMode.WorldSpace) s_HasWorldCanvas = true;
                startsCanvas = true;
            }
        }
        if (canvas >= 0)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                if (s_EntryCount == s_Entries.Length) Array.Resize(ref s_Entries, s_Entries.Length * 2);
                s_Entries[s_EntryCount] = new UiEntry
                {
                    rt = rt,
                    transform = go.transform,
                    graphic = go.GetComponent<Graphic>(),
                    button = go.GetComponent<Button>(),
                    group = go.GetComponent<CanvasGroup>(),
                    safeArea = go.GetComponent<SafeArea>(),
                    parent = parentEntry,
                    canvas = canvas,
                    transformVersion = int.MinValue,
                };
                parentEntry = s_EntryCount++;
            }
        }
        var children = go.transform.m_Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].gameObject, canvas, parentEntry);
        if (startsCanvas)
        {
            var (c, first, _) = s_Canvases[canvas];
            s_Canvases[canvas] = (c, first, s_EntryCount - first);
        }
    }

    // ---- building the draw list ----

    // Lays out every canvas; with emit, builds the draw list too.
    private static void Build(bool emit)
    {
        s_BuiltVersion = s_Version;
        s_BuiltScreen = Screen.Version;
        s_BuiltProjection = s_HasWorldCanvas ? CanvasProjection.Stamp : 0;
        s_TargetsProjection = s_BuiltProjection;
        RebuildCount++;
        s_PlacementStale = false;
        s_ListStale = !emit;
        UiDrawList? list = null;
        if (emit)
        {
            s_BuiltLookVersion = s_LookVersion;
            list = s_DrawList;
            list.Clear();
        }
        var n = s_Canvases.Count;
        if (s_Order.Length < n) s_Order = new int[Math.Max(n, s_Order.Length * 2)];
        for (var i = 0; i < n; i++) s_Order[i] = i;
        // world canvases first, then by sort order; ties keep hierarchy order (insertion sort is stable)
        for (var i = 1; i < n; i++)
        {
            var k = s_Order[i];
            var j = i - 1;
            while (j >= 0 && CanvasBefore(k, s_Order[j])) { s_Order[j + 1] = s_Order[j]; j--; }
            s_Order[j + 1] = k;
        }
        for (var oi = 0; oi < n; oi++)
        {
            var (canvas, first, count) = s_Canvases[s_Order[oi]];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) { Hide(first, count); continue; }
            var world = canvas.renderMode == RenderMode.WorldSpace;
            if (!world) canvas.PlaceOnScreen();
            else if (!CanvasProjection.HasProjection) { Hide(first, count); continue; }
            for (var i = first; i < first + count; i++) BuildEntry(list, ref s_Entries[i], world);
            list?.CloseClips();
        }
        for (var i = 0; i < s_EntryCount; i++) s_Entries[i].transformVersion = s_Entries[i].transform.Version;
    }

    private static bool CanvasBefore(int a, int b)
    {
        var ca = s_Canvases[a].canvas;
        var cb = s_Canvases[b].canvas;
        var wa = ca.renderMode == RenderMode.WorldSpace;
        var wb = cb.renderMode == RenderMode.WorldSpace;
        if (wa != wb) return wa;
        return ca.sortingOrder < cb.sortingOrder;
    }

    private static void Hide(int first, int count)
    {
        for (var i = first; i < first + count; i++)
        {
            s_Entries[i].visible = false;
            s_Entries[i].placeable = false;
        }
    }

    private static void BuildEntry(UiDrawList? list, ref UiEntry e, bool world)
    {
        e.visible = false;
        e.placeable = false;
        if (e.rt.IsDestroyed) return;
        float parentAlpha = 1f;
        var parentBlocks = true;
        if (e.parent >= 0)
        {
            ref var p = ref s_Entries[e.parent];
            parentAlpha = p.alpha;
            parentBlocks = p.blocksRaycasts;
        }
        var g = e.group;
        var groupOn = g != null && !g.IsDestroyed && g.enabled;
        e.alpha = parentAlpha * (groupOn ? g!.alpha : 1f);
        e.blocksRaycasts = parentBlocks && (!groupOn || g!.blocksRaycasts);

        if (e.safeArea != null && e.safeArea.enabled) e.safeArea.Apply();
        e.rt.Sync();
        e.placeable = true;
        e.inWorld = world;
        if (!Place(ref e, world)) return;
        e.visible = true;
        e.button?.RefreshTint();
        var graphic = e.graphic;
        if (list != null && graphic != null && graphic.enabled && !graphic.IsDestroyed && e.alpha > 0f)
        {
            try { graphic.Emit(list, e.placement, e.alpha); }
            catch (Exception ex) { Log.Exception(ex, $"Drawing UI object '{graphic.name}'"); }
        }
    }

    /// <summary>Works out where the object is on the screen. False when it cannot be seen (world canvas behind the camera).</summary>
    private static bool Place(ref UiEntry e, bool world)
    {
        var t = e.transform;
        var local = e.rt.rect;
        var m = t.localToWorldMatrix;
        var center = Vector3.Transform(new Vector3(local.center, 0f), m);
        var axisX = Vector3.TransformNormal(Vector3.UnitX, m);
        var axisY = Vector3.TransformNormal(Vector3.UnitY, m);
        float ppuX, ppuY, rotation;
        Vector2 c2;
        var h = Screen.height;
        if (!world)
        {
            ppuX = new Vector2(axisX.X, axisX.Y).Length();
            ppuY = new Vector2(axisY.X, axisY.Y).Length();
            rotation = -MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
            c2 = new Vector2(center.X, h - center.Y);
        }
        else
        {
            if (!CanvasProjection.TryProject(center, out var sc)) return false;
            CanvasProjection.TryProject(center + axisX, out var sx);
            CanvasProjection.TryProject(center + axisY, out var sy);
            var dx = new Vector2(sx.X - sc.X, sx.Y - sc.Y);
            var dy = new Vector2(sy.X - sc.X, sy.Y - sc.Y);
            ppuX = dx.Length();
            ppuY = dy.Length();
            rotation = -MathF.Atan2(dx.Y, dx.X) * (180f / MathF.PI);
            c2 = new Vector2(sc.X, h - sc.Y);
        }
        if (!float.IsFinite(ppuX) || !float.IsFinite(ppuY)) return false;
        if (MathF.Abs(rotation) < 1e-3f) rotation = 0f;
        var w = local.width * ppuX;
        var hh = local.height * ppuY;
        e.placement = new UiPlacement(new Rect(c2.X - w * 0.5f, c2.Y - hh * 0.5f, w, hh), local, ppuX, ppuY, rotation);
        return true;
    }

    // ---- pointer queries ----

    /// <summary>
    /// The topmost UI object under a screen point (pixels from the top-left) that catches the pointer:
    /// an active, switched-on graphic with <see cref="Graphic.raycastTarget"/> whose groups let rays through.
    /// Later-drawn objects win.
    /// </summary>
    public static GameObject? Raycast(Vector2 screenTopLeft)
    {
        Refresh(GameHost.IsDrawing ? Need.DrawList : Need.Placement);
        var i = RaycastEntry(screenTopLeft);
        return i >= 0 ? s_Entries[i].transform.gameObject : null;
    }

    internal static int RaycastEntry(Vector2 p)
    {
        for (var oi = s_Canvases.Count - 1; oi >= 0; oi--)
        {
            var (canvas, first, count) = s_Canvases[s_Order[oi]];
            if (canvas.IsDestroyed || !canvas.isActiveAndEnabled) continue;
            for (var i = first + count - 1; i >= first; i--)
            {
                ref var e = ref s_Entries[i];
                if (!e.visible || !e.blocksRaycasts) continue;
                var g = e.graphic;
                if (g == null || !g.raycastTarget || !g.enabled || g.IsDestroyed) continue;
                if (e.placement.screen.Contains(p)) return i;
            }
        }
        return -1;
    }

    /// <summary>The nearest object from the hit one up to its canvas that has a switched-on button or trigger.</summary>
    internal static GameObject? FindHandler(int entry, List<IPointerHandler> handlers)
    {
        handlers.Clear();
        for (var i = entry; i >= 0; i = s_Entries[i].parent)
        {
            var go = s_Entries[i].transform.gameObject;
            go.GetComponents(handlers);
            for (var k = handlers.Count - 1; k >= 0; k--)
                if (handlers[k] is not Behaviour b || !b.isActiveAndEnabled) handlers.RemoveAt(k);
            if (handlers.Count > 0) return go;
        }
        return null;
    }

    internal static List<IPointerHandler> SharedHandlers => s_Handlers;

    /// <summary>Where a UI object was drawn in the last build (pixels from the top-left); false when it was not drawn.</summary>
    public static bool TryGetScreenRect(RectTransform rt, out Rect rect)
    {
        Refresh(GameHost.IsDrawing ? Need.DrawList : Need.Placement);
        for (var i = 0; i < s_EntryCount; i++)
        {
            if (!ReferenceEquals(s_Entries[i].rt, rt)) continue;
            rect = s_Entries[i].placement.screen;
            return s_Entries[i].visible;
        }
        rect = default;
        return false;
    }

    internal static void Reset()
    {
        s_Measurer = HeadlessTextMeasurer.Instance;
        s_DrawList.Clear();
        GuiDrawList.Clear();
        s_ListStale = false;
        s_PlacementStale = false;
        Array.Clear(s_Entries);
        s_EntryCount = 0;
        s_Canvases.Clear();
        s_HasWorldCanvas = false;
        s_CollectedHierarchy = int.MinValue;
        s_BuiltVersion = int.MinValue;
        s_BuiltLookVersion = int.MinValue;
        s_BuiltScreen = int.MinValue;
        RebuildCount = 0;
        s_Version++;
        s_LookVersion++;
        LayoutEpoch++;
    }
}
