using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace PitLark.Levels;

/// <summary>One item record of a level text: which template, where, and its settings.</summary>
public sealed class LevelItemRecord
{
    /// <summary>The record's number in the text: 1 for the first item (record 0 is the background).</summary>
    public int recordNumber;
    public int templateIndex;
    public Vector3 position;

    /// <summary>The settings JSON as written, or null when the record has only four fields.</summary>
    public string? settingsJson;

    /// <summary>The parsed settings object, or null when the record has none.</summary>
    public JsonElement? settings;
}

/// <summary>What was wrong with a level text, and where.</summary>
public sealed class LevelError
{
    public const int WHOLE_FILE = -1;

    public LevelError(string resourceName, int recordNumber, string problem)
    {
        this.resourceName = resourceName;
        this.recordNumber = recordNumber;
        this.problem = problem;
    }

    public readonly string resourceName;

    /// <summary>The record at fault (0 is the background record), or <see cref="WHOLE_FILE"/>.</summary>
    public readonly int recordNumber;

    public readonly string problem;

    public string message => recordNumber == WHOLE_FILE
        ? "Level \"" + resourceName + "\": " + problem
        : "Level \"" + resourceName + "\", record " + recordNumber.ToString(CultureInfo.InvariantCulture) + ": " + problem;

    public override string ToString() => message;
}

/// <summary>
/// A level text read completely and checked. The field is built only from a plan, so a text with a bad
/// record builds nothing. Parsing needs no screen, which lets the level tool validate files with it.
/// </summary>
/// <remarks>
/// The text: records split by '@', fields by '|'. Record 0 is the background: in a classic file the whole
/// record when the text is shorter than 10 characters, else its first field; in a challenge file exactly
/// the background and the settings JSON. Every later record is "template|x|y|z|settings JSON", the
/// settings being needed only by templates that carry an item record.
/// </remarks>
public sealed class LevelPlan
{
    /// <summary>Classic level files there are; higher levels reuse them.</summary>
    public const int CLASSIC_FILE_COUNT = 250;

    /// <summary>Stage settings keys the parser itself reads.</summary>
    public const string AUTO_DESTROY_LIST = "autoDestroyList";
    public const string AUTO_DESTROY_INTERVAL = "autoDestroyInterval";

    public string resourceName = "";
    public bool isChallenge;
    public string background = "";

    /// <summary>The stage settings JSON of a challenge file; null for a classic file.</summary>
    public string? settingsJson;

    /// <summary>How many auto-destroy slots the stage settings ask for; 0 when they name no list.</summary>
    public int autoDestroySlotCount;

    public IReadOnlyList<LevelItemRecord> items = [];

    /// <summary>The parsed stage settings of a challenge file; null for a classic file.</summary>
    public JsonElement? settings;

    /// <summary>The classic file that a level number plays: levels above the last file start again at file 2.</summary>
    public static int classicFileNumber(int levelIndex) =>
        levelIndex <= CLASSIC_FILE_COUNT
            ? levelIndex
            : levelIndex % CLASSIC_FILE_COUNT + 1;

    public static string classicResourceName(int levelIndex) =>
        "classic/" + classicFileNumber(levelIndex).ToString(CultureInfo.InvariantCulture);

