using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, and its ordered children.
/// World values are derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();

    private bool m_WorldDirty = true;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    private Quaternion m_WorldRotation = Quaternion.Identity;

    /// <summary>Bumped whenever this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>Makes room now for <paramref name="count"/> more children, so that parenting them later grows nothing.</summary>
    public void ReserveChildren(int count) => m_Children.EnsureCapacity(m_Children.Count + Math.Max(0, count));

    // ---- local values ----

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set
        {
            // Writing the value it already has changes nothing: the transform, its children and whoever
            // watches their versions (the UI's layout) are left alone.
            if (value == m_LocalPosition) return;
            m_LocalPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == m_LocalRotation) return;
            m_LocalRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set
        {
            if (value == m_LocalScale) return;
            m_LocalScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(m_LocalRotation);
        set => localRotation = Rotation.Euler(value);
    }

    // ---- world values ----

    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return m_LocalToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { UpdateWorld(); return m_LocalToWorld.Translation; }
        set
        {
            localPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return m_WorldRotation; }
        set
        {
            localRotation = m_Parent == null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Transforms a vector with rotation and scale but not position.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotation.Euler(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = m_LocalRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (none = a root of its scene), last among
    /// the children. With <paramref name="worldPositionStays"/> the world placement is kept; otherwise
    /// the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_Parent) return;
        for (var p = newParent; p != null; p = p.m_Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        var go = gameObject;
        var wasActive = go.activeInHierarchy;
        var oldScene = go.scene;

        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else World.RemoveRoot(go);

        m_Parent = newParent;
        World.ActivityVersion++;
        if (newParent != null)
        {
            newParent.m_Children.Add(this);
            go.m_Scene = null;
        }
        else
        {
            World.AddRoot(go, oldScene ?? World.ActiveScene);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(
                parentScale.X != 0 ? worldScale.X / parentScale.X : 0,
                parentScale.Y != 0 ? worldScale.Y / parentScale.Y : 0,
                parentScale.Z != 0 ? worldScale.Z / parentScale.Z : 0);
            m_LocalRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            MarkDirty();
            m_LocalPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        World.HierarchyChanged();
        World.OnActivationChanged(go, wasActive);
    }

    public int GetSiblingIndex() =>
        m_Parent != null ? m_Parent.m_Children.IndexOf(this) : gameObject.scene?.IndexOfRoot(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = m_Parent != null ? m_Parent.m_Children : null;
        if (list == null)
        {
            gameObject.scene?.MoveRoot(gameObject, index);
        }
        else
        {
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        World.HierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.m_Children)
                if (c.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    // ---- world cache ----

    private void MarkDirty()
    {
        if (m_WorldDirty) { Version++; return; }
        MarkDirtyRecursive(this);
    }

    private static void MarkDirtyRecursive(Transform t)
    {
        t.m_WorldDirty = true;
        t.Version++;
        var children = t.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            // A clean child may still have dirty descendants only if they were changed since; mark all.
            MarkDirtyRecursive(children[i]);
        }
    }

    private void UpdateWorld()
    {
        if (!m_WorldDirty) return;
        var local = LocalMatrix(m_LocalPosition, m_LocalRotation, m_LocalScale);
        if (m_Parent == null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            m_LocalToWorld = local * m_Parent.localToWorldMatrix;
            m_WorldRotation = Quaternion.Normalize(m_Parent.rotation * m_LocalRotation);
        }
        m_WorldDirty = false;
    }

    // Scale, then rotation, then translation, written out: the rotation's rows scaled, the translation
    // in the last row (what multiplying the three matrices gives, without two matrix products).
    private static Matrix4x4 LocalMatrix(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    internal void CopyLocalFrom(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        MarkDirty();
    }

    /// <summary>Links a child during cloning, before the copy is live.</summary>
    internal void AttachChildDuringClone(Transform child)
    {
        child.m_Parent = this;
        World.ActivityVersion++;
        m_Children.Add(child);
        child.MarkDirty();
    }
}
