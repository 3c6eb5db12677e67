using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// How world-space canvases reach the screen: a world point to window pixels (x right, y up from the
/// bottom-left, z the distance in front of the camera; behind the camera z is negative). All world-space
/// UI goes through <see cref="TryProject"/>, so this is the one place that knows the camera.
/// </summary>
public static class CanvasProjection
{
    static CanvasProjection() => ProcessState.Register(Reset);

    /// <summary>The projection in use; when unset, world-space canvases are not drawn.</summary>
    public static Func<Vector3, Vector3>? worldToScreen { get; set; }

    /// <summary>Projects a world point; false when there is no camera or the point is behind it.</summary>
    internal static bool TryProject(Vector3 world, out Vector3 screen)
    {
        var f = worldToScreen;
        if (f == null)
        {
            screen = default;
            return false;
        }
        screen = f(world);
        return screen.Z > 0f && float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    internal static bool HasProjection => worldToScreen != null;

    private static void Reset() => worldToScreen = null;
}
