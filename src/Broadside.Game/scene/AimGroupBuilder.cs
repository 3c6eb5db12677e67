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
        var root = ShipTemplateBuilder.Child("GamePlayAimGroup", sceneRoot, Vector3.Zero);
        var group = root.AddComponent<GamePlayAimGroup>();
        group.aimCamera = camera;
        group.damageColors = new List<Color>
        {
            new(1f, 0.25f, 0.2f),
            new(1f, 0.6f, 0.15f),
            new(1f, 0.92f, 0.2f),
            new(0.35f, 1f, 0.35f),
        };

        var marker = ShipTemplateBuilder.Child("Aim", sceneRoot, MarkerHome);
        var r = marker.AddComponent<MeshRenderer>();
        r.mesh = Sight();
        r.sharedMaterial = new Material(Color.white, "Aim") { unlit = true, doubleSided = true, fog = false };
        group.aim = r;

        var label = RectTransform.Create("TxtDamage", marker.transform);
        label.transform.localPosition = new Vector3(8.5f, 3.5f, 0);
        label.transform.localScale = new Vector3(0.06f, 0.06f, 0.06f);
        label.sizeDelta = new Vector2(160, 60);
        label.gameObject.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var text = label.gameObject.AddComponent<Label>();
        text.fontSize = 46;
        text.bold = true;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Color.white;
        group.txtDamage = text;
        marker.SetActive(false);
        return group;
    }

    /// <summary>A ring with four ticks and a centre dot, facing the camera (−z), about 6 units across.</summary>
    private static Mesh Sight()
    {
        var b = new MeshBuilder();
        const int segments = 28;
        const float outer = 3.2f, inner = 2.6f;
        var white = Color.white;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var o0 = new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, 0);
            var o1 = new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, 0);
            var i0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0);
            var i1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0);
            b.AddQuad(o0, o1, i1, i0, white);
        }
        b.AddBox(new Vector3(0, 4f, 0), new Vector3(0.45f, 2.2f, 0.05f), white);
        b.AddBox(new Vector3(0, -4f, 0), new Vector3(0.45f, 2.2f, 0.05f), white);
        b.AddBox(new Vector3(4f, 0, 0), new Vector3(2.2f, 0.45f, 0.05f), white);
        b.AddBox(new Vector3(-4f, 0, 0), new Vector3(2.2f, 0.45f, 0.05f), white);
        b.AddBox(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.05f), white);
        return b.ToMesh("Sight");
    }
}
