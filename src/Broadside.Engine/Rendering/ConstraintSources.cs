using System.Numerics;

namespace Broadside.Engine;

/// <summary>The source slots shared by the constraints, and the weighted mean of their positions.</summary>
[Serializable]
public sealed class ConstraintSources
{
    private List<ConstraintSource> m_Sources = new();

    public int Count => m_Sources.Count;

    public ConstraintSource Get(int index)
    {
        Check(index, m_Sources.Count);
        return m_Sources[index];
    }

    /// <summary>Replaces slot <paramref name="index"/>; the slot one past the last adds a new one.</summary>
    public void Set(int index, ConstraintSource source)
    {
        if (index == m_Sources.Count) { m_Sources.Add(source); return; }
        Check(index, m_Sources.Count);
        m_Sources[index] = source;
    }

    public int Add(ConstraintSource source)
    {
        m_Sources.Add(source);
        return m_Sources.Count - 1;
    }

    public void RemoveAt(int index)
    {
        Check(index, m_Sources.Count);
        m_Sources.RemoveAt(index);
    }

    public void Clear() => m_Sources.Clear();

    /// <summary>Weighted mean position of the live sources with positive weight; false when there is none.</summary>
    public bool TryWeightedPosition(out Vector3 position)
    {
        position = Vector3.Zero;
        float total = 0;
        for (var i = 0; i < m_Sources.Count; i++)
        {
            var s = m_Sources[i];
            if (s.weight <= 0 || s.sourceTransform == null || s.sourceTransform.IsDestroyed) continue;
            position += s.sourceTransform.position * s.weight;
            total += s.weight;
        }
        if (total <= 0) return false;
        position /= total;
        return true;
    }

    private static void Check(int index, int count)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Constraint source {index} does not exist; the constraint has {count}");
    }
}
