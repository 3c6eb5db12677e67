using System.Numerics;

namespace Broadside.Engine;

/// <summary>One finger on the screen; the primary pointer is reported as finger 0.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
