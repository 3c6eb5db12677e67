/*
 * Builds a showcase scene entirely from code, with meshes generated from primitives. Loading goes
 * through the scene manager, which calls back into the build step; that step sets the light and
 * fog, then creates the camera, sky, sea and props one after another. Two helpers wrap a mesh in a
 * named object with its own material, one for ships and one for the plain props. Movement comes
 * from two small behaviours: one rocks a ship around the pose it had at start, so ships are placed
 * before it is added, and the other spins the coin.
 */
using System.Numerics;

namespace Broadside.Engine.Raylib;

/// <summary>
/// A small scene built in code that shows what the renderer does: a camera over an animated sea, a
/// gradient sky, two low-poly ships, an island, cannon balls and a spinning coin.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Load() => SceneManager.LoadScene(Name, _ => Build());

    public static void Build()
    {
        RenderSettings.sunDirection = new Vector3(-0.4f, -0.75f, 0.5f);

        var camObj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 70;
        cam.farClipPlane = 1500;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Position comes before LookAt, since the view direction is worked out from where the
        // camera stands: 12 units down over 86 forward, a tilt of about 8 degrees.
        camObj.transform.position = new Vector3(0, 14, -46);
        camObj.transform.LookAt(new Vector3(0, 2, 40));

        var sky = new GameObject("Sky").AddComponent<GradientSky>();
        sky.bottomColor = new Color(0.98f, 0.86f, 0.72f);
        sky.horizonColor = new Color(0.98f, 0.86f, 0.72f);
        sky.topColor = new Color(0.30f, 0.55f, 0.88f);
        RenderSettings.fogColor = new Color(0.95f, 0.86f, 0.76f);
        // Copies the fog colour set just above, so a change to the fog carries over as long as
        // this order stays.
        RenderSettings.horizonColor = RenderSettings.fogColor;

        new GameObject("Water").AddComponent<AnimatedWater>();

        var ally = Ship("Ally", new Color(0.55f, 0.33f, 0.18f), new Color(0.95f, 0.93f, 0.86f));
        ally.transform.position = new Vector3(-7, 0.6f, -4);
        ally.transform.rotation = Rotation.Euler(0, 20, 0);
        ally.AddComponent<Bobbing>();

        var enemy = Ship("Enemy", new Color(0.22f, 0.20f, 0.24f), new Color(0.78f, 0.18f, 0.16f));
        enemy.transform.position = new Vector3(14, 0.6f, 70);
        enemy.transform.rotation = Rotation.Euler(0, -110, 0);
        // Shifts this ship's clock by 1.7 seconds so that the two ships do not rock in step.
        enemy.AddComponent<Bobbing>().phase = 1.7f;

        // Smoke rising from a hit on the enemy's deck.
        var smokeObj = new GameObject("Smoke");
        smokeObj.transform.SetParent(enemy.transform, false);
        smokeObj.transform.localPosition = new Vector3(0, 4, -5);
        // Sets the world rotation after parenting, so the smoke points up whatever the enemy's own
        // heading of -110 degrees.
        smokeObj.transform.rotation = Rotation.Euler(-90, 0, 0);
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        // Puffs already released stay where they are in the world instead of swinging with the
        // rocking ship.
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.startLifetime = new MinMaxCurve(2.5f, 4f);
        smoke.startSpeed = new MinMaxCurve(2f, 4f);
        smoke.startSize = new MinMaxCurve(2f, 4f);
        // With lifetimes of 2.5 to 4 seconds, 14 puffs a second keeps roughly 35 to 56 alive at
        // once.
        smoke.rateOverTime = 14;
        smoke.shapeAngle = 12;
        smoke.startColor = new MinMaxGradient(new Color(0.35f, 0.33f, 0.32f, 0.8f), new Color(0.55f, 0.52f, 0.50f, 0.7f));
        smoke.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));

        var island = new MeshBuilder()
            .AddCone(new Vector3(0, 6, 0), 26, 12, 9, new Color(0.93f, 0.83f, 0.58f))
            .AddCone(new Vector3(3, 15, 2), 13, 10, 7, new Color(0.36f, 0.62f, 0.30f))
            .AddFrustum(new Vector3(-6, 14, -5), 0.6f, 0.4f, 9, 5, new Color(0.50f, 0.35f, 0.2f))
            .AddCone(new Vector3(-6, 19, -5), 5, 3, 6, new Color(0.25f, 0.55f, 0.25f))
            .ToMesh("Island");
        Put("Island", island, new Vector3(-70, -3, 150));

        var ball = MeshBuilder.Sphere(0.7f, 8, 6, new Color(0.12f, 0.12f, 0.13f));
        // The three balls share one mesh and climb away from the camera: (-2, 8, 12), (3, 11, 26),
        // (8, 14, 40).
        for (var i = 0; i < 3; i++) Put("Ball", ball, new Vector3(-2 + i * 5, 8 + i * 3, 12 + i * 14));

        var coin = new GameObject("Coin");
        coin.AddComponent<MeshRenderer>().mesh = MeshBuilder.Cylinder(1.4f, 0.3f, 12, new Color(1f, 0.80f, 0.20f));
        coin.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Gold") { emission = new Color(0.15f, 0.1f, 0f) };
        coin.transform.position = new Vector3(4, 6, -4);
        coin.AddComponent<Spinner>();
    }

    /// <summary>A little ship: hull and deck, two masts with square sails, a cannon on each side.</summary>
    public static GameObject Ship(string name, Color hull, Color sail)
    {
        // The ship's length runs along Z. Each sail sits 0.4 in front of its mast (2.9 against
        // 2.5, -3.6 against -4), so move the two together.
        var b = new MeshBuilder()
            .AddHull(new Vector3(0, 1.5f, 0), 22, 7, 3, hull, new Color(0.75f, 0.58f, 0.38f))
            .AddBox(new Vector3(0, 3.6f, -8.2f), new Vector3(5.6f, 1.4f, 3.6f), hull)
            .AddFrustum(new Vector3(0, 10, 2.5f), 0.35f, 0.22f, 16, 6, new Color(0.45f, 0.3f, 0.18f))
            .AddFrustum(new Vector3(0, 8.5f, -4f), 0.3f, 0.2f, 13, 6, new Color(0.45f, 0.3f, 0.18f))
            .AddBox(new Vector3(0, 11, 2.9f), new Vector3(8, 6, 0.2f), sail)
            .AddBox(new Vector3(0, 9, -3.6f), new Vector3(6.5f, 5, 0.2f), sail);
        // The quarter turn about Z lays each barrel across the ship. The call's result is dropped,
        // so this relies on the builder adding to itself.
        foreach (var side in new[] { -1f, 1f })
            b.AddCylinder(new Vector3(side * 3.6f, 3.4f, 0), 0.35f, 2.2f, 6, new Color(0.15f, 0.15f, 0.16f), Rotation.Euler(0, 0, 90));
        var go = new GameObject(name);
        go.AddComponent<MeshRenderer>().mesh = b.ToMesh(name);
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(name);
        return go;
    }

    private static GameObject Put(string name, Mesh mesh, Vector3 position)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshRenderer>().mesh = mesh;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(name);
        go.transform.position = position;
        return go;
    }

    /// <summary>Rocks its object on the swell.</summary>
    public sealed class Bobbing : Behaviour
    {
        public float phase;
        private Vector3 m_Base;
        private Quaternion m_BaseRotation;

        protected override void Start()
        {
            // The rest pose is in world space, and Update writes over the transform from it, so
            // moving the object later has no lasting effect.
            m_Base = transform.position;
            m_BaseRotation = transform.rotation;
        }

        protected override void Update()
        {
            var t = Time.time + phase;
            transform.position = m_Base + new Vector3(0, MathF.Sin(t * 1.3f) * 0.35f, 0);
            // Offsets are taken from the rest pose rather than added up, so nothing drifts.
            // Multiplying on the right tilts the ship about its own axes, by up to 2 degrees on X
            // and 3 on Z, whatever its heading.
            transform.rotation = m_BaseRotation * Rotation.Euler(MathF.Sin(t * 0.9f) * 2f, 0, MathF.Sin(t * 1.1f) * 3f);
        }
    }

    /// <summary>Turns its object about the world's up axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond = 120;

        /// <summary>
        /// Scaling by frame time keeps the speed independent of frame rate: at 120 degrees a
        /// second, one turn takes 3 seconds.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0), worldSpace: true);
    }
}
