/*
 * Reflects over a behaviour type to learn which engine callbacks it overrides, and caches the
 * resulting flags by type, so the lookup cost isn't paid again for each instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Broadside.Engine;

/// <summary>Which engine callbacks a behaviour type declares, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_Cache = new();

    public readonly bool HasStart, HasUpdate, HasFixedUpdate, HasLateUpdate, HasOnGUI;
    public readonly bool HasPhysicsStep, HasAnimationStep, HasParticleStep;
    public readonly bool HasPause, HasFocus, HasQuit;
    /// <summary>Declares a callback that puts it on one of the world's callback lists.</summary>
    public readonly bool HasListed;

    private BehaviourTypeInfo(Type type)
    {
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasOnGUI = Overrides(type, "OnGUI");
        HasPhysicsStep = Overrides(type, "OnPhysicsStep", typeof(float));
        HasAnimationStep = Overrides(type, "OnAnimationStep", typeof(float));
        HasParticleStep = Overrides(type, "OnParticleStep", typeof(float));
        HasPause = Overrides(type, "OnApplicationPause", typeof(bool));
        HasFocus = Overrides(type, "OnApplicationFocus", typeof(bool));
        HasQuit = Overrides(type, "OnApplicationQuit");
        // Start is left out, so a type that overrides only Start has HasStart true and HasListed
        // false.
        HasListed = HasUpdate || HasFixedUpdate || HasLateUpdate || HasOnGUI || HasPhysicsStep || HasAnimationStep
                    || HasParticleStep || HasPause || HasFocus || HasQuit;
    }

    /// <summary>
    /// Racing first calls may each build an instance, but all get the one that was stored.
    /// </summary>
    public static BehaviourTypeInfo Of(Type type) => s_Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method, params Type[] args)
    {
        // The lookup yields the most derived declaration, so an override inherited from an
        // intermediate class counts too. PositionConstraint gives true for LateUpdate, but its
        // Update resolves to Behaviour's empty one and gives false. A name or parameter list that
        // matches nothing gives false without an error, so these strings must follow any rename in
        // Behaviour.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
