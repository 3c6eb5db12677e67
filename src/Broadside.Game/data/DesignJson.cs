using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Broadside;

/// <summary>
/// Strict JSON reading of the design data: every field of a record must be given (no silent zeros),
/// unknown fields are errors (typos), duplicate keys are errors, and names starting with "_" are
/// designers' notes that the game skips.
/// </summary>
/// <remarks>
/// Records are filled by reflection over their public fields and settable properties, matched by
/// name (exactly, else ignoring case) and left out with [NonSerialized] or [JsonIgnore]. Numbers read into a float or
/// double field may also be given as text; an int takes whole numbers only; enumerations take their
/// names (any case) or numbers; a 2-vector is [x, y]; a colour is "#RRGGBB" or "#RRGGBBAA".
/// </remarks>
internal static class DesignJson
{
    /// <summary>A design or configuration file larger than this is refused (the shipped ones are a few KB).</summary>
    public const long MaxFileBytes = 4 * SafeFile.MB;

    /// <summary>Reads a file into a JSON object with the designers' notes removed.</summary>
    public static ConfigNode ReadObject(string path, string file)
    {
        string text;
        try
        {
            text = SafeFile.ReadAllText(path, MaxFileBytes, followLinks: true);
        }
        catch (FileNotFoundException e)
        {
            throw new ConfigurationException(file, "", "the file is missing", e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new ConfigurationException(file, "", "the file is missing (no folder " + Path.GetDirectoryName(path) + ")", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException(file, "", "the file cannot be read: " + e.Message, e);
        }

        ConfigNode node;
        try
        {
            node = ConfigNode.Parse(text);
        }
        catch (ConfigSyntaxException e)
        {
            throw new ConfigurationException(file, e.Path, "malformed JSON: " + e.Message, e);
        }
        if (node.Kind != ConfigNodeKind.Object)
        {
            throw new ConfigurationException(file, "", "the file must hold one JSON object { … }, not " + node.Kind);
        }
        return node;
    }

    /// <summary>Turns <paramref name="node"/> into a <typeparamref name="T"/>; any mismatch names the field.</summary>
    /// <param name="pathPrefix">Where <paramref name="node"/> stands, named when the whole value is at fault.</param>
    public static T ToObject<T>(ConfigNode node, string file, string pathPrefix)
    {
        if (node.Kind == ConfigNodeKind.Null) throw new ConfigurationException(file, pathPrefix, "must not be null");
        return (T)new Binder(file).Value(typeof(T), node)!;
    }

    /// <summary>Fills records from nodes of one file; the first mismatch throws.</summary>
    private readonly struct Binder
    {
        private readonly string m_File;

        public Binder(string file) => m_File = file;

        private ConfigurationException Fault(string field, string problem) => new(m_File, field, problem);

        public object? Value(Type type, ConfigNode node)
        {
            if (type == typeof(int)) return Whole(node);
            if (type == typeof(float)) return (float)Number(node);
            if (type == typeof(double)) return Number(node);
            if (type == typeof(bool)) return Flag(node);
            if (type == typeof(string)) return Text(node);
            if (type.IsEnum) return Enumeration(type, node);
            if (type == typeof(Vector2)) return Pair(node);
            if (type == typeof(Color)) return Colour(node);
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                var items = Items(element, node);
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in Items(type.GetGenericArguments()[0], node)) list.Add(item);
                return list;
            }
            if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null) return Record(type, node);
            // A new kind of field in a design record needs a rule here.
            throw new NotSupportedException($"the design data has no reading for {type.Name} (at {m_File} {node.Path})");
        }

