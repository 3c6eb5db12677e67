using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// How world-space canvases reach the screen: a world point to window pixels (x right, y up from the
/// bottom-left, z the distance in front of the camera; behind the camera z is negative). All world-space
/// UI goes through <see cref="TryProject"/>, so this is the one place that knows the camera: the main
/// camera, unless a projection is set (tools and tests).
/// </summary>
public static class CanvasProjection
{

    /// <summary>A projection to use instead of the main camera's; none = the main camera.</summary>
    public static Func<Vector3, Vector3>? worldToScreen { get; set; }

    /// <summary>Projects a world point; false when there is no camera or the point is behind it.</summary>
    internal static bool TryProject(Vector3 world, out Vector3 screen)
    {
        var f = worldToScreen;
        if (f != null) screen = f(world);
        else
        {
            var cam = Camera.main;
            if (cam == null)
            {
                screen = default;
                return false;
            }
            screen = cam.WorldToScreenPoint(world);
        }
        return screen.Z > 0f && float.IsFinite(screen.X) && float.IsFinite(screen.Y);
    }

    /// <summary>Whether world-space canvases can be seen at all (a projection or a main camera).</summary>
    internal static bool HasProjection => worldToScreen != null || Camera.main != null;

    /// <summary>
    /// A value that changes whenever the projection may have changed (the main camera moved, zoomed or
    /// changed), so world canvases are rebuilt only then. A custom projection counts as always changing.
    /// </summary>
    internal static long Stamp
    {
        get
        {
            if (worldToScreen != null) return ++s_CustomStamp;
            var cam = Camera.main;
            if (cam == null) return 0;
            var h = new HashCode();
            h.Add(cam.GetInstanceID());
            h.Add(cam.transform.Version);
            h.Add(cam.fieldOfView);
            h.Add(cam.orthographic);
            h.Add(cam.orthographicSize);
            h.Add(cam.aspect);
            h.Add(cam.nearClipPlane);
            return (uint)h.ToHashCode() | (1L << 40);
        }
    }

    private static long s_CustomStamp = 1L << 41;

    internal static void Reset() => worldToScreen = null;
}
