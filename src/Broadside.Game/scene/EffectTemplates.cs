/*
 * Builds particle systems from fixed settings and hands them back for other code to start. Each
 * effect begins in System, which makes the child object with shared defaults; one-shot effects
 * then pass through Burst, and the effect's own settings come last because they overwrite what the
 * helpers set. Where an effect has several layers, the others are children of the returned system,
 * so callers hold just the root. Every effect simulates in world space, so particles already in
 * the air stay behind when the ship or ball that emitted them moves.
 */
namespace Broadside;

/// <summary>
/// The battle's particle effects, each made as a child object of the given parent: muzzle flash,
/// hit blast, deck fire, sinking smoke, a ball's trail, the splash of a ball that falls short and
/// the victory fireworks. Effects that wait for the game to start them do not play on their own.
/// </summary>
public static class EffectTemplates
{
    /// <summary>Rotation that turns a cone's +Z towards the sky.</summary>
    private static readonly Quaternion Upward = Rotation.Euler(-90, 0, 0);

    /// <summary>A flash and a puff of gun smoke out of the muzzle (along the parent's +Z).</summary>
    public static ParticleSystem MuzzleFlash(Transform parent, Vector3 localPosition)
    {
        // No turn of its own: the cone fires along the parent's +Z, so the parent must already
        // point where the gun does.
        var flash = System("MuzzleFx", parent, localPosition, Quaternion.Identity);
        Burst(flash, 0.35f, 14);
        flash.startLifetime = new MinMaxCurve(0.12f, 0.25f);
        flash.startSpeed = new MinMaxCurve(6f, 14f);
        flash.startSize = new MinMaxCurve(2f, 3.5f);
        flash.shapeAngle = 14;
        flash.shapeRadius = 0.4f;
        flash.startColor = new MinMaxGradient(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.6f, 0.15f));
        flash.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        flash.simulationSpace = ParticleSystemSimulationSpace.World;

