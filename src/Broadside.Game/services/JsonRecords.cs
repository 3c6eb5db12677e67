using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Broadside;

/// <summary>
/// The game's stored records written and read without the serializer, in exactly its default form:
/// public fields under their declared names in declaration order, enumerations as numbers, nulls
/// written; read back matching names exactly, else in any case, skipping names no field has, adding
/// to the lists and records a constructor already made (as the serializer's defaults do).
/// </summary>
/// <remarks>
/// Only what it knows exactly is taken: plain classes of the game with public fields only (no
/// properties, no attributes but [Serializable], no serialization callbacks, no base class), strings,
/// bools, ints, longs, floats, doubles, enumerations, lists and arrays of those, and dictionaries with
/// text keys; on reading, only values of the field's own kind (a number for a number, a string for
/// a string). Anything else — another type, a value the serializer would convert (a number as text,
/// a float for an int), text that is not plain JSON — is declined, and the caller hands that value
/// or that text to the serializer itself, which writes, reads or refuses it as it always has.
/// </remarks>
internal static class JsonRecords
{
    private enum Kind { String, Bool, Int, Long, Float, Double, Enum, List, Array, Dictionary, Record, Object }

    /// <summary>How a type is written and read; null in the cache for a type that is declined.</summary>
    private sealed class Shape
    {
        public Kind Kind;
        public Type Type = null!;
        /// <summary>The item type of a list or array, the value type of a dictionary.</summary>
        public Shape? Item;
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
        public Shape[] FieldShapes = Array.Empty<Shape>();
        public string[] QuotedNames = Array.Empty<string>();
    }

    private static readonly Dictionary<Type, Shape?> s_Shapes = new();
    private static readonly Shape s_Object = new() { Kind = Kind.Object, Type = typeof(object) };

    // ---- writing ----------------------------------------------------------------------------------

    /// <summary>Appends <paramref name="value"/>; false (with the text as it was) when it holds anything declined.</summary>
    public static bool TryWrite(StringBuilder text, object? value)
    {
        var start = text.Length;
        if (value == null)
        {
            text.Append("null");
            return true;
        }
        var shape = ShapeOf(value.GetType());
        if (shape != null && Write(text, shape, value)) return true;
        text.Length = start;
        return false;
    }

    private static bool Write(StringBuilder text, Shape shape, object? value)
    {
        if (value == null)
        {
            text.Append("null");
            return true;
        }
        switch (shape.Kind)
        {
            case Kind.String: JsonText.AppendString(text, (string)value); return true;
            case Kind.Bool: text.Append((bool)value ? "true" : "false"); return true;
            case Kind.Int: JsonText.AppendInteger(text, (int)value); return true;
            case Kind.Long: JsonText.AppendInteger(text, (long)value); return true;
            case Kind.Float: JsonText.AppendFloat(text, (float)value); return true;
            case Kind.Double: JsonText.AppendDouble(text, (double)value); return true;
            case Kind.Enum: JsonText.AppendInteger(text, Convert.ToInt64(value, CultureInfo.InvariantCulture)); return true;
            case Kind.Object:
                // A value declared as anything is written by its own type.
                var own = ShapeOf(value.GetType());
                return own != null && own.Kind != Kind.Object && Write(text, own, value);
            case Kind.List when value is List<int> whole:
                // The progress record's level counts: written without boxing each entry.
                text.Append('[');
                for (var i = 0; i < whole.Count; i++)
                {
                    if (i > 0) text.Append(',');
                    JsonText.AppendInteger(text, whole[i]);
                }
                text.Append(']');
                return true;
            case Kind.List:
            case Kind.Array:
                text.Append('[');
                var first = true;
                foreach (var item in (IEnumerable)value)
                {
                    if (!first) text.Append(',');
                    first = false;
                    if (!Write(text, shape.Item!, item)) return false;
                }
                text.Append(']');
                return true;
            case Kind.Dictionary:
                text.Append('{');
                var firstEntry = true;
                var entries = ((IDictionary)value).GetEnumerator();
                while (entries.MoveNext())
                {
                    if (!firstEntry) text.Append(',');
                    firstEntry = false;
                    JsonText.AppendString(text, (string)entries.Key);
                    text.Append(':');
                    if (!Write(text, shape.Item!, entries.Value)) return false;
                }
                text.Append('}');
                return true;
            case Kind.Record:
                text.Append('{');
                for (var i = 0; i < shape.Fields.Length; i++)
                {
                    if (i > 0) text.Append(',');
                    text.Append(shape.QuotedNames[i]).Append(':');
                    if (!Write(text, shape.FieldShapes[i], shape.Fields[i].GetValue(value))) return false;
                }
                text.Append('}');
                return true;
            default:
                return false;
        }
    }

    // ---- reading ----------------------------------------------------------------------------------

