using System.Numerics;
using Broadside.Engine;

namespace Broadside.Autoplay;

/// <summary>Where a player would put the finger to press a UI object: the centre of its drawn rectangle.</summary>
public static class ScreenTarget
{
    /// <summary>True when <paramref name="go"/> is on screen; <paramref name="tap"/> is its centre in input pixels (origin bottom-left).</summary>
    public static bool TryGetCentre(GameObject? go, out Vector2 tap)
    {
        tap = default;
        if (go == null || go.IsDestroyed || !go.activeInHierarchy) return false;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null || !UiSystem.TryGetScreenRect(rt, out var r) || r.width <= 0 || r.height <= 0) return false;
        // The UI measures from the top-left, input from the bottom-left.
        tap = new Vector2(r.x + r.width * 0.5f, Screen.height - (r.y + r.height * 0.5f));
        return tap.X >= 0 && tap.Y >= 0 && tap.X <= Screen.width && tap.Y <= Screen.height;
    }

    public static bool TryGetCentre(Component? c, out Vector2 tap)
    {
        tap = default;
        return c != null && !c.IsDestroyed && TryGetCentre(c.gameObject, out tap);
    }
}
