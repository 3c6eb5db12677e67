namespace Broadside.Engine;

/// <summary>The arithmetic a value tween needs for its value type, resolved at compile time (no boxing).</summary>
internal interface ITweenValueOps<T>
{
    /// <summary><paramref name="a"/> at 0, <paramref name="b"/> at 1 (exactly), and beyond for overshooting curves.</summary>
    static abstract T LerpUnclamped(T a, T b, float t);

    /// <summary>The value <paramref name="offset"/> away from <paramref name="value"/>, for relative tweens.</summary>
    static abstract T Add(T value, T offset);
}
