namespace Broadside;

/// <summary>
/// Keeps a world-space canvas at one size on the screen, whatever its distance from the camera: each
/// canvas unit is <see cref="screenShare"/> of the window's height. The hit-point bars and labels over
/// ships near and far stay readable, and a window of another size shows them alike.
/// </summary>
public class ScreenSizedCanvas : Behaviour
{
    /// <summary>Share of the window's height one canvas unit takes.</summary>
    public float screenShare = 0.0005f;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var t = transform;
        var depth = Vector3.Dot(t.position - cam.transform.position, Rotation.Forward(cam.transform.rotation));
        // Behind or at the camera: nothing to keep.
        if (depth <= 0.01f) return;
        var viewHeight = cam.orthographic ? 2f * cam.orthographicSize : 2f * depth * MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var world = screenShare * viewHeight;
        var parentScale = t.parent != null ? MathF.Abs(t.parent.lossyScale.X) : 1f;
        var s = parentScale > 0f ? world / parentScale : world;
        if (MathF.Abs(t.localScale.X - s) > s * 1e-4f) t.localScale = new Vector3(s, s, s);
    }
}