        private List<object?> Items(Type element, ConfigNode node)
        {
            if (node.Kind != ConfigNodeKind.Array) throw Fault(node.Path, "must be a list [ … ] (is " + node + ")");
            var items = new List<object?>(node.Items.Count);
            foreach (var item in node.Items)
            {
                if (item.Kind == ConfigNodeKind.Null)
                {
                    // A missing entry of a list of records is the loader's to report, with the entry's meaning.
                    if (element.IsValueType) throw Fault(item.Path, "must not be null");
                    items.Add(null);
                }
                else
                {
                    items.Add(Value(element, item));
                }
            }
            return items;
        }

        private object Record(Type type, ConfigNode node)
        {
            if (node.Kind != ConfigNodeKind.Object) throw Fault(node.Path, "must be an object { … } (is " + node + ")");
            var members = Members.Of(type);
            var record = Activator.CreateInstance(type)!;
            var given = new bool[members.Length];
            foreach (var (name, value) in node.Fields)
            {
                var index = members.Find(name);
                if (index < 0) throw Fault(value.Path, "is not a known field (a typo?)");
                var member = members[index];
                given[index] = true;
                if (member.Resolved) continue;
                if (value.Kind == ConfigNodeKind.Null)
                {
                    if (member.Required || member.Type.IsValueType) throw Fault(value.Path, "must not be null");
                    member.Set(record, null);
                    continue;
                }
                member.Set(record, Value(member.Type, value));
            }
            for (var i = 0; i < members.Length; i++)
            {
                if (!given[i] && members[i].Required) throw Fault(Join(node.Path, members[i].Name), "is missing");
            }
            return record;
        }

        /// <summary>An int field takes whole numbers only: 100.5 for a price is a mistake, not 100.</summary>
        private int Whole(ConfigNode node)
        {
            switch (node.Value)
            {
                case long whole when node.Kind == ConfigNodeKind.Integer && whole is >= int.MinValue and <= int.MaxValue:
                    return (int)whole;
                case double value when value == Math.Floor(value) && value is >= int.MinValue and <= int.MaxValue:
                    return (int)value;
            }
            // A whole number beyond 64 bits arrives as a big integer, which is no int either.
            throw Fault(node.Path, $"must be a whole number (is {node})");
        }

        private double Number(ConfigNode node)
        {
            if (node.IsNumber) return node.Number;
            // Numbers written as text have always been read.
            if (node.Kind == ConfigNodeKind.String
                && double.TryParse(node.Text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var parsed))
            {
                return parsed;
            }
            throw Fault(node.Path, $"must be a number (is {node})");
        }

        private bool Flag(ConfigNode node)
        {
            switch (node.Kind)
            {
                case ConfigNodeKind.Boolean: return (bool)node.Value!;
                case ConfigNodeKind.Integer: return node.Number != 0;
                case ConfigNodeKind.String when bool.TryParse(node.Text!.Trim(), out var flag): return flag;
            }
            throw Fault(node.Path, $"must be true or false (is {node})");
        }

        private string Text(ConfigNode node) => node.Kind switch
        {
            ConfigNodeKind.String => node.Text!,
            // A number or a flag where a text goes is taken as written.
            ConfigNodeKind.Integer or ConfigNodeKind.Float or ConfigNodeKind.Boolean => node.ToString(),
            _ => throw Fault(node.Path, $"must be a text (is {node})"),
        };

        private object Enumeration(Type type, ConfigNode node)
        {
            if (node.Kind == ConfigNodeKind.Integer && node.Value is long number) return Enum.ToObject(type, number);
            if (node.Kind == ConfigNodeKind.String && Enum.TryParse(type, node.Text, ignoreCase: true, out var parsed)) return parsed!;
            throw Fault(node.Path, $"must be one of {string.Join(", ", Enum.GetNames(type))} (is {node})");
        }

        /// <summary>A 2-vector written as [x, y].</summary>
        private Vector2 Pair(ConfigNode node)
        {
            if (node.Kind == ConfigNodeKind.Array && node.Items.Count == 2 && node.Items[0].IsNumber && node.Items[1].IsNumber)
            {
                return new Vector2((float)node.Items[0].Number, (float)node.Items[1].Number);
            }
            throw Fault(node.Path, "must be a pair of numbers [lower, upper]");
        }

