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

    private BehaviourTypeInfo(Type type)
    {
        HasStart = Overrides(type, nameof(Behaviour.Start));
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasOnGUI = Overrides(type, nameof(Behaviour.OnGUI));
        HasPhysicsStep = Overrides(type, nameof(Behaviour.OnPhysicsStep), typeof(float));
        HasAnimationStep = Overrides(type, nameof(Behaviour.OnAnimationStep), typeof(float));
        HasParticleStep = Overrides(type, nameof(Behaviour.OnParticleStep), typeof(float));
        HasPause = Overrides(type, nameof(Behaviour.OnApplicationPause), typeof(bool));
        HasFocus = Overrides(type, nameof(Behaviour.OnApplicationFocus), typeof(bool));
        HasQuit = Overrides(type, nameof(Behaviour.OnApplicationQuit));
    }

    public static BehaviourTypeInfo Of(Type type) => s_Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method, params Type[] args)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
