using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using PitLark.Platform.Diagnostics;

namespace PitLark.Platform.Json;

/// <summary>
/// JSON for game records: fill a record's public fields from a JSON object by name, write a record's
/// public fields, parse text to a tree. Nothing here throws for bad input: text that is not JSON answers
/// false, and a value that does not fit its field is skipped (logged at debug level).
/// </summary>
/// <remarks>
/// Field types understood: int, long, float, double, bool (from true/false or the numbers 0 and 1),
/// string, enums (from integers), JsonNode and its kinds (a copy of the subtree), List&lt;T&gt; and T[]
/// of these, and nested classes or structs marked [Serializable]. Fields of other types, read-only
/// fields and fields marked [NonSerialized] are left alone both ways.
/// </remarks>
public static class JsonUtil
{
    private const int MaxDepth = 64;

    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The text goes to the store, the server and the log, never into a web page, so non-ASCII names
        // stay readable instead of becoming \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>Parses <paramref name="text"/>; answers false (and a null node) when it is not valid JSON.</summary>
    public static bool TryParse(string? text, out JsonNode? node)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text[0] == '\uFEFF') text = text[1..];
        try
        {
            var parsed = JsonNode.Parse(text);
            // Objects are built lazily; a duplicate key would otherwise surface later, at first use.
            Materialize(parsed);
            node = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Debug($"JSON: not valid JSON ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Sets each public instance field of <paramref name="target"/> whose name is a key of the JSON object in
    /// <paramref name="json"/>. Absent keys leave their fields as they are; unknown keys are ignored.
    /// Answers false, changing nothing, when the text is not a JSON object.
    /// </summary>
    public static bool FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!TryParse(json, out var node) || node is not JsonObject obj)
        {
            Log.Debug($"JSON: no object to fill {target.GetType().Name} from");
            return false;
        }
        Overwrite(obj, target, 0);
        return true;
    }

    /// <summary>As <see cref="FromJsonOverwrite(string?, object)"/>, from an object already parsed.</summary>
    public static bool FromJsonOverwrite(JsonObject? obj, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (obj is null) return false;
        try
        {
            Overwrite(obj, target, 0);
            return true;
        }
        catch (ArgumentException e)
        {
            // A programmatically built object can still hold a duplicate key when it is first enumerated.
            Log.Debug($"JSON: cannot fill {target.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>A new instance of <typeparamref name="T"/> filled from <paramref name="json"/>, or null when the text is not a JSON object.</summary>
    public static T? FromJson<T>(string? json) where T : class, new()
    {
        var record = new T();
        return FromJsonOverwrite(json, record) ? record : null;
    }

    /// <summary>The public instance fields of <paramref name="record"/> as one compact JSON object, in declaration order (base class first).</summary>
    public static string ToJson(object? record, bool indented = false)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions with { Indented = indented }))
        {
            WriteValue(writer, record, 0);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The JSON integer in <paramref name="node"/> (a number without a fraction, within range).</summary>
    public static bool TryGetInt(JsonNode? node, out int value)
    {
        value = 0;
        if (!TryGetInteger(node, out var l) || l < int.MinValue || l > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    /// <summary>The JSON integer in <paramref name="node"/> as a 64-bit value.</summary>
    public static bool TryGetLong(JsonNode? node, out long value) => TryGetInteger(node, out value);

    /// <summary>The JSON number in <paramref name="node"/>.</summary>
    public static bool TryGetDouble(JsonNode? node, out double value) => TryGetReal(node, out value);

    /// <summary>The JSON number in <paramref name="node"/> narrowed to float (a number beyond float's range does not fit).</summary>
    public static bool TryGetFloat(JsonNode? node, out float value)
    {
        value = 0f;
        if (!TryGetReal(node, out var d)) return false;
        var f = (float)d;
        if (float.IsInfinity(f) && !double.IsInfinity(d)) return false;
        value = f;
        return true;
    }

    /// <summary>JSON true/false, or the numbers 1 and 0.</summary>
    public static bool TryGetBool(JsonNode? node, out bool value)
    {
        value = false;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.Number when TryGetInteger(v, out var n) && n is 0 or 1:
                value = n == 1;
                return true;
            default: return false;
        }
    }

    /// <summary>The JSON string in <paramref name="node"/>.</summary>
    public static bool TryGetString(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        value = StringOf(v);
        return true;
    }

    /// <summary>
    /// A value as plain text: a string unchanged, a number as written in the JSON, true/false, and any
    /// other node as its JSON text; the empty text for a missing node or JSON null.
    /// </summary>
    public static string ValueText(JsonNode? node)
    {
        if (node is null) return "";
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.String: return StringOf(v);
                case JsonValueKind.Null: return "";
                default: return v.ToJsonString();
            }
        }
        return node.ToJsonString();
    }

    private static void Overwrite(JsonObject obj, object target, int depth)
    {
        var shape = ShapeOf(target.GetType());
        foreach (var (key, node) in obj)
        {
            if (!shape.ByName.TryGetValue(key, out var field)) continue;
            var existing = field.GetValue(target);
            if (TryConvert(node, field.FieldType, existing, depth, out var value))
                field.SetValue(target, value);
            else
                Log.Debug($"JSON: \"{key}\" skipped: {Describe(node)} does not fit {target.GetType().Name}.{field.Name} ({field.FieldType.Name})");
        }
    }

    private static bool TryConvert(JsonNode? node, Type type, object? existing, int depth, out object? value)
    {
        value = null;
        if (depth > MaxDepth) return false;

        if (type == typeof(string))
        {
            if (!TryGetString(node, out var s)) return false;
            value = s;
            return true;
        }
        if (type == typeof(int)) return Box(TryGetInt(node, out var i), i, out value);
        if (type == typeof(long)) return Box(TryGetLong(node, out var l), l, out value);
        if (type == typeof(float)) return Box(TryGetFloat(node, out var f), f, out value);
        if (type == typeof(double)) return Box(TryGetDouble(node, out var d), d, out value);
        if (type == typeof(bool)) return Box(TryGetBool(node, out var b), b, out value);

        if (type.IsEnum)
        {
            if (!TryGetInteger(node, out var raw)) return false;
            try
            {
                value = Enum.ToObject(type, Convert.ChangeType(raw, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture));
                return true;
            }
            catch (OverflowException) { return false; }
        }

        if (typeof(JsonNode).IsAssignableFrom(type))
        {
            // The node belongs to its parent; the field gets its own copy.
            var copy = node?.DeepClone();
            if (copy is null || !type.IsInstanceOfType(copy)) return false;
            value = copy;
            return true;
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            if (!TryConvertElements(node, elementType, depth, out var items)) return false;
            var array = Array.CreateInstance(elementType, items.Count);
            for (var n = 0; n < items.Count; n++) array.SetValue(items[n], n);
            value = array;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (!TryConvertElements(node, elementType, depth, out var items)) return false;
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items) list.Add(item);
            value = list;
            return true;
        }

        if (IsNestedRecord(type))
        {
            if (node is not JsonObject obj) return false;
            var record = existing ?? CreateRecord(type);
            if (record is null) return false;
            Overwrite(obj, record, depth + 1);
            value = record;
            return true;
        }

        return false;
    }

    private static bool TryConvertElements(JsonNode? node, Type elementType, int depth, out List<object?> items)
    {
        items = new List<object?>();
        if (node is not JsonArray array || !IsSupported(elementType)) return false;
        foreach (var element in array)
        {
            if (!TryConvert(element, elementType, null, depth + 1, out var item)) return false;
            items.Add(item);
        }
        return true;
    }

    private static bool TryGetInteger(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        var text = v.ToJsonString();
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        // 5.0 and 5e2 are integers too; 5.5 is not.
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)
            && m == decimal.Truncate(m) && m >= long.MinValue && m <= long.MaxValue)
        {
            value = (long)m;
            return true;
        }
        return false;
    }

    private static bool TryGetReal(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
                    && double.IsFinite(value);
            case JsonValueKind.String:
                // How ToJson writes the values JSON has no number for.
                switch (StringOf(v))
                {
                    case "NaN": value = double.NaN; return true;
                    case "Infinity": value = double.PositiveInfinity; return true;
                    case "-Infinity": value = double.NegativeInfinity; return true;
                }
                return false;
            default:
                return false;
        }
    }

    private static bool Box<T>(bool ok, T result, out object? value)
    {
        value = ok ? result : null;
        return ok;
    }

    private static void WriteRecord(Utf8JsonWriter writer, object record, int depth)
    {
        writer.WriteStartObject();
        foreach (var field in ShapeOf(record.GetType()).InOrder)
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(record), depth + 1);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            // A record that contains itself: cut the loop rather than overflow the stack.
            writer.WriteNullValue();
            return;
        }
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case float f: writer.WriteStringValue(NonFiniteText(f)); break;
            case double d: writer.WriteStringValue(NonFiniteText(d)); break;
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case JsonNode node: node.WriteTo(writer); break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item, depth + 1);
                writer.WriteEndArray();
                break;
            default: WriteRecord(writer, value, depth); break;
        }
    }

    private static string StringOf(JsonValue v) =>
        v.TryGetValue<string>(out var s) ? s : JsonSerializer.Deserialize<string>(v.ToJsonString()) ?? "";

    private static string NonFiniteText(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    private static RecordShape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t => new RecordShape(t));

    private static bool IsSupported(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(long) || type == typeof(float)
        || type == typeof(double) || type == typeof(bool) || type.IsEnum
        || typeof(JsonNode).IsAssignableFrom(type)
        || (type.IsArray && type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!))
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsSupported(type.GetGenericArguments()[0]))
        || IsNestedRecord(type);

    private static bool IsNestedRecord(Type type) =>
        !type.IsPrimitive && !type.IsAbstract && !type.IsInterface && type != typeof(string)
        && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && !typeof(IEnumerable).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private static object? CreateRecord(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type);
        return type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : null;
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => $"{v.GetValueKind().ToString().ToLowerInvariant()} {Shorten(v.ToJsonString())}",
        _ => node.GetType().Name,
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj) Materialize(child);
                break;
            case JsonArray array:
                foreach (var child in array) Materialize(child);
                break;
        }
    }

    /// <summary>The fields JSON reads and writes for one type, the most derived declaration winning a name.</summary>
    private sealed class RecordShape
    {
        public RecordShape(Type type)
        {
            var levels = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType) levels.Add(t);
            levels.Reverse();

            var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            var order = new List<string>();
            foreach (var level in levels)
            {
                var declared = level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false) && IsSupported(f.FieldType))
                    .OrderBy(f => f.MetadataToken);
                foreach (var field in declared)
                {
                    // A derived class that hides a base field with `new` takes over its name (and its place).
                    if (!byName.ContainsKey(field.Name)) order.Add(field.Name);
                    byName[field.Name] = field;
                }
            }
            ByName = byName;
            InOrder = order.Select(name => byName[name]).ToArray();
        }

        public IReadOnlyDictionary<string, FieldInfo> ByName { get; }
        public FieldInfo[] InOrder { get; }
    }
}
