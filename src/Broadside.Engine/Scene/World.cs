namespace Broadside.Engine;

/// <summary>
/// The process-wide scene state: the loaded scenes, wake-up and switch callbacks, deferred destruction,
/// the start queue and the per-callback lists that the frame loop walks. A new host resets it.
/// </summary>
internal static class World
{
    public static Scene ActiveScene { get; private set; } = new("Main");
    public static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad");

    public static bool IsLoading { get; private set; }
    public static bool InFrame { get; set; }

    private static int s_HierarchyVersion;
    private static int s_ListsVersion = -1;

    private static readonly List<EngineObject> s_DestroyQueue = new();
    // Objects kept for reuse that leave where a destroy would take them away: at the end of the frame.
    // Room made at the start: the first objects switched off in play grow nothing.
    private static readonly List<(GameObject go, Action<GameObject>? then)> s_OffAtEndOfFrame = new(16);
    private static readonly List<(EngineObject obj, float at)> s_TimedDestroy = new();
    private static readonly List<Behaviour> s_StartQueue = new();
    // Work put off to the next frame's start step, with the frame it was put off in.
    private static readonly List<Action> s_NextFrameStarts = new();
    private static readonly List<Action> s_NextFrameStartsRunning = new();
    private static long s_NextFrameStartsDue;

    /// <summary>Frames begun since the host started (the count goes up as a frame begins, before its input).</summary>
    public static long FramesBegun { get; set; }
    private static readonly List<Action> s_DeferredLoads = new();

    // Callback lists, rebuilt from the hierarchy when it changed.
    public static readonly List<Behaviour> UpdateList = new();
    public static readonly List<Behaviour> FixedUpdateList = new();
    public static readonly List<Behaviour> LateUpdateList = new();
    public static readonly List<Behaviour> GuiList = new();
    public static readonly List<Behaviour> PhysicsList = new();
    public static readonly List<Behaviour> AnimationList = new();
    public static readonly List<Behaviour> ParticleList = new();
    public static readonly List<Behaviour> PauseList = new();
    public static readonly List<Behaviour> FocusList = new();
    public static readonly List<Behaviour> QuitList = new();
    private static int s_IteratingDepth;

    public static int HierarchyVersion => s_HierarchyVersion;

    public static void HierarchyChanged() => s_HierarchyVersion++;

    /// <summary>
    /// Bumped whenever an object's switch, parent or destruction changes: what an object's
    /// <see cref="GameObject.activeInHierarchy"/> depends on, which it keeps until this moves.
    /// </summary>
    internal static int ActivityVersion;

    public static void Reset()
    {
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("DontDestroyOnLoad");
        IsLoading = false;
        InFrame = false;
        s_DestroyQueue.Clear();
        s_OffAtEndOfFrame.Clear();
        s_TimedDestroy.Clear();
        s_StartQueue.Clear();
        s_NextFrameStarts.Clear();
        FramesBegun = 0;
        s_DeferredLoads.Clear();
        foreach (var list in AllLists()) list.Clear();
        s_ListsVersion = -1;
        s_HierarchyVersion++;
        ActivityVersion++;
        s_IteratingDepth = 0;
    }

    // Walked whenever the hierarchy changed (an object switched on or off mid-battle): an array, not an iterator, so that allocates nothing.
    private static readonly List<Behaviour>[] s_AllLists =
    {
        UpdateList, FixedUpdateList, LateUpdateList, GuiList, PhysicsList, AnimationList, ParticleList, PauseList, FocusList, QuitList,
    };

    private static List<Behaviour>[] AllLists() => s_AllLists;

    // ---- roots ----

    public static void AddRoot(GameObject go, Scene scene)
    {
        go.m_Scene = scene;
        scene.m_Roots.Add(go);
        HierarchyChanged();
    }

    public static void RemoveRoot(GameObject go)
    {
        go.m_Scene?.m_Roots.Remove(go);
        go.m_Scene = null;
        HierarchyChanged();
    }

    /// <summary>The loaded scenes in walking order: the active one first, then the persistent one.</summary>
    public static Scene[] Scenes => new[] { ActiveScene, PersistentScene };

    // ---- loading ----