    /// <summary>Reads <paramref name="json"/> as a <paramref name="type"/>; false when the text or the type is declined.</summary>
    public static bool TryRead(string json, Type type, out object? result)
    {
        result = null;
        var shape = ShapeOf(type);
        if (shape == null) return false;
        var root = JsonText.TryParse(json, paths: false);
        if (root == null) return false;
        // Null for a value type is the serializer's error to raise.
        if (root.Kind == ConfigNodeKind.Null) return !type.IsValueType;
        return TryValue(shape, root, existing: null, out result);
    }

    private static bool TryValue(Shape shape, ConfigNode node, object? existing, out object? value)
    {
        value = null;
        if (node.Kind == ConfigNodeKind.Null) return !shape.Type.IsValueType;
        switch (shape.Kind)
        {
            case Kind.String:
                value = node.Text;
                return node.Kind == ConfigNodeKind.String;
            case Kind.Bool:
                value = node.Value;
                return node.Kind == ConfigNodeKind.Boolean;
            case Kind.Int:
                if (node.Value is not long n || n < int.MinValue || n > int.MaxValue) return false;
                value = (int)n;
                return true;
            case Kind.Long:
                value = node.Value;
                return node.Kind == ConfigNodeKind.Integer;
            case Kind.Float:
                if (!TryNumber(node, out var f)) return false;
                value = (float)f;
                return true;
            case Kind.Double:
                if (!TryNumber(node, out var d)) return false;
                value = d;
                return true;
            case Kind.Enum:
                if (node.Value is not long e || e < int.MinValue || e > int.MaxValue) return false;
                value = Enum.ToObject(shape.Type, (int)e);
                return true;
            case Kind.Object:
                // What the serializer gives for a value of any type: the number as read, the bool. A text
                // there may become a date in the serializer's hands: declined.
                value = node.Value;
                return node.Kind is ConfigNodeKind.Integer or ConfigNodeKind.Float or ConfigNodeKind.Boolean;
            case Kind.List:
                if (node.Kind != ConfigNodeKind.Array) return false;
                var list = (IList)(existing ?? Activator.CreateInstance(shape.Type)!);
                foreach (var item in node.Items)
                {
                    if (!TryValue(shape.Item!, item, null, out var entry)) return false;
                    list.Add(entry);
                }
                value = list;
                return true;
            case Kind.Array:
                if (node.Kind != ConfigNodeKind.Array) return false;
                var array = Array.CreateInstance(shape.Item!.Type, node.Items.Count);
                for (var i = 0; i < node.Items.Count; i++)
                {
                    if (!TryValue(shape.Item, node.Items[i], null, out var entry)) return false;
                    array.SetValue(entry, i);
                }
                value = array;
                return true;
            case Kind.Dictionary:
                if (node.Kind != ConfigNodeKind.Object) return false;
                var dictionary = (IDictionary)(existing ?? Activator.CreateInstance(shape.Type)!);
                foreach (var (key, item) in node.Fields)
                {
                    if (!TryValue(shape.Item!, item, null, out var entry)) return false;
                    dictionary[key] = entry;
                }
                value = dictionary;
                return true;
            case Kind.Record:
                if (node.Kind != ConfigNodeKind.Object) return false;
                var record = existing ?? Activator.CreateInstance(shape.Type)!;
                foreach (var (name, item) in node.Fields)
                {
                    var index = FieldIndex(shape, name);
                    if (index < 0) continue;
                    var field = shape.Fields[index];
                    var fieldShape = shape.FieldShapes[index];
                    // Lists, dictionaries and records the constructor made are filled, not replaced.
                    var current = item.Kind != ConfigNodeKind.Null && fieldShape.Kind is Kind.List or Kind.Dictionary or Kind.Record
                        ? field.GetValue(record)
                        : null;
                    if (!TryValue(fieldShape, item, current, out var entry)) return false;
                    field.SetValue(record, entry);
                }
                value = record;
                return true;
            default:
                return false;
        }
    }

    private static bool TryNumber(ConfigNode node, out double number)
    {
        number = 0;
        switch (node.Value)
        {
            // Whole numbers a double holds exactly, so the float is the same whichever way it is reached.
            case long l when Math.Abs(l) <= 1L << 53: number = l; return true;
            case double d: number = d; return true;
            default: return false;
        }
    }

