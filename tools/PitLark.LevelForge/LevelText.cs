/*
 * Turns a level's text into a LevelPlan and back. Parse splits at '@' and '|', checks numbers and
 * JSON through ParseFloat and ParseObject, and stops at the first bad record with a
 * LevelFormatException naming it. Write joins the same parts in the same order. The separators are
 * not escaped, so background names and settings JSON have to be free of both. The text does not
 * say whether it is a challenge stage, so the caller of Parse has to know.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>One item record of a level text: template number, position and its settings JSON.</summary>
public sealed record PlacedItem(int Template, float X, float Y, float Z, JsonObject Settings)
{
    public T? Get<T>(string key) where T : struct => Json.Read<T>(Settings, key);

    /// <summary>
    /// False for an absent key as well as for a stored false or another type; Get&lt;bool&gt;
    /// returns null where the difference matters.
    /// </summary>
    public bool GetBool(string key) => Settings[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}

public static class Json
{
    /// <summary>The key's value as T, whether the node came from parsed text or was built in code; null when absent or of another type.</summary>
    public static T? Read<T>(JsonObject o, string key) where T : struct
    {
        if (!o.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return null;
        // Succeeds for parsed JSON of a fitting type, but a value built in code matches only its
        // exact type. A double set in code and read as float falls through to Deserialize, which
        // converts it by way of JSON.
        if (v.TryGetValue<T>(out var value)) return value;
        try
        {
            return v.Deserialize<T>();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>A level text read into its parts. <see cref="Settings"/> is set for challenge stages only.</summary>
public sealed record LevelPlan(string Background, JsonObject? Settings, IReadOnlyList<PlacedItem> Items);

public sealed class LevelFormatException(string message) : Exception(message);

/// <summary>
/// Reads and writes the level text: records split by '@', fields by '|'; record 0 is the background
/// (with the settings JSON after a '|' in challenge stages), every later record one item.
/// </summary>
public static class LevelText
{
    public static LevelPlan Parse(string text, bool challenge)
    {
        var records = text.Split('@');
        string background;
        JsonObject? settings = null;
        if (challenge)
        {
            var head = records[0].Split('|');
            if (head.Length < 2)
                throw new LevelFormatException("record 0: a challenge stage needs \"<background>|<settings JSON>\"");
            background = head[0];
            settings = ParseObject(head[1], "record 0 settings");
        }
        else
        {
            background = text.Length < 10 ? records[0] : records[0].Split('|')[0];
        }
        if (background.Length == 0)
            throw new LevelFormatException("record 0: empty background name");

        var items = new List<PlacedItem>();
        for (int r = 1; r < records.Length; r++)
        {
            var fields = records[r].Split('|');
            // Fields after the fifth are ignored, so only a short record is refused.
            if (fields.Length < 5)
                throw new LevelFormatException($"record {r}: expected 5 fields, found {fields.Length}");
            // NumberStyles.None takes bare digits: "12" passes, while "-12", " 12" and a number
            // too large for an int are refused.
            if (!int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out int template))
                throw new LevelFormatException($"record {r}: template number \"{fields[0]}\" is not an integer");
            items.Add(new PlacedItem(
                template,
                ParseFloat(fields[1], r, "x"),
                ParseFloat(fields[2], r, "y"),
                ParseFloat(fields[3], r, "z"),
                ParseObject(fields[4], $"record {r} settings")));
        }
        return new LevelPlan(background, settings, items);
    }

    public static string Write(LevelPlan plan)
    {
        var sb = new StringBuilder(plan.Background);
        if (plan.Settings is not null)
            sb.Append('|').Append(plan.Settings.ToJsonString());
        foreach (var item in plan.Items)
        {
            sb.Append('@').Append(item.Template.ToString(CultureInfo.InvariantCulture))
              .Append('|').Append(Number(item.X))
              .Append('|').Append(Number(item.Y))
              .Append('|').Append(Number(item.Z))
              .Append('|').Append(item.Settings.ToJsonString());
        }
        return sb.ToString();
    }

    public static string Number(float value)
    {
        // Coordinates keep two decimals at most and lose trailing zeros: 1.5 gives "1.5" and 2
        // gives "2". Finer positions therefore do not survive a write and re-read. A small
        // negative such as -0.004 rounds to "-0", which the next line turns into "0".
        string text = MathF.Round(value, 2).ToString("0.##", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    static float ParseFloat(string field, int record, string name)
    {
        // TryParse alone would let "NaN" and "Infinity" through, so finiteness is tested as well.
        if (!float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw new LevelFormatException($"record {record}: {name} \"{field}\" is not a number");
        return value;
    }

    static JsonObject ParseObject(string json, string where)
    {
        try
        {
            // The cast gives null for an array, a plain value or the literal null, and all of them
            // are refused here. This exception is no JsonException, so the catch below lets it
            // pass with its own message.
            return JsonNode.Parse(json) as JsonObject
                ?? throw new LevelFormatException($"{where}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new LevelFormatException($"{where}: invalid JSON ({e.Message})");
        }
    }
}