        /// <summary>A colour written as "#RRGGBB" or "#RRGGBBAA".</summary>
        private Color Colour(ConfigNode node)
        {
            if (node.Kind == ConfigNodeKind.String && Color.TryParseHtml(node.Text, out var color)) return color;
            throw Fault(node.Path, "must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : a + "." + b;

    /// <summary>One field of a design record.</summary>
    private sealed class Member
    {
        private readonly FieldInfo? m_Field;
        private readonly PropertyInfo? m_Property;

        public Member(MemberInfo member, bool required, bool resolved)
        {
            m_Field = member as FieldInfo;
            m_Property = member as PropertyInfo;
            Name = member.Name;
            Type = m_Field?.FieldType ?? m_Property!.PropertyType;
            Required = required;
            Resolved = resolved;
        }

        public string Name { get; }
        public Type Type { get; }

        /// <summary>The file must give it.</summary>
        public bool Required { get; }

        /// <summary>Named in the file but filled by the loader (from another file).</summary>
        public bool Resolved { get; }

        public void Set(object record, object? value)
        {
            if (m_Field != null) m_Field.SetValue(record, value);
            else m_Property!.SetValue(record, value);
        }
    }

    /// <summary>The fields of a record type, in declaration order, worked out once per type.</summary>
    private sealed class Members
    {
        // The live state of an item is not design data: a curve in a design file gives only its four
        // curve fields.
        private static readonly HashSet<(Type, string)> s_Optional = new()
        {
            (typeof(UpgradeItem), nameof(UpgradeItem.level)),
            (typeof(UpgradeItem), nameof(UpgradeItem.price)),
            (typeof(UpgradeItem), nameof(UpgradeItem.floatValue)),
        };

        // Filled by the loader from a separate file.
        private static readonly HashSet<(Type, string)> s_Resolved = new()
        {
            (typeof(DesignConfig), nameof(DesignConfig.enemyMultiShipData)),
        };

        private static readonly Dictionary<Type, Members> s_Cache = new();

        private readonly Member[] m_Members;

        private Members(Type type)
        {
            var list = new List<Member>();
            foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
            {
                var writable = member switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
                    PropertyInfo p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true },
                    _ => false,
                };
                if (!writable || IsLeftOut(member)) continue;
                var key = (member.DeclaringType!, member.Name);
                var resolved = s_Resolved.Contains(key);
                list.Add(new Member(member, required: !resolved && !s_Optional.Contains(key), resolved));
            }
            m_Members = list.ToArray();
        }

        /// <summary>
        /// A field marked [NonSerialized], or a member marked with the serializer's [JsonIgnore]. Asked by the
        /// attribute's name: naming its type would load the serializer for every file read.
        /// </summary>
        private static bool IsLeftOut(MemberInfo member)
        {
            foreach (var attribute in member.GetCustomAttributesData())
            {
                if (attribute.AttributeType == typeof(NonSerializedAttribute)
                    || attribute.AttributeType.FullName == "Newtonsoft.Json.JsonIgnoreAttribute") return true;
            }
            return false;
        }

        public int Length => m_Members.Length;

        public Member this[int index] => m_Members[index];

        public static Members Of(Type type)
        {
            lock (s_Cache)
            {
                if (!s_Cache.TryGetValue(type, out var members)) s_Cache[type] = members = new Members(type);
                return members;
            }
        }

        /// <summary>The member a name in the file stands for: the exact name, else the same name in another case.</summary>
        public int Find(string name)
        {
            for (var i = 0; i < m_Members.Length; i++)
            {
                if (m_Members[i].Name == name) return i;
            }
            for (var i = 0; i < m_Members.Length; i++)
            {
                if (string.Equals(m_Members[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
            }
            return -1;
        }
    }
}