    private static int FieldIndex(Shape shape, string name)
    {
        for (var i = 0; i < shape.Fields.Length; i++)
        {
            if (shape.Fields[i].Name == name) return i;
        }
        for (var i = 0; i < shape.Fields.Length; i++)
        {
            if (string.Equals(shape.Fields[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    // ---- shapes -----------------------------------------------------------------------------------

    private static Shape? ShapeOf(Type type)
    {
        lock (s_Shapes)
        {
            return s_Shapes.TryGetValue(type, out var known) ? known : ShapeOfLocked(type, new HashSet<Type>());
        }
    }

    private static Shape? ShapeOfLocked(Type type, HashSet<Type> open)
    {
        if (s_Shapes.TryGetValue(type, out var known)) return known;
        // A record that holds itself (a linked record) is the serializer's to handle.
        if (!open.Add(type)) return null;
        var shape = Build(type, open);
        open.Remove(type);
        s_Shapes[type] = shape;
        return shape;
    }

    private static Shape? Build(Type type, HashSet<Type> open)
    {
        if (type == typeof(object)) return s_Object;
        if (type == typeof(string)) return Simple(Kind.String, type);
        if (type == typeof(bool)) return Simple(Kind.Bool, type);
        if (type == typeof(int)) return Simple(Kind.Int, type);
        if (type == typeof(long)) return Simple(Kind.Long, type);
        if (type == typeof(float)) return Simple(Kind.Float, type);
        if (type == typeof(double)) return Simple(Kind.Double, type);
        if (type.IsEnum)
        {
            return Enum.GetUnderlyingType(type) == typeof(int) && AllInert(type.GetCustomAttributesData()) ? Simple(Kind.Enum, type) : null;
        }
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1 || type != type.GetElementType()!.MakeArrayType()) return null;
            var item = ShapeOfLocked(type.GetElementType()!, open);
            return item == null ? null : new Shape { Kind = Kind.Array, Type = type, Item = item };
        }
        if (type.IsGenericType && !type.ContainsGenericParameters)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            if (definition == typeof(List<>))
            {
                var item = ShapeOfLocked(arguments[0], open);
                return item == null ? null : new Shape { Kind = Kind.List, Type = type, Item = item };
            }
            if ((definition == typeof(Dictionary<,>) || definition == typeof(OrderedDictionary<,>)) && arguments[0] == typeof(string))
            {
                var item = ShapeOfLocked(arguments[1], open);
                return item == null ? null : new Shape { Kind = Kind.Dictionary, Type = type, Item = item };
            }
            return null;
        }
        return IsPlainRecord(type) ? Record(type, open) : null;
    }

    private static Shape Simple(Kind kind, Type type) => new() { Kind = kind, Type = type };

    private static Shape? Record(Type type, HashSet<Type> open)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        var shapes = new Shape[fields.Length];
        var names = new string[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field.IsInitOnly || !AllInert(field.GetCustomAttributesData())) return null;
            var shape = ShapeOfLocked(field.FieldType, open);
            if (shape == null) return null;
            shapes[i] = shape;
            names[i] = JsonText.Quote(field.Name);
        }
        return new Shape { Kind = Kind.Record, Type = type, Fields = fields, FieldShapes = shapes, QuotedNames = names };
    }

    /// <summary>A class of the game with public fields only and nothing the serializer treats in a way of its own.</summary>
    private static bool IsPlainRecord(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsGenericType || type.IsCOMObject || type.BaseType != typeof(object)) return false;
        // Framework types (exceptions, addresses, versions) have rules of their own in the serializer.
        if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        if (typeof(IEnumerable).IsAssignableFrom(type) || typeof(System.Runtime.Serialization.ISerializable).IsAssignableFrom(type)) return false;
        if (type.GetConstructor(Type.EmptyTypes) == null || !AllInert(type.GetCustomAttributesData())) return false;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Public properties are written too, in an order of the serializer's own: declined.
        if (type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Length > 0) return false;
        foreach (var property in type.GetProperties(all))
        {
            if (!AllInert(property.GetCustomAttributesData())) return false;
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
        {
            // Hidden fields count only when marked for the serializer (a backing field's own marks are the compiler's).
            foreach (var attribute in field.GetCustomAttributesData())
            {
                if (attribute.AttributeType != typeof(CompilerGeneratedAttribute)
                    && attribute.AttributeType != typeof(System.Diagnostics.DebuggerBrowsableAttribute)
                    && !IsInert(attribute.AttributeType)) return false;
            }
        }
        foreach (var contract in type.GetInterfaces())
        {
            // A dynamic object is written member by member as it answers (asked by name: the interface's
            // assembly is the expression compiler's).
            if (contract.FullName == "System.Dynamic.IDynamicMetaObjectProvider") return false;
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // "xSpecified" says whether x is written.
            if (field.Name.EndsWith("Specified", StringComparison.Ordinal)) return false;
        }
        foreach (var method in type.GetMethods(all))
        {
            // "ShouldSerializeX()" says whether x is written.
            if (method.Name.StartsWith("ShouldSerialize", StringComparison.Ordinal)) return false;
            // Serialization callbacks ([OnDeserialized] and the like).
            foreach (var attribute in method.GetCustomAttributesData())
            {
                if (attribute.AttributeType.Namespace == "System.Runtime.Serialization") return false;
            }
        }
        return true;
    }

    private static bool AllInert(IList<CustomAttributeData> attributes)
    {
        foreach (var attribute in attributes)
        {
            if (!IsInert(attribute.AttributeType)) return false;
        }
        return true;
    }

    /// <summary>Attributes that change nothing in how the serializer treats a class or a field.</summary>
    private static bool IsInert(Type attribute) =>
        attribute == typeof(SerializableAttribute)
        || attribute.FullName is "System.Runtime.CompilerServices.NullableAttribute"
            or "System.Runtime.CompilerServices.NullableContextAttribute";
}
