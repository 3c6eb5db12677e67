namespace Broadside;

/// <summary>
/// The aiming group: the marker (a ring sight that the aim tints), the damage number beside it, the
/// camera that turns the pointer into rays and the four tints from weakest to strongest.
/// </summary>
public static class AimGroupBuilder
{
    /// <summary>Where the marker waits between turns; its z is the depth it keeps while aiming.</summary>
    public static readonly Vector3 MarkerHome = new(0, 6f, 188f);

    public static GamePlayAimGroup Build(Transform sceneRoot, Camera camera)
    {
        var root = SceneTree.Child("GamePlayAimGroup", sceneRoot);
        var group = root.AddComponent<GamePlayAimGroup>();
        group.aimCamera = camera;
        group.damageColors = new List<Color>
        {
            new(1f, 0.25f, 0.2f),
            new(1f, 0.6f, 0.15f),
            new(1f, 0.92f, 0.2f),
            new(0.35f, 1f, 0.35f),
        };

        var marker = SceneTree.Child("Aim", sceneRoot, MarkerHome);
        var r = marker.AddComponent<MeshRenderer>();
        r.mesh = Sight();
        // Drawn over the scene: never under the water, never behind masts or sails.
        r.sharedMaterial = new Material(Color.white, "Aim") { unlit = true, doubleSided = true, fog = false, overlay = SIGHT_OVERLAY };
        group.aim = r;

        var label = RectTransform.Create("TxtDamage", marker.transform);
        // Grown from its left edge, just right of the ring, so it never covers the sight.
        label.pivot = new Vector2(0f, 0.5f);
        label.transform.localPosition = new Vector3(4.6f, 2.6f, 0);
        label.transform.localScale = new Vector3(0.06f, 0.06f, 0.06f);
        label.sizeDelta = new Vector2(160, 60);
        label.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        // One size on the screen (about 20 px of text in a 960 px window), whatever the aiming distance.
        label.gameObject.AddComponent<ScreenSizedCanvas>().screenShare = 0.00045f;
        var text = label.gameObject.AddComponent<Label>();
        text.fontSize = 46;
        text.bold = true;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Color.white;
        text.outlineColor = new Color(0.03f, 0.03f, 0.06f, 0.9f);
        group.txtDamage = text;
        marker.SetActive(false);
        return group;
    }

    /// <summary>
    /// A ring with four ticks and a centre dot, facing the camera (−z), about 6 units across, over a dark
    /// outline drawn first, so that the tinted sight reads on bright sea, dark hull and sky alike.
    /// </summary>
    private static Mesh Sight()
    {
        var b = new MeshBuilder();
        const float outline = 0.35f;
        Shapes(b, outline, new Color(0.04f, 0.05f, 0.1f));
        Shapes(b, 0f, Color.white);
        return b.ToMesh("Sight");
    }

    // The sight's ring, ticks and dot, each grown by `grow` on every side.
    private static void Shapes(MeshBuilder b, float grow, Color color)
    {
        const int segments = 28;
        var outer = 3.2f + grow;
        var inner = 2.6f - grow;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var o0 = new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, 0);
            var o1 = new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, 0);
            var i0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0);
            var i1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0);
            b.AddQuad(o0, o1, i1, i0, color);
        }
        var g = 2 * grow;
        b.AddBox(new Vector3(0, 4f, 0), new Vector3(0.45f + g, 2.2f + g, 0.05f), color);
        b.AddBox(new Vector3(0, -4f, 0), new Vector3(0.45f + g, 2.2f + g, 0.05f), color);
        b.AddBox(new Vector3(4f, 0, 0), new Vector3(2.2f + g, 0.45f + g, 0.05f), color);
        b.AddBox(new Vector3(-4f, 0, 0), new Vector3(2.2f + g, 0.45f + g, 0.05f), color);
        b.AddBox(Vector3.Zero, new Vector3(0.6f + g, 0.6f + g, 0.05f), color);
    }

    /// <summary>Overlay order: the weak point's glow first, the sight over it.</summary>
    public const int WEAK_POINT_OVERLAY = 1;
    public const int SIGHT_OVERLAY = 2;

    /// <summary>
    /// The glowing point on the enemy hull where a hit does most damage: a bright disc with a soft halo,
    /// shown while the player aims, drawn over masts and sails so it is never hidden.
    /// </summary>
    public static GameObject WeakPoint(Transform parent)
    {
        var go = SceneTree.Child("WeakPoint", parent);
        var b = new MeshBuilder();
        Disc(b, 2.8f, new Color(1f, 0.55f, 0.1f, 0.45f));
        Disc(b, 1.5f, new Color(1f, 0.95f, 0.55f));
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("WeakPoint");
        r.sharedMaterial = new Material(Color.white, "WeakPoint")
        {
            unlit = true, doubleSided = true, fog = false, transparent = true, overlay = WEAK_POINT_OVERLAY,
        };
        go.AddComponent<WeakPointGlow>();
        go.SetActive(false);
        return go;
    }

    private static void Disc(MeshBuilder b, float radius, Color color)
    {
        const int segments = 20;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            b.AddTriangle(Vector3.Zero, new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0), new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0), color);
        }
    }
}
