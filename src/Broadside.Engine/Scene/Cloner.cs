using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Broadside.Engine;

/// <summary>
/// Deep copies of game objects. Each cloned component is a fresh instance (its field initialisers
/// run), then its serialised fields are copied: public fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, never <see cref="NonSerializedAttribute"/> ones, nor
/// read-only ones. Copying rules per value:
/// <list type="bullet">
/// <item>an engine object inside the cloned hierarchy is replaced by its copy; one outside is shared;</item>
/// <item>arrays and lists are rebuilt, their items copied by these same rules;</item>
/// <item>instances of classes marked <see cref="SerializableAttribute"/> are copied field by field;</item>
/// <item>values (numbers, strings, structs) are copied; any other reference is shared.</item>
/// </list>
/// The copiers are compiled once per type, straight to IL (expression trees would bring in their library
/// and its compiler, megabytes resident for a few dozen small methods).
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, Func<object>> s_Constructors = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, CloneContext>> s_Copiers = new();

    public static object Construct(Type type) => s_Constructors.GetOrAdd(type, MakeConstructor)();

    private static Func<object> MakeConstructor(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null)
            return () => RuntimeHelpers.GetUninitializedObject(type);
        var method = NewMethod("new " + type.Name, typeof(object), Type.EmptyTypes);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        if (type.IsValueType) il.Emit(OpCodes.Box, type);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    // Methods of the engine's module that may read and write any type's private fields.
    private static DynamicMethod NewMethod(string name, Type returns, Type[] parameters) =>
        new(name, returns, parameters, typeof(Cloner).Module, skipVisibility: true);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot clone a destroyed object", nameof(original));
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot clone a {original.GetType().Name}", nameof(original)),
        };

        var ctx = new CloneContext();
        var copy = CloneTree(sourceGo, ctx);
        copy.name = sourceGo.name + "(Clone)";

        // Fields are copied once the whole tree exists, so references into it can be remapped.
        foreach (var (src, dst) in ctx.Components)
        {
            GetCopier(src.GetType())(src, dst, ctx);
            if (src is Behaviour sb) ((Behaviour)dst).SetEnabledSilently(sb.enabled);
        }

        var t = copy.transform;
        var srcT = sourceGo.transform;
        if (position.HasValue)
        {
            t.CopyLocalFrom(srcT);
            if (parent != null) parent.AttachChildDuringClone(t);
            else World.AddRoot(copy, World.ActiveScene);
            t.position = position.Value;
            t.rotation = rotation ?? Quaternion.Identity;
        }
        else if (parent != null && worldPositionStays)
        {
            var worldPos = srcT.position;
            var worldRot = srcT.rotation;
            parent.AttachChildDuringClone(t);
            t.rotation = worldRot;
            t.position = worldPos;
        }
        else
        {
            if (parent != null) parent.AttachChildDuringClone(t);
            else World.AddRoot(copy, World.ActiveScene);
        }

        World.HierarchyChanged();
        // The copy goes live: wake it as if it had just been switched on.
        if (copy.activeInHierarchy && !World.IsLoading) World.OnActivationChanged(copy, false);

        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)ctx.Map[original];
    }

    private static GameObject CloneTree(GameObject src, CloneContext ctx)
    {
        var dst = new GameObject(src.name, attachToScene: false)
        {
            layer = src.layer,
            tag = src.tag,
        };
        dst.SetActiveSilently(src.activeSelf);
        dst.transform.CopyLocalFrom(src.transform);
        ctx.Map[src] = dst;
        ctx.Map[src.transform] = dst.transform;

        for (var i = 1; i < src.m_Components.Count; i++)
        {
            var c = src.m_Components[i];
            if (c.IsDestroyed) continue;
            var clone = (Component)Construct(c.GetType());
            clone.Attach(dst);
            dst.m_Components.Add(clone);
            ctx.Map[c] = clone;
            ctx.Components.Add((c, clone));
        }

        var children = src.transform.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            var childSrc = children[i].gameObject;
            if (childSrc.IsDestroyed) continue;
            var childDst = CloneTree(childSrc, ctx);
            dst.transform.AttachChildDuringClone(childDst.transform);
        }
        return dst;
    }

    // ---- field copiers ----

    internal static Action<object, object, CloneContext> GetCopier(Type type) => s_Copiers.GetOrAdd(type, BuildCopier);

    private static readonly MethodInfo s_CopyValue = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyValue))!;

    private static Action<object, object, CloneContext> BuildCopier(Type type)
    {
        // Struct copies are made by the caller; nothing to do here.
        if (type.IsValueType) return (_, _, _) => { };
        // (src, dst, ctx) => { var s = (T)src; var d = (T)dst; d.f = s.f; d.g = (G)ctx.CopyValue(s.g); ... }
        var method = NewMethod("copy " + type.Name, typeof(void), [typeof(object), typeof(object), typeof(CloneContext)]);
        var il = method.GetILGenerator();
        var typedSrc = il.DeclareLocal(type);
        var typedDst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, typedSrc);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, typedDst);
        foreach (var field in SerializedFields(type))
        {
            il.Emit(OpCodes.Ldloc, typedDst);
            if (IsPlainValue(field.FieldType))
            {
                il.Emit(OpCodes.Ldloc, typedSrc);
                il.Emit(OpCodes.Ldfld, field);
            }
            else
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, typedSrc);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Callvirt, s_CopyValue);
                il.Emit(OpCodes.Castclass, field.FieldType);
            }
            il.Emit(OpCodes.Stfld, field);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, CloneContext>>();
    }

    /// <summary>Values copied as they are: numbers, enums, strings and structs.</summary>
    internal static bool IsPlainValue(Type t) => t.IsValueType || t == typeof(string);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    /// <summary>The fields a copy takes over, base classes included (the engine's own bases excluded).</summary>
    internal static FieldInfo[] SerializedFields(Type type) => s_Fields.GetOrAdd(type, t =>
    {
        var result = new List<FieldInfo>();
        for (var cur = t; cur != null && !IsFrameworkBase(cur); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) result.Add(f);
            }
        }
        return result.ToArray();
    });

    /// <summary>The framework bases hold engine state, not serialised fields.</summary>
    private static bool IsFrameworkBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);
}

/// <summary>What one clone operation has mapped so far.</summary>
internal sealed class CloneContext
{
    public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
    public readonly List<(Component src, Component dst)> Components = new();
    private int m_Depth;

    public object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return Map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                if (Cloner.IsPlainValue(elementType)) Array.Copy(array, copy, array.Length);
                else for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Cloner.Construct(type);
            foreach (var item in list) copy.Add(CopyValue(item));
            return copy;
        }
        if (type.IsValueType) return value;
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            if (m_Depth > 16) return value;
            m_Depth++;
            try
            {
                var copy = Cloner.Construct(type);
                Cloner.GetCopier(type)(value, copy, this);
                return copy;
            }
            finally { m_Depth--; }
        }
        return value;
    }
}
