namespace Broadside.Engine;

/// <summary>A part of a game object. Components are created by <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_GameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject
    {
        get
        {
            // Read on every callback and every transform access: the throw lives apart so this stays inlined.
            var go = m_GameObject;
            if (go == null) ThrowNotAttached();
            return go;
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    public Transform transform => gameObject.transform;

    /// <summary>True once attached; a component made with <c>new</c> and never added has no object.</summary>
    public bool IsAttached => m_GameObject != null;

    public override string name
    {
        get => m_GameObject?.name ?? "";
        set { if (m_GameObject != null) m_GameObject.name = value; }
    }

    internal void Attach(GameObject owner)
    {
        m_GameObject = owner;
        if (this is RectTransform or Canvas) owner.m_MayHaveUi = true;
        if (this is Behaviour b && b.TypeInfo.HasListed) owner.m_MayHaveCallbacks = true;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public override string ToString() => $"{name} ({GetType().Name})";
}
