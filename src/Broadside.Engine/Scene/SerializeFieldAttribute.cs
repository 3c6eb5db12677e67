namespace Broadside.Engine;

/// <summary>Marks a private field of a component as part of what <see cref="EngineObject.Instantiate{T}(T)"/> copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
