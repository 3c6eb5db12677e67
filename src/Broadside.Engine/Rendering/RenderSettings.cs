using System.Numerics;

namespace Broadside.Engine;

/// <summary>The scene's light, fog and sky, read by the renderer every frame.</summary>
public static class RenderSettings
{
    private static Vector3 s_SunDirection;

    static RenderSettings()
    {
        Reset();
    }

    /// <summary>The direction the sunlight travels (from the sun into the scene); kept at unit length.</summary>
    public static Vector3 sunDirection
    {
        get => s_SunDirection;
        set
        {
            var l = value.Length();
            if (l > 1e-6f && float.IsFinite(l)) s_SunDirection = value / l;
        }
    }

    public static Color sunColor { get; set; }

    /// <summary>Multiplies <see cref="sunColor"/>.</summary>
    public static float sunIntensity { get; set; }

    /// <summary>Light that reaches every surface, facing the sun or not.</summary>
    public static Color ambientLight { get; set; }

    public static bool fog { get; set; }

    public static Color fogColor { get; set; }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float fogStartDistance { get; set; }

    /// <summary>Distance where a surface has taken the fog colour entirely.</summary>
    public static float fogEndDistance { get; set; }

    /// <summary>The sky straight up, for cameras that clear to the skybox.</summary>
    public static Color skyColor { get; set; }

    /// <summary>The sky at the horizon; by default also the fog colour, so the far sea melts into the sky.</summary>
    public static Color horizonColor { get; set; }

    /// <summary>Below the horizon (seen only where nothing is drawn).</summary>
    public static Color groundColor { get; set; }

    internal static void Reset()
    {
        s_SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
        sunColor = new Color(1f, 0.96f, 0.88f);
        sunIntensity = 1f;
        ambientLight = new Color(0.42f, 0.46f, 0.55f);
        fog = true;
        horizonColor = new Color(0.78f, 0.88f, 0.95f);
        fogColor = horizonColor;
        fogStartDistance = 120f;
        fogEndDistance = 700f;
        skyColor = new Color(0.33f, 0.60f, 0.90f);
        groundColor = new Color(0.55f, 0.70f, 0.80f);
    }
}
