namespace Broadside;

/// <summary>
/// The battle's animation clips and the state machines that play them: the hull's idle bobbing,
/// recoil and sinking, the gunner's shot and the crew's cheer. Clips and controllers are shared
/// assets: every ship clone plays the same ones with its own animator state.
/// </summary>
public sealed class AnimationClips
{
    /// <summary>Seconds into the gunner's clip at which the cannon goes off.</summary>
    public const float GUNNER_FIRE_TIME = 0.35f;

    /// <summary>Seconds into the hull's recoil at which the fires catch.</summary>
    public const float HIT_BURN_TIME = 0.12f;

    /// <summary>Length of the sinking at speed 1; the ship plays it slower or faster by the design's sink factor.</summary>
    public const float SINK_LENGTH = 3.5f;

    /// <summary>How far the sinking clip takes the hull down.</summary>
    public const float SINK_DEPTH = 26f;

    public readonly AnimatorController hull;
    public readonly AnimatorController gunner;
    public readonly AnimatorController crew;

    public AnimationClips()
    {
        hull = BuildHull();
        gunner = BuildGunner();
        crew = BuildCrew();
    }

    private static AnimatorController BuildHull()
    {
        // A slow swell: the hull rises and falls, rolls about its length and pitches a little.
        var idle = new AnimationClip(AnimatorConstant.STATE_SHIP_IDLE, loop: true) { length = 4f };
        idle.SetCurve("", AnimatedProperty.LocalPositionY, Wave(4f, 0f, 0.45f, 0f));
        idle.SetCurve("", AnimatedProperty.LocalEulerX, Wave(4f, 0f, 2.2f, 0.25f));
        idle.SetCurve("", AnimatedProperty.LocalEulerZ, Wave(4f, 0f, 1.1f, 0.6f));

        // Recoil: the hull heels away from the blow, overshoots back and settles.
        var hit = new AnimationClip(AnimatorConstant.TRIGGER_SHIP_HIT) { length = 0.9f };
        hit.SetCurve("", AnimatedProperty.LocalEulerX, Keys((0f, 0f), (0.12f, -7f), (0.4f, 3f), (0.65f, -1f), (0.9f, 0f)));
        hit.SetCurve("", AnimatedProperty.LocalEulerZ, Keys((0f, 0f), (0.15f, 2.5f), (0.5f, -1f), (0.9f, 0f)));
        hit.AddEvent(HIT_BURN_TIME, AnimatorData.EVENT_FUNCTION);

        // Sinking moves the hull itself (root motion): down, heeling over, bow rising; the event at
        // the very end tells the ship it is gone.
        var dead = new AnimationClip(AnimatorConstant.TRIGGER_SHIP_DIE) { length = SINK_LENGTH };
        dead.SetRootMotionCurve(RootMotionChannel.PositionY, Keys((0f, 0f), (0.6f, -1.5f), (SINK_LENGTH, -SINK_DEPTH)));
        dead.SetRootMotionCurve(RootMotionChannel.EulerX, Keys((0f, 0f), (1.2f, 14f), (SINK_LENGTH, 24f)));
        dead.SetRootMotionCurve(RootMotionChannel.EulerZ, Keys((0f, 0f), (1.5f, -6f), (SINK_LENGTH, -16f)));
        dead.AddEvent(SINK_LENGTH, AnimatorData.EVENT_FUNCTION);

        var c = new AnimatorController("Hull");
        var idleState = c.AddState(AnimatorConstant.STATE_SHIP_IDLE, idle);
        var hitState = c.AddState(AnimatorConstant.TRIGGER_SHIP_HIT, hit);
        var deadState = c.AddState(AnimatorConstant.TRIGGER_SHIP_DIE, dead);
        c.defaultState = idleState;
        // A blow while afloat starts the recoil (again, when one is still playing); a sunk hull takes no more.
        idleState.AddTransition(hitState).trigger = AnimatorConstant.TRIGGER_SHIP_HIT;
        hitState.AddTransition(hitState).trigger = AnimatorConstant.TRIGGER_SHIP_HIT;
        hitState.AddTransition(idleState); // back to the swell when the recoil is over
        c.AddAnyStateTransition(deadState).trigger = AnimatorConstant.TRIGGER_SHIP_DIE;
        return c;
    }

