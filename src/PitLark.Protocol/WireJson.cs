using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PitLark.Protocol;

/// <summary>Reading wire values that may come as a JSON number or as text holding one.</summary>
public static class WireJson
{
    public static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out value)) return true;
                if (v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d))
                {
                    value = (int)d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                return int.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }

    public static int IntOr(JsonNode? node, int fallback) => TryInt(node, out var v) ? v : fallback;

    /// <summary>A value as text: strings as they are, numbers and booleans as written; null when absent.</summary>
    public static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => node.ToJsonString(),
    };
}
