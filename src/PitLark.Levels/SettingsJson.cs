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
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Text the JSON reader cannot take at all, such as a lone surrogate in the text itself.
            return "the settings are not valid JSON text (" + e.Message + ")";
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
            if (!tryName(property, out var name)) return "a setting's name is not valid text (" + describe(property.Value) + ")";
            foreach (var target in targets)
            {
                if (!fieldsOf(target).TryGetValue(name, out var field)) continue;
                var problem = checkValue(field, property.Value);
                if (problem != null) return "setting \"" + name + "\" " + problem;
                break;
            }
        }
        return null;
    }

    /// <summary>A property's name; false when it escapes a lone surrogate, which no field can be named.</summary>
    private static bool tryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    /// <summary>Writes the object's keys into <paramref name="target"/>'s fields; list fields are left to the owner.</summary>
    public static void apply(JsonElement obj, object target)
    {
        var fields = fieldsOf(target.GetType());
        foreach (var property in obj.EnumerateObject())
        {
            if (!tryName(property, out var name))
                throw new FormatException("a setting's name is not valid text");
            if (!fields.TryGetValue(name, out var field)) continue;
            if (isList(field.FieldType)) continue;
            var problem = checkValue(field, property.Value);
            if (problem != null)
                throw new FormatException("setting \"" + name + "\" " + problem);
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

    private static string? checkValue(FieldInfo field, JsonElement value)
    {
        var problem = checkValue(field.FieldType, value);
        if (problem != null || field.GetCustomAttribute<PlayableRangeAttribute>() is not { } range) return problem;
        var number = value.GetDouble();
        return range.contains(number) ? null : "is " + describe(value) + ", but " + range.describe();
    }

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
        {
            if (value.ValueKind != JsonValueKind.String) return "must be a text, not " + describe(value);
            try
            {
                value.GetString();
                return null;
            }
            catch (InvalidOperationException)
            {
                return "is not valid text (" + describe(value) + ")";
            }
        }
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
