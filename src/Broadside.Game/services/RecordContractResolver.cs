using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Broadside;

/// <summary>
/// Newtonsoft.Json's default contracts for the game's own records, built without the serializer's
/// probing. The default resolver asks every type whether one of its built-in converters takes it
/// (data sets, XML nodes, expando objects) and whether a type converter turns it into a string,
/// which loads System.Data.Common, System.Private.Xml, System.Linq.Expressions and
/// System.ComponentModel.TypeConverter for a save of a few ints; and it generates code for every
/// member it touches. Plain records — public parameterless constructor, public fields and
/// properties, no serialization attributes or callbacks — and the primitives, lists, arrays and
/// dictionaries they hold get the same contract here with members read and written by reflection.
/// Everything else goes to the default resolver, so any type still serializes as it did.
/// </summary>
/// <remarks>The JSON is the default resolver's: same members, same names, same order.</remarks>
public class RecordContractResolver : DefaultContractResolver
{
    /// <summary>The one instance for default settings (contracts are cached per instance).</summary>
    public static readonly RecordContractResolver Instance = new();

    protected override JsonContract CreateContract(Type objectType)
    {
        if (IsPlainPrimitive(objectType)) return new JsonPrimitiveContract(objectType);
        // The declared type of a dictionary's values that can be anything: each value is written by its own type.
        if (objectType == typeof(object)) return new JsonObjectContract(objectType) { DefaultCreator = Creator(objectType) };
        if (objectType.IsArray && objectType.GetArrayRank() == 1 && !objectType.GetElementType()!.IsPointer)
        {
            return new JsonArrayContract(objectType);
        }
        if (objectType.IsGenericType && !objectType.ContainsGenericParameters)
        {
            var definition = objectType.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                return new JsonArrayContract(objectType) { DefaultCreator = Creator(objectType) };
            }
            if (definition == typeof(Dictionary<,>) || definition == typeof(OrderedDictionary<,>))
            {
                return new JsonDictionaryContract(objectType)
                {
                    DefaultCreator = Creator(objectType),
                    DictionaryKeyResolver = ResolveDictionaryKey,
                };
            }
        }
        if (IsPlainRecord(objectType))
        {
            var contract = new JsonObjectContract(objectType) { DefaultCreator = Creator(objectType) };
            foreach (var property in CreateProperties(objectType, MemberSerialization.OptOut)) contract.Properties.AddProperty(property);
            return contract;
        }
        return base.CreateContract(objectType);
    }

    protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);

    private static Func<object> Creator(Type type) => () => Activator.CreateInstance(type)!;

    private static bool IsPlainPrimitive(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t.IsEnum) return !t.IsDefined(typeof(JsonConverterAttribute), false);
        return Type.GetTypeCode(t) is not (TypeCode.Object or TypeCode.Empty or TypeCode.DBNull)
            || t == typeof(Guid) || t == typeof(TimeSpan) || t == typeof(DateTimeOffset);
    }

    /// <summary>A class of ours that the default resolver would make an object contract of, and nothing more.</summary>
    private static bool IsPlainRecord(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericTypeDefinition || type.IsCOMObject) return false;
        // Framework types (exceptions, URIs, versions, types) have rules of their own in the default resolver.
        if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        if (typeof(IEnumerable).IsAssignableFrom(type) || typeof(System.Runtime.Serialization.ISerializable).IsAssignableFrom(type)) return false;
        if (type.GetConstructor(Type.EmptyTypes) == null) return false;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var attribute in t.GetCustomAttributesData())
            {
                if (!IsInert(attribute.AttributeType)) return false;
            }
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Serialization callbacks ([OnDeserialized] and the like) are the default resolver's to wire.
                foreach (var attribute in method.GetCustomAttributesData())
                {
                    if (attribute.AttributeType.Namespace == "System.Runtime.Serialization") return false;
                }
            }
        }
        return true;
    }

    /// <summary>Attributes that change nothing in how the default resolver treats a class.</summary>
    private static bool IsInert(Type attribute) =>
        attribute == typeof(SerializableAttribute)
        || attribute == typeof(CompilerGeneratedAttribute)
        || attribute.FullName is "System.Runtime.CompilerServices.NullableAttribute"
            or "System.Runtime.CompilerServices.NullableContextAttribute"
            or "System.Reflection.DefaultMemberAttribute";
}