    public static Scene BeginLoad(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.m_Roots.ToArray()) DestroyImmediate(root);
        old.isLoaded = false;
        ActiveScene = new Scene(name);
        IsLoading = true;
        HierarchyChanged();
        return ActiveScene;
    }

    public static void EndLoad(Scene scene)
    {
        IsLoading = false;
        // Every behaviour on an active object wakes, in hierarchy order, before anything starts.
        foreach (var root in scene.m_Roots.ToArray())
            if (!root.IsDestroyed) Activate(root);
        HierarchyChanged();
    }

    public static void DeferSceneLoad(Action load) => s_DeferredLoads.Add(load);

    // ---- activation ----

    public static void OnComponentAdded(GameObject go, Component component, bool wake)
    {
        HierarchyChanged();
        if (!wake || IsLoading || component is not Behaviour b) return;
        if (go.activeInHierarchy) WakeAndEnable(b);
    }

    public static void OnActivationChanged(GameObject go, bool wasActive)
    {
        HierarchyChanged();
        if (IsLoading) return;
        var isActive = go.activeInHierarchy;
        if (isActive == wasActive) return;
        if (isActive) Activate(go);
        else Deactivate(go);
    }

    public static void OnBehaviourEnabledChanged(Behaviour b)
    {
        HierarchyChanged();
        if (IsLoading || !b.IsAttached || !b.m_Awoken || b.IsDestroyed) return;
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Wakes and switches on every behaviour of an object that just became active, and its active children.</summary>
    private static void Activate(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.m_Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                // A callback may have switched the object off again in the meantime.
                if (!go.activeInHierarchy) return;
                WakeAndEnable(b);
            }
        }
        var children = go.transform.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Activate(child.gameObject);
            // A callback may have removed children (destroyed at once, or re-parented): carry on after
            // the one just done so no sibling is skipped.
            if (i >= children.Count || children[i] != child) i = children.IndexOf(child) is var at && at >= 0 ? at : i - 1;
        }
    }

    private static void Deactivate(GameObject go)
    {
        var comps = go.m_Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.m_EnabledCalled) Disable(b);
        var children = go.transform.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf) Deactivate(child);
        }
    }

    private static void WakeAndEnable(Behaviour b)
    {
        if (!b.m_Awoken)
        {
            b.m_Awoken = true;
            Call(b, static x => x.InvokeAwake(), "Awake");
        }
        if (b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy) Enable(b);
    }

    private static void Enable(Behaviour b)
    {
        if (b.m_EnabledCalled) return;
        b.m_EnabledCalled = true;
        Call(b, static x => x.InvokeOnEnable(), "OnEnable");
        if (!b.m_Started && !b.m_StartQueued)
        {
            b.m_StartQueued = true;
            s_StartQueue.Add(b);
        }
    }

    private static void Disable(Behaviour b)
    {
        if (!b.m_EnabledCalled) return;
        b.m_EnabledCalled = false;
        // An object switched off loses its routines; a behaviour merely disabled keeps them.
        if (!b.gameObject.activeInHierarchy || b.IsPendingDestroy) Routines.StopAll(b);
        Call(b, static x => x.InvokeOnDisable(), "OnDisable");
    }

    /// <summary>Runs start on every behaviour that was switched on since the last frame.</summary>
    /// <summary>
    /// Runs <paramref name="action"/> in the next frame's start step, before that frame's start and
    /// update callbacks (asked between frames: in the coming frame's). An exception is logged.
    /// </summary>
    public static void AtNextFrameStart(Action action)
    {
        s_NextFrameStarts.Add(action);
        s_NextFrameStartsDue = FramesBegun + 1;
    }

    public static void RunPendingStarts()
    {
        if (s_NextFrameStarts.Count > 0 && FramesBegun >= s_NextFrameStartsDue)
        {
            s_NextFrameStartsRunning.AddRange(s_NextFrameStarts);
            s_NextFrameStarts.Clear();
            foreach (var action in s_NextFrameStartsRunning)
            {
                try { action(); }
                catch (Exception e) { Log.Exception(e, "Work put off to the next frame"); }
            }
            s_NextFrameStartsRunning.Clear();
        }
        for (var i = 0; i < s_StartQueue.Count; i++)
        {
            var b = s_StartQueue[i];
            b.m_StartQueued = false;
            if (b.m_Started || b.IsDestroyed || !b.isActiveAndEnabled) continue;
            b.m_Started = true;
            if (b.TypeInfo.HasStart) Call(b, static x => x.InvokeStart(), "Start");
        }
        s_StartQueue.Clear();
    }

    /// <summary>Calls one engine callback, logging an exception without letting it escape.</summary>
    public static void Call(Behaviour b, Action<Behaviour> callback, string what)
    {
        var before = AllocationProbe.Start();
        try { callback(b); }
        catch (Exception e) { Log.Exception(e, $"{what} of {b.GetType().Name} on '{b.name}'"); }
        AllocationProbe.End(b, what, before);
    }

    // ---- callback lists ----

    /// <summary>Rebuilds the callback lists if the hierarchy changed since they were built.</summary>
    public static void RefreshLists()
    {
        if (s_ListsVersion == s_HierarchyVersion || s_IteratingDepth > 0) return;
        foreach (var list in AllLists()) list.Clear();
        // The two scenes in the order Scenes gives them, without making its array: this runs whenever an
        // object is switched on or off.
        CollectLists(ActiveScene);
        CollectLists(PersistentScene);
        s_ListsVersion = s_HierarchyVersion;
    }

    private static void CollectLists(Scene scene)
    {
        var roots = scene.m_Roots;
        for (var i = 0; i < roots.Count; i++) CollectLists(roots[i]);
    }

    private static void CollectLists(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.m_Components;
        for (var i = go.m_MayHaveCallbacks ? 0 : comps.Count; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.enabled || b.IsDestroyed) continue;
            var info = b.TypeInfo;
            if (info.HasUpdate) UpdateList.Add(b);
            if (info.HasFixedUpdate) FixedUpdateList.Add(b);
            if (info.HasLateUpdate) LateUpdateList.Add(b);
            if (info.HasOnGUI) GuiList.Add(b);
            if (info.HasPhysicsStep) PhysicsList.Add(b);
            if (info.HasAnimationStep) AnimationList.Add(b);
            if (info.HasParticleStep) ParticleList.Add(b);
            if (info.HasPause) PauseList.Add(b);
            if (info.HasFocus) FocusList.Add(b);
            if (info.HasQuit) QuitList.Add(b);
        }
        var children = go.transform.m_Children;
        for (var i = 0; i < children.Count; i++) CollectLists(children[i].gameObject);
    }

    /// <summary>Walks one callback list; entries that were switched off or destroyed meanwhile are skipped.</summary>
    public static void ForEach(List<Behaviour> list, Action<Behaviour> callback, string what)
    {
        RefreshLists();
        s_IteratingDepth++;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.IsDestroyed || !b.m_Started && b.TypeInfo.HasStart || !b.isActiveAndEnabled) continue;
                Call(b, callback, what);
            }
        }
        finally
        {
            s_IteratingDepth--;
        }
    }

    /// <summary>Walks one callback list passing a value, without allocating a closure.</summary>
    public static void ForEach<TArg>(List<Behaviour> list, Action<Behaviour, TArg> callback, TArg arg, string what)
    {
        RefreshLists();
        s_IteratingDepth++;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.IsDestroyed || !b.m_Started && b.TypeInfo.HasStart || !b.isActiveAndEnabled) continue;
                var before = AllocationProbe.Start();
                try { callback(b, arg); }
                catch (Exception e) { Log.Exception(e, $"{what} of {b.GetType().Name} on '{b.name}'"); }
                AllocationProbe.End(b, what, before);
            }
        }
        finally
        {
            s_IteratingDepth--;
        }
    }

    // ---- destruction ----

    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0)
        {
            s_TimedDestroy.Add((obj, Time.time + delay));
            return;
        }
        if (obj.IsPendingDestroy) return;
        if (obj is Transform)
        {
            Log.Error("Destroying the transform component is not allowed; destroy its game object instead");
            return;
        }
        MarkPending(obj);
        s_DestroyQueue.Add(obj);
    }

    private static void MarkPending(EngineObject obj)
    {
        obj.IsPendingDestroy = true;
        if (obj is GameObject go)
        {
            foreach (var c in go.m_Components) c.IsPendingDestroy = true;
            foreach (var child in go.transform.m_Children) MarkPending(child.gameObject);
        }
    }

    /// <summary>Moves due timed destructions into the queue; called once per frame.</summary>
    public static void TickTimedDestroy()
    {
        for (var i = s_TimedDestroy.Count - 1; i >= 0; i--)
        {
            if (s_TimedDestroy[i].at > Time.time) continue;
            var obj = s_TimedDestroy[i].obj;
            s_TimedDestroy.RemoveAt(i);
            Destroy(obj, 0);
        }
    }

    /// <summary>End of frame: everything destroyed during the frame goes, then deferred scene loads run.</summary>
    public static void ProcessEndOfFrame()
    {
        // Destruction callbacks may destroy more; keep going until the queue is empty.
        while (s_DestroyQueue.Count > 0)
        {
            var batch = s_DestroyQueue.ToArray();
            s_DestroyQueue.Clear();
            foreach (var obj in batch) DestroyImmediate(obj);
        }
        // Taken one at a time: what a callback queues is switched off in this same pass.
        for (var i = 0; i < s_OffAtEndOfFrame.Count; i++)
        {
            var (go, then) = s_OffAtEndOfFrame[i];
            if (go.IsDestroyed || go.IsPendingDestroy) continue;
            go.SetActive(false);
            try { then?.Invoke(go); }
            catch (Exception e) { Log.Exception(e, $"After switching '{go.name}' off at the end of the frame"); }
        }
        s_OffAtEndOfFrame.Clear();
        if (s_DeferredLoads.Count > 0)
        {
            var loads = s_DeferredLoads.ToArray();
            s_DeferredLoads.Clear();
            foreach (var load in loads) load();
        }
    }

    /// <summary>
    /// Switches <paramref name="go"/> off at the end of this frame, when a destroy asked for now would
    /// take effect, then calls <paramref name="then"/>: for an object kept to be used again where it
    /// used to be destroyed, so that the frame runs as it did (its behaviours still take part in this
    /// frame's remaining steps and its drawing). An object destroyed by then is left alone.
    /// </summary>
    public static void SwitchOffAtEndOfFrame(GameObject go, Action<GameObject>? then)
    {
        ArgumentNullException.ThrowIfNull(go);
        s_OffAtEndOfFrame.Add((go, then));
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.IsPendingDestroy = true;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                Log.Error("Destroying the transform component is not allowed; destroy its game object instead");
                obj.IsPendingDestroy = false;
                break;
            case Component c:
                DestroyComponent(c);
                if (c.IsAttached) c.gameObject.RemoveComponentInstance(c);
                HierarchyChanged();
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        MarkPending(go);
        // Callbacks first, while the hierarchy is intact; then cut it loose.
        RunDestroyCallbacks(go);
        var t = go.transform;
        if (t.parent != null) t.parent.m_Children.Remove(t);
        else RemoveRoot(go);
        MarkDestroyed(go);
        HierarchyChanged();
    }

    private static void RunDestroyCallbacks(GameObject go)
    {
        foreach (var c in go.m_Components.ToArray())
            if (c is Behaviour b) DestroyBehaviourCallbacks(b);
        foreach (var child in go.transform.m_Children.ToArray()) RunDestroyCallbacks(child.gameObject);
    }

    private static void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.transform.m_Children) MarkDestroyed(child.gameObject);
        foreach (var c in go.m_Components) c.IsDestroyed = true;
        go.IsDestroyed = true;
        ActivityVersion++;
    }

    private static void DestroyComponent(Component c)
    {
        c.IsPendingDestroy = true;
        if (c is Behaviour b) DestroyBehaviourCallbacks(b);
        c.IsDestroyed = true;
    }

    private static void DestroyBehaviourCallbacks(Behaviour b)
    {
        if (b.m_EnabledCalled) Disable(b);
        Routines.StopAll(b);
        if (b.m_Awoken)
        {
            b.m_Awoken = false;
            Call(b, static x => x.InvokeOnDestroy(), "OnDestroy");
        }
        b.ReleaseOnDestroy();
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c when c.IsAttached => c.gameObject, _ => null };
        if (go == null || go.IsDestroyed) return;
        var root = go.transform.root.gameObject;
        if (root.m_Scene == PersistentScene) return;
        RemoveRoot(root);
        AddRoot(root, PersistentScene);
    }

    // ---- look-up ----

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in Scenes)
            foreach (var root in scene.m_Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var scene in Scenes)
            foreach (var root in scene.m_Roots)
                root.GetComponentsInChildren(includeInactive, result);
        return result;
    }

    public static GameObject? FindByName(string name)
    {
        foreach (var scene in Scenes)
            foreach (var root in scene.m_Roots)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeSelf) return null;
        if (go.name == name) return go;
        foreach (var child in go.transform.m_Children)
        {
            var found = FindByName(child.gameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Number of live objects in the loaded scenes (for leak checks).</summary>
    public static int CountObjects()
    {
        var n = 0;
        foreach (var scene in Scenes)
            foreach (var root in scene.m_Roots) n += Count(root);
        return n;
    }

    private static int Count(GameObject go)
    {
        var n = 1;
        foreach (var child in go.transform.m_Children) n += Count(child.gameObject);
        return n;
    }
}
