/*
 * Picks the JSON text of the classic targets once, in Load, and keeps it as a string to be served
 * unchanged. An override file is used only if it can be read and IsTable accepts it; otherwise the
 * embedded table is used.
 */
using System.Text.Json;

namespace PitLark.Server.Config;

/// <summary>The classic money targets the server hands out: the game's own table, or a file that replaces it.</summary>
public sealed class ClassicTargets(string json)
{
    public string Json { get; } = json;

    public static ClassicTargets Load(string? overrideFile, ILogger log)
    {
        if (!string.IsNullOrWhiteSpace(overrideFile))
        {
            try
            {
                // A missing file raises an IOException too, so it falls back like a locked one.
                // Other kinds of exception leave Load.
                var text = File.ReadAllText(overrideFile);
                if (IsTable(text)) return new ClassicTargets(text.Trim());
                log.LogError("Classic targets file {File} is not a JSON array of whole numbers; the game's own table is served", overrideFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError("Classic targets file {File} could not be read ({Reason}); the game's own table is served", overrideFile, e.Message);
            }
        }
        return new ClassicTargets(Battles.StageCatalog.Read(typeof(ClassicTargets).Assembly, "content/classic/pitlark_classic_target.json").Trim());
    }

    public static bool IsTable(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // [100, 250] passes; an empty array, [1.5], an object or a number beyond the int range
            // such as 3000000000 does not.
            return doc.RootElement.ValueKind == JsonValueKind.Array && doc.RootElement.GetArrayLength() > 0
                && doc.RootElement.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _));
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