        // A child with no offset or turn, so the smoke leaves the same muzzle in the same
        // direction, in a wider and slower cone than the flash.
        var smoke = System("Smoke", flash.transform, Vector3.Zero, Quaternion.Identity);
        Burst(smoke, 0.5f, 16);
        smoke.startLifetime = new MinMaxCurve(1.2f, 2.2f);
        smoke.startSpeed = new MinMaxCurve(2f, 7f);
        smoke.startSize = new MinMaxCurve(2.5f, 4.5f);
        smoke.shapeAngle = 22;
        // Slightly negative gravity lets the smoke drift upwards instead of falling.
        smoke.gravityModifier = -0.03f;
        smoke.startColor = new MinMaxGradient(new Color(0.85f, 0.85f, 0.82f, 0.85f), new Color(0.65f, 0.65f, 0.62f, 0.7f));
        smoke.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        // Multiplies the start size over the puff's life: one that starts at 4.5 ends at 4.5 * 2.2
        // = 9.9, while the colour gradient fades it out.
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 2.2f);
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        return flash;
    }

    /// <summary>A ball striking the hull: fire, black smoke and splinters thrown outwards.</summary>
    public static ParticleSystem HitBlast(Transform parent, Vector3 localPosition)
    {
        var fire = System("HitFx", parent, localPosition, Quaternion.Identity);
        Burst(fire, 0.4f, 22);
        // A sphere throws the fire out in all directions, so the root needs no turn. The smoke and
        // splinters below use cones, and each has to be turned upwards itself.
        fire.shapeType = ParticleShapeType.Sphere;
        fire.shapeRadius = 1.2f;
        fire.startLifetime = new MinMaxCurve(0.25f, 0.5f);
        fire.startSpeed = new MinMaxCurve(5f, 12f);
        fire.startSize = new MinMaxCurve(3f, 5.5f);
        fire.startColor = new MinMaxGradient(new Color(1f, 0.9f, 0.4f), new Color(1f, 0.42f, 0.1f));
        fire.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 0.6f, 0.4f, 0));
        fire.simulationSpace = ParticleSystemSimulationSpace.World;

        var smoke = System("Smoke", fire.transform, Vector3.Zero, Upward);
        Burst(smoke, 0.6f, 18);
        smoke.shapeAngle = 35;
        smoke.shapeRadius = 1.5f;
        smoke.startLifetime = new MinMaxCurve(1.5f, 2.8f);
        smoke.startSpeed = new MinMaxCurve(3f, 8f);
        smoke.startSize = new MinMaxCurve(3f, 6f);
        smoke.startColor = new MinMaxGradient(new Color(0.2f, 0.19f, 0.18f, 0.9f), new Color(0.38f, 0.36f, 0.34f, 0.8f));
        smoke.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 2f);
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;

        var splinters = System("Splinters", fire.transform, Vector3.Zero, Upward);
        Burst(splinters, 0.6f, 16);
        splinters.shapeAngle = 60;
        splinters.startLifetime = new MinMaxCurve(0.8f, 1.4f);
        splinters.startSpeed = new MinMaxCurve(10f, 22f);
        splinters.startSize = new MinMaxCurve(0.5f, 1.1f);
        // Heavy gravity pulls the splinters back down in an arc. They have no fading gradient,
        // unlike the fire and smoke, so they stay solid until their life ends.
        splinters.gravityModifier = 2.5f;
        splinters.startColor = new MinMaxGradient(new Color(0.45f, 0.3f, 0.16f), new Color(0.62f, 0.44f, 0.25f));
        splinters.simulationSpace = ParticleSystemSimulationSpace.World;
        return fire;
    }

    /// <summary>A fire burning on deck with its smoke; switched off until the ship's damage lights it.</summary>
    public static ParticleSystem DeckFire(Transform parent, Vector3 localPosition, string name)
    {
        var fire = System(name, parent, localPosition, Upward);
        fire.loop = true;
        fire.duration = 1f;
        // A steady stream instead of a burst. At 26 a second, each living at most 0.85 s, about 22
        // flames are alive at once, well under the cap of 200 set by System.
        fire.rateOverTime = 26;
        fire.shapeAngle = 12;
        fire.shapeRadius = 1.3f;
        fire.startLifetime = new MinMaxCurve(0.45f, 0.85f);
        fire.startSpeed = new MinMaxCurve(3f, 6f);
        fire.startSize = new MinMaxCurve(1.8f, 3.2f);
        fire.startColor = new MinMaxGradient(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.35f, 0.05f));
        fire.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(0.9f, 0.3f, 0.1f, 0));
        // Flames shrink as they rise, the opposite of the smoke: one that starts at 3.2 ends at
        // about 1.3.
        fire.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.4f);
        fire.simulationSpace = ParticleSystemSimulationSpace.World;

        // The fire is already turned upwards and its child inherits that, so +Z here means up: the
        // smoke starts 2 units above the flames and needs no turn of its own.
        var smoke = System("Smoke", fire.transform, new Vector3(0, 0, 2f), Quaternion.Identity);
        smoke.loop = true;
        smoke.duration = 1f;
        smoke.rateOverTime = 9;
        smoke.shapeAngle = 10;
        smoke.startLifetime = new MinMaxCurve(2.5f, 4f);
        smoke.startSpeed = new MinMaxCurve(3f, 5f);
        smoke.startSize = new MinMaxCurve(2.5f, 4f);
        smoke.startColor = new MinMaxGradient(new Color(0.22f, 0.2f, 0.2f, 0.75f), new Color(0.4f, 0.38f, 0.36f, 0.6f));
        smoke.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 2.5f);
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        // Hides the flames and their smoke together, since the smoke is a child of this object.
        fire.gameObject.SetActive(false);
        return fire;
    }

    /// <summary>The great plume of a sinking ship; switched off until it sinks.</summary>
    public static ParticleSystem SinkSmoke(Transform parent, Vector3 localPosition)
    {
        var smoke = System("SinkSmoke", parent, localPosition, Upward);
        smoke.loop = true;
        smoke.duration = 1f;
        // With lives of up to 5 s this keeps at most about 22 * 5 = 110 puffs alive. Raising the
        // rate or the lifetime much further would reach the cap of 200 and thin out the plume.
        smoke.rateOverTime = 22;
        smoke.shapeAngle = 18;
        smoke.shapeRadius = 6f;
        smoke.startLifetime = new MinMaxCurve(3f, 5f);
        smoke.startSpeed = new MinMaxCurve(4f, 8f);
        smoke.startSize = new MinMaxCurve(4f, 8f);
        smoke.startColor = new MinMaxGradient(new Color(0.16f, 0.15f, 0.15f, 0.85f), new Color(0.32f, 0.3f, 0.3f, 0.7f));
        smoke.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        smoke.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 2.5f);
        smoke.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.gameObject.SetActive(false);
        return smoke;
    }

    /// <summary>White water thrown up round a sinking hull; switched off until it sinks.</summary>
    public static ParticleSystem SinkFoam(Transform parent, Vector3 localPosition)
    {
        // Reuses the splash with fewer drops over a much wider ring, 9 units against 1.2 for a
        // ball, then turns the one-shot into a repeating effect.
        var foam = Splash("SinkFoam", parent, localPosition, 40, 9f);
        foam.loop = true;
        // The burst at time 0 comes again with each cycle, so 40 drops go up every 0.8 s. Drops
        // live at most 1.5 s, so no more than two bursts, 80 drops, are in the air together.
        foam.duration = 0.8f;
        foam.gameObject.SetActive(false);
        return foam;
    }

    /// <summary>A column of spray, for balls that fall into the sea.</summary>
    public static ParticleSystem Splash(string name, Transform? parent, Vector3 localPosition, int count, float radius)
    {
        var splash = System(name, parent, localPosition, Upward);
        Burst(splash, 0.6f, count);
        splash.shapeAngle = 16;
        splash.shapeRadius = radius;
        splash.startLifetime = new MinMaxCurve(0.9f, 1.5f);
        splash.startSpeed = new MinMaxCurve(12f, 22f);
        splash.startSize = new MinMaxCurve(1.5f, 3f);
        splash.gravityModifier = 2.2f;
        // Must come after Burst, which sets the cap to twice the count. For 60 drops that would be
        // 120, two splashes' worth; 200 leaves room for three when several balls of a volley land
        // close together on the one shared splash.
        splash.maxParticles = 200;
        splash.startColor = new MinMaxGradient(new Color(0.92f, 0.97f, 1f, 0.95f), new Color(0.7f, 0.86f, 0.95f, 0.85f));
        splash.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        splash.simulationSpace = ParticleSystemSimulationSpace.World;
        return splash;
    }

    /// <summary>Grey smoke streaming behind a flying ball.</summary>
    public static ParticleSystem BallTrail(Transform parent)
    {
        var trail = System("Trail", parent, Vector3.Zero, Quaternion.Identity);
        trail.loop = true;
        // Turns on what System turned off: the trail is meant to run without a separate call to
        // start it.
        trail.playOnAwake = true;
        trail.duration = 1f;
        // At 50 a second and at most 1.1 s of life, about 55 puffs are alive at once, which fits
        // the cap of 80 below.
        trail.rateOverTime = 50;
        trail.shapeType = ParticleShapeType.Sphere;
        trail.shapeRadius = 0.3f;
        trail.startLifetime = new MinMaxCurve(0.6f, 1.1f);
        // Puffs hardly move by themselves. The streak comes from the ball flying on while they
        // hang in world space where they were emitted.
        trail.startSpeed = new MinMaxCurve(0f, 0.6f);
        trail.startSize = new MinMaxCurve(1.8f, 3f);
        trail.maxParticles = 80;
        trail.startColor = new MinMaxGradient(new Color(0.9f, 0.9f, 0.88f, 0.6f), new Color(0.7f, 0.7f, 0.68f, 0.45f));
        trail.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        trail.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 2f);
        trail.simulationSpace = ParticleSystemSimulationSpace.World;
        return trail;
    }

    /// <summary>One burst of victory fireworks high over the sea.</summary>
    public static ParticleSystem Firework(Transform parent, Vector3 localPosition, Color color, float delay)
    {
        var fw = System("Firework", parent, localPosition, Quaternion.Identity);
        fw.loop = true;
        fw.duration = 1.6f;
        // Shifts this firework against the others that share the same cycle length; BuildVictory
        // passes a different delay to each.
        fw.startDelay = delay;
        // One burst of 60 at the start of each 1.6 s cycle and nothing in between. Sparks live at
        // most 1.5 s, so one burst has gone before the next appears.
        fw.bursts = new[] { new ParticleBurst(0f, 60) };
        fw.emissionEnabled = true;
        fw.rateOverTime = 0;
        fw.shapeType = ParticleShapeType.Sphere;
        fw.shapeRadius = 0.5f;
        fw.startLifetime = new MinMaxCurve(1f, 1.5f);
        fw.startSpeed = new MinMaxCurve(14f, 22f);
        fw.startSize = new MinMaxCurve(1.4f, 2.4f);
        fw.gravityModifier = 0.5f;
        fw.maxParticles = 300;
        // Sparks range from the given colour to one 60 percent of the way to white. Blue (0.4,
        // 0.75, 1) gives a pale end of (0.76, 0.9, 1).
        fw.startColor = new MinMaxGradient(color, Color.Lerp(color, Color.white, 0.6f));
        fw.colorOverLifetime = new Gradient(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        fw.simulationSpace = ParticleSystemSimulationSpace.World;
        return fw;
    }

    /// <summary>
    /// Makes a system emit all its particles at time 0 and then stop. It overwrites loop, duration,
    /// rate and cap, so callers change any of these only after calling it.
    /// </summary>
    private static void Burst(ParticleSystem ps, float duration, int count)
    {
        ps.loop = false;
        ps.duration = duration;
        ps.rateOverTime = 0;
        ps.bursts = new[] { new ParticleBurst(0f, count) };
        // Room for two overlapping bursts, so a second shot need not wait for the first to fade:
        // 14 gives 28. The floor of 16 matters only for counts below 8.
        ps.maxParticles = Math.Max(count * 2, 16);
    }

    /// <summary>
    /// The common start of every effect. Within this class the plain name System in an expression
    /// means this method and not the namespace, so code here cannot write a call such as
    /// System.Math.Max.
    /// </summary>
    private static ParticleSystem System(string name, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        var go = SceneTree.Child(name, parent, localPosition);
        go.transform.localRotation = localRotation;
        var ps = go.AddComponent<ParticleSystem>();
        // Off by default, so building an effect does not set it off; BallTrail turns it back on.
        ps.playOnAwake = false;
        // The default cap for streaming effects that set none of their own; Burst replaces it.
        ps.maxParticles = 200;
        return ps;
    }
}