    private static AnimatorController BuildGunner()
    {
        var idle = new AnimationClip("idle", loop: true) { length = 2f };
        idle.SetCurve("", AnimatedProperty.LocalEulerX, Wave(2f, 0f, 2f, 0f));

        // The gunner leans in, touches off the cannon and steps back from the recoil.
        var attack = new AnimationClip(AnimatorConstant.TRIGGER_MAN_ATTACK) { length = 0.8f };
        attack.SetCurve("", AnimatedProperty.LocalEulerX, Keys((0f, 0f), (0.3f, 22f), (0.4f, -12f), (0.8f, 0f)));
        attack.SetCurve("", AnimatedProperty.LocalPositionZ, Keys((0f, 0f), (0.3f, 0.5f), (0.45f, -0.9f), (0.8f, 0f)));
        attack.AddEvent(GUNNER_FIRE_TIME, AnimatorData.EVENT_FUNCTION);

        var c = new AnimatorController("Gunner");
        var idleState = c.AddState("idle", idle);
        var attackState = c.AddState(AnimatorConstant.TRIGGER_MAN_ATTACK, attack);
        var hitState = c.AddState(AnimatorConstant.TRIGGER_MAN_HIT, Flinch());
        c.defaultState = idleState;
        idleState.AddTransition(attackState).trigger = AnimatorConstant.TRIGGER_MAN_ATTACK;
        idleState.AddTransition(hitState).trigger = AnimatorConstant.TRIGGER_MAN_HIT;
        attackState.AddTransition(idleState);
        hitState.AddTransition(idleState);
        return c;
    }

    private static AnimationClip Flinch()
    {
        var clip = new AnimationClip(AnimatorConstant.TRIGGER_MAN_HIT) { length = 0.5f };
        clip.SetCurve("", AnimatedProperty.LocalEulerX, Keys((0f, 0f), (0.1f, -18f), (0.5f, 0f)));
        return clip;
    }

    private static AnimatorController BuildCrew()
    {
        var idle = new AnimationClip("idle", loop: true) { length = 3f };
        idle.SetCurve("", AnimatedProperty.LocalEulerZ, Wave(3f, 0f, 3f, 0f));

        // The cheer: jumping on the spot and waving from side to side, until the next level.
        var win = new AnimationClip(AnimatorConstant.TRIGGER_MAN_WIN, loop: true) { length = 0.6f };
        win.SetCurve("", AnimatedProperty.LocalPositionY, new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.3f, 1.6f), new Keyframe(0.6f, 0f)));
        win.SetCurve("", AnimatedProperty.LocalEulerZ, Keys((0f, -10f), (0.3f, 10f), (0.6f, -10f)));

        var c = new AnimatorController("Crew");
        var idleState = c.AddState("idle", idle);
        var winState = c.AddState(AnimatorConstant.TRIGGER_MAN_WIN, win);
        c.defaultState = idleState;
        idleState.AddTransition(winState).trigger = AnimatorConstant.TRIGGER_MAN_WIN;
        return c;
    }

    /// <summary>One period of a smooth wave around <paramref name="mid"/>, starting <paramref name="phase"/> periods in.</summary>
    private static AnimationCurve Wave(float period, float mid, float amplitude, float phase)
    {
        const int steps = 8;
        var keys = new Keyframe[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = (float)i / steps;
            keys[i] = new Keyframe(t * period, mid + amplitude * MathF.Sin((t + phase) * MathF.Tau));
        }
        return new AnimationCurve(keys);
    }

    private static AnimationCurve Keys(params (float time, float value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].time, keys[i].value);
        return new AnimationCurve(frames);
    }
}