    public static string challengeResourceName(int challengeIndex) =>
        "challenge/" + challengeIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a level text. <paramref name="text"/> null means the resource was not found.
    /// <paramref name="templateCount"/> bounds the template numbers; pass -1 to leave them unchecked.
    /// <paramref name="schema"/> names the records whose fields the settings fill, so their values are
    /// checked against those fields' types; without one only the JSON and the auto-destroy keys are checked.
    /// Answers the plan, or null with the first problem in <paramref name="error"/>.
    /// </summary>
    /// <remarks>Nothing is thrown: any text gives a plan or one error.</remarks>
    public static LevelPlan? parse(string resourceName, string? text, bool isChallenge, int templateCount, out LevelError? error,
        LevelSchema? schema = null)
    {
        try
        {
            return parseText(resourceName, text, isChallenge, templateCount, out error, schema);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the parser's own must still end in an error panel, not a dead screen.
            error = new LevelError(resourceName, LevelError.WHOLE_FILE, "the level file could not be read (" + e.GetType().Name + ": " + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// As <see cref="parse(string, string?, bool, int, out LevelError?, LevelSchema?)"/>, from the file's bytes, which
    /// must be UTF-8 text (a byte order mark is allowed); <paramref name="bytes"/> null means the resource was not found.
    /// </summary>
    public static LevelPlan? parse(string resourceName, byte[]? bytes, bool isChallenge, int templateCount, out LevelError? error,
        LevelSchema? schema = null)
    {
        if (bytes == null) return parse(resourceName, (string?)null, isChallenge, templateCount, out error, schema);
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            error = new LevelError(resourceName, LevelError.WHOLE_FILE, "the level file is not UTF-8 text (byte "
                + e.Index.ToString(CultureInfo.InvariantCulture) + " does not decode)");
            return null;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return parse(resourceName, text, isChallenge, templateCount, out error, schema);
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static LevelPlan? parseText(string resourceName, string? text, bool isChallenge, int templateCount, out LevelError? error,
        LevelSchema? schema)
    {
        error = null;
        LevelError fail(int record, string problem)
        {
            return new LevelError(resourceName, record, problem);
        }

        if (text == null)
        {
            error = fail(LevelError.WHOLE_FILE, "the level file is missing");
            return null;
        }
        // Files may end with a line break from an editor; the format itself has no lines.
        text = text.TrimEnd();
        if (text.Length == 0)
        {
            error = fail(LevelError.WHOLE_FILE, "the level file is empty");
            return null;
        }

        var records = text.Split('@');
        var plan = new LevelPlan { resourceName = resourceName, isChallenge = isChallenge };

        if (isChallenge)
        {
            var head = records[0].Split('|');
            if (head.Length != 2)
            {
                error = fail(0, "expected the background and the settings JSON separated by \"|\", found "
                    + head.Length.ToString(CultureInfo.InvariantCulture) + (head.Length == 1 ? " field" : " fields"));
                return null;
            }
            plan.background = head[0];
            var problem = SettingsJson.parseObject(head[1], out var settings)
                ?? (schema == null ? checkAutoDestroyKeys(settings) : SettingsJson.check(settings, schema.challengeSettings));
            if (problem != null)
            {
                error = fail(0, problem);
                return null;
            }
            plan.settingsJson = head[1];
            plan.settings = settings;
            if (settings.TryGetProperty(AUTO_DESTROY_LIST, out var list) && list.ValueKind == JsonValueKind.Array)
                plan.autoDestroySlotCount = list.GetArrayLength();
            if (plan.autoDestroySlotCount > 0
                && settings.TryGetProperty(AUTO_DESTROY_INTERVAL, out var interval)
                && (interval.ValueKind != JsonValueKind.Number || interval.GetDouble() <= 0))
            {
                error = fail(0, "setting \"autoDestroyInterval\" must be above 0 when there are auto-destroy slots");
                return null;
            }
        }
        else
        {
            plan.background = text.Length < 10 ? records[0] : records[0].Split('|')[0];
        }
        if (plan.background.Trim().Length == 0)
        {
            error = fail(0, "the background name is empty");
            return null;
        }

        var items = new List<LevelItemRecord>(Math.Max(0, records.Length - 1));
        for (int r = 1; r < records.Length; r++)
        {
            var item = parseItem(records[r], r, templateCount, schema, out var problem);
            if (item == null)
            {
                error = fail(r, problem!);
                return null;
            }
            items.Add(item);
        }
        plan.items = items;
        return plan;
    }

    private static string? checkAutoDestroyKeys(JsonElement settings)
    {
        if (settings.TryGetProperty(AUTO_DESTROY_LIST, out var list) && list.ValueKind != JsonValueKind.Array)
            return "setting \"" + AUTO_DESTROY_LIST + "\" must be a list";
        if (settings.TryGetProperty(AUTO_DESTROY_INTERVAL, out var interval) && interval.ValueKind != JsonValueKind.Number)
            return "setting \"" + AUTO_DESTROY_INTERVAL + "\" must be a number";
        return null;
    }

    private static LevelItemRecord? parseItem(string record, int number, int templateCount, LevelSchema? schema, out string? problem)
    {
        problem = null;
        if (record.Trim().Length == 0)
        {
            problem = "the record is empty";
            return null;
        }
        var fields = record.Split('|');
        if (fields.Length < 4 || fields.Length > 5)
        {
            problem = "expected 5 fields (template|x|y|z|settings), found " + fields.Length.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int template))
        {
            problem = "the template number \"" + fields[0] + "\" is not a whole number";
            return null;
        }
        if (template < 0 || (templateCount >= 0 && template >= templateCount))
        {
            problem = "there is no item template " + template.ToString(CultureInfo.InvariantCulture)
                + (templateCount >= 0 ? " (templates 0 to " + (templateCount - 1).ToString(CultureInfo.InvariantCulture) + ")" : "");
            return null;
        }
        var position = new float[3];
        string[] axes = ["x", "y", "z"];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(fields[1 + i], NumberStyles.Float, CultureInfo.InvariantCulture, out position[i]) || !float.IsFinite(position[i]))
            {
                problem = axes[i] + " \"" + fields[1 + i] + "\" is not a number";
                return null;
            }
        }
        var item = new LevelItemRecord
        {
            recordNumber = number,
            templateIndex = template,
            position = new Vector3(position[0], position[1], position[2]),
        };
        if (fields.Length == 5)
        {
            problem = SettingsJson.parseObject(fields[4], out var settings)
                ?? (schema == null ? null : SettingsJson.check(settings, schema.itemSettings));
            if (problem != null) return null;
            item.settingsJson = fields[4];
            item.settings = settings;
        }
        return item;
    }
}
