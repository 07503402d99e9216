using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace PitLark.Levels;

/// <summary>
/// Reads a settings JSON object into a record's public fields by name. A present key replaces the field,
/// an absent key leaves it, a key that names no field is ignored. Checking and applying share one notion
/// of a field's type, so a checked object always applies cleanly.
/// </summary>
public static class SettingsJson
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldsByType = new();

    /// <summary>Parses <paramref name="json"/> as an object; answers the problem, or null when it is one.</summary>
    public static string? parseObject(string json, out JsonElement obj)
    {
        obj = default;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "the settings are not a JSON object";
            obj = doc.RootElement.Clone();
            return null;
        }
        catch (JsonException e)
        {
            return "the settings are not valid JSON (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Checks every key that names a field of one of <paramref name="targets"/> against that field's type;
    /// answers the first problem, or null.
    /// </summary>
    public static string? check(JsonElement obj, params Type[] targets)
    {
        foreach (var property in obj.EnumerateObject())
        {
            foreach (var target in targets)
            {
                if (!fieldsOf(target).TryGetValue(property.Name, out var field)) continue;
                var problem = checkValue(field.FieldType, property.Value);
                if (problem != null) return "setting \"" + property.Name + "\" " + problem;
                break;
            }
        }
        return null;
    }

    /// <summary>Writes the object's keys into <paramref name="target"/>'s fields; list fields are left to the owner.</summary>
    public static void apply(JsonElement obj, object target)
    {
        var fields = fieldsOf(target.GetType());
        foreach (var property in obj.EnumerateObject())
        {
            if (!fields.TryGetValue(property.Name, out var field)) continue;
            if (isList(field.FieldType)) continue;
            var problem = checkValue(field.FieldType, property.Value);
            if (problem != null)
                throw new FormatException("setting \"" + property.Name + "\" " + problem);
            field.SetValue(target, read(field.FieldType, property.Value));
        }
    }

    /// <summary>The public fields that settings may name, by their exact name.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> fieldsOf(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var known)) return known;
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (isSupported(f.FieldType)) fields[f.Name] = f;
            FieldsByType[type] = fields;
            return fields;
        }
    }

    private static bool isSupported(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t.IsEnum || isList(t);

    private static bool isList(Type t) => t != typeof(string) && typeof(IList).IsAssignableFrom(t);

    private static string? checkValue(Type type, JsonElement value)
    {
        if (type == typeof(int))
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _) ? null : "must be a whole number, not " + describe(value);
        if (type == typeof(float))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d))
                return "must be a number, not " + describe(value);
            return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? null : "is out of range";
        }
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "must be true or false, not " + describe(value);
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? null : "must be a text, not " + describe(value);
        if (type.IsEnum)
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
                return "must be a whole number, not " + describe(value);
            if (!Enum.IsDefined(type, n))
                return n.ToString(CultureInfo.InvariantCulture) + " is not one of " + string.Join(", ",
                    Enum.GetValues(type).Cast<object>().Select(v => Convert.ToInt32(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)));
            return null;
        }
        if (isList(type))
            return value.ValueKind == JsonValueKind.Array ? null : "must be a list, not " + describe(value);
        return "has a type settings cannot set";
    }

    private static object read(Type type, JsonElement value)
    {
        if (type == typeof(int)) return value.GetInt32();
        if (type == typeof(float)) return (float)value.GetDouble();
        if (type == typeof(bool)) return value.GetBoolean();
        if (type == typeof(string)) return value.GetString()!;
        return Enum.ToObject(type, value.GetInt32());
    }

    private static string describe(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= 24 ? raw : raw[..21] + "...";
    }
}
