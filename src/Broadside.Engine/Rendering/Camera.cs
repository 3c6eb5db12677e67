using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A view of the world. The camera looks along its transform's +Z with +X to the right of the screen
/// and +Y up (the engine's left-handed world). Screen positions are pixels with the origin at the
/// bottom-left; their z is the distance in front of the camera along its forward axis.
/// The projection maps depth to -1..1 (the GL convention the renderer uses).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float m_FieldOfView = 60f;
    [SerializeField] private float m_NearClipPlane = 0.3f;
    [SerializeField] private float m_FarClipPlane = 1000f;
    [SerializeField] private float m_OrthographicSize = 5f;
    [SerializeField] private float m_Aspect = -1f;

    /// <summary>What the camera fills the screen with first.</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>The colour of <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Parallel projection instead of perspective.</summary>
    public bool orthographic;

    /// <summary>Cameras draw in increasing depth; a later one draws over an earlier one.</summary>
    public float depth;

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float fieldOfView
    {
        get => m_FieldOfView;
        set => m_FieldOfView = float.IsFinite(value) ? Mathf.Clamp(value, 1e-5f, 179f) : m_FieldOfView;
    }

    public float nearClipPlane
    {
        get => m_NearClipPlane;
        set => m_NearClipPlane = float.IsFinite(value) && value > 0 ? value : m_NearClipPlane;
    }

    public float farClipPlane
    {
        get => m_FarClipPlane;
        set => m_FarClipPlane = float.IsFinite(value) && value > 0 ? value : m_FarClipPlane;
    }

    /// <summary>Half the height of the view in world units, for the orthographic projection.</summary>
    public float orthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = float.IsFinite(value) ? value : m_OrthographicSize;
    }

    /// <summary>Width over height: the screen's unless set; <see cref="ResetAspect"/> goes back to the screen's.</summary>
    public float aspect
    {
        get => m_Aspect > 0 ? m_Aspect : (float)Screen.width / Math.Max(1, Screen.height);
        set => m_Aspect = float.IsFinite(value) && value > 0 ? value : -1f;
    }

    public void ResetAspect() => m_Aspect = -1f;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or none.</summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderRegistry.Cameras;
            for (var i = 0; i < cams.Count; i++)
                if (cams[i].isActiveAndEnabled && cams[i].gameObject.tag == MainCameraTag) return cams[i];
            return null;
        }
    }

    /// <summary>Number of enabled cameras on active objects.</summary>
    public static int allCamerasCount => RenderRegistry.Cameras.Count;

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Cameras, this);
    protected override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Cameras, this);

    // ---- matrices (System.Numerics convention: row vectors, p' = p × M) ----

    /// <summary>World to camera space: the camera at the origin looking along +Z. Scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var rot = t.rotation;
            var pos = t.position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + Rotation.Forward(rot), Rotation.Up(rot));
        }
    }

    /// <summary>Camera space to clip space, depth mapped to -1 (near) .. 1 (far).</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    // ---- conversions ----

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>World point to viewport coordinates (0..1 across the screen); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, view.Z);
    }

    /// <summary>Screen pixels plus a distance in front of the camera (z) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ViewRay(screen.X / pixelWidth, screen.Y / pixelHeight, out var forwardPerUnit);
        // The ray starts on the near plane; walk to the plane at the asked distance.
        var along = (screen.Z - nearClipPlane) / forwardPerUnit;
        return ray.origin + ray.direction * along;
    }

    /// <summary>The ray from the camera through a screen pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewRay(screen.X / pixelWidth, screen.Y / pixelHeight, out _);

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport) => ViewRay(viewport.X, viewport.Y, out _);

    /// <summary>The ray through a viewport point; <paramref name="forwardPerUnit"/> is how far forward it goes per unit of length.</summary>
    private Ray ViewRay(float vx, float vy, out float forwardPerUnit)
    {
        var t = transform;
        var rot = t.rotation;
        var pos = t.position;
        var right = Rotation.Right(rot);
        var up = Rotation.Up(rot);
        var forward = Rotation.Forward(rot);
        var nx = vx * 2 - 1;
        var ny = vy * 2 - 1;
        if (orthographic)
        {
            var origin = pos + right * (nx * orthographicSize * aspect) + up * (ny * orthographicSize) + forward * nearClipPlane;
            forwardPerUnit = 1;
            return new Ray(origin, forward);
        }
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1);
        var dir = Vector3.Normalize(right * local.X + up * local.Y + forward);
        forwardPerUnit = 1f / local.Length();
        return new Ray(pos + dir * (nearClipPlane / forwardPerUnit), dir);
    }
}
