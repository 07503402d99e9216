using System.Text.Json;
using System.Text.Json.Nodes;
using PitLark.Game.Screens;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>Star grades of a won stage: more than 300 over the target gives two, more than 700 three.</summary>
public static class Stars
{
    public const int ThreeStarSurplus = 701;
    /// <summary>Three stars must be within reach of a good player, but take most of what the field holds.</summary>
    public const float ThreeStarReach = 0.85f;
    public const float ThreeStarFloor = 0.5f;
}

/// <summary>Checks level texts against the layout rules and the money they must make reachable.</summary>
public static class Validator
{
    public static readonly string[] ItemFlags = ["isItemLucky", "isItemStrength", "isItemBoostGold", "isItemBoostRock", "isItemBoostDiamond"];

    public static List<string> CheckClassicText(int level, string text)
    {
        LevelPlan plan;
        try { plan = LevelText.Parse(text, challenge: false); }
        catch (LevelFormatException e) { return [e.Message]; }
        return [.. GameReads($"classic/{level}", text, plan), .. CheckClassic(level, plan)];
    }

    /// <summary>The game's own loader must read the text into the same items before the field is built.</summary>
    static List<string> GameReads(string name, string text, LevelPlan plan)
    {
        bool challenge = plan.Settings is not null;
        var game = PitLark.Levels.LevelPlan.parse(name, text, challenge, ItemCatalog.templates.Count, out var error, PitLark.Game.Play.StageLoader.schema);
        if (game is null) return [$"the game's loader refuses it: {error?.message}"];
        var problems = new List<string>();
        if (game.items.Count != plan.Items.Count)
            problems.Add($"the game's loader reads {game.items.Count} items, the tool {plan.Items.Count}");
        if (game.background != plan.Background)
            problems.Add($"the game's loader reads the background \"{game.background}\"");
        int slots = plan.Settings?["autoDestroyList"] is JsonArray list ? list.Count : 0;
        if (challenge && game.autoDestroySlotCount != slots)
            problems.Add($"the game's loader reads {game.autoDestroySlotCount} auto-destroy slots, the tool {slots}");
        return problems;
    }

    public static List<string> CheckClassic(int level, LevelPlan plan)
    {
        var problems = FieldRules.Check(plan.Items);
        if (plan.Background != "bg" + level % 5)
            problems.Add($"background \"{plan.Background}\" should be \"bg{level % 5}\"");
        if (problems.Count > 0) return problems;
        int increment = Targets.Increment(level);
        int money = ValueBudget.Best(plan.Items, 60).Money;
        if (money < increment * Generator.ClassicMargin)
            problems.Add($"budget {money} in 60 s is below {Generator.ClassicMargin} x the increment {increment}");
        return problems;
    }

    public static List<string> CheckChallengeText(int stage, string text)
    {
        LevelPlan plan;
        try { plan = LevelText.Parse(text, challenge: true); }
        catch (LevelFormatException e) { return [e.Message]; }
        return [.. GameReads($"challenge/{stage}", text, plan), .. CheckChallenge(stage, plan)];
    }

    public static List<string> CheckChallenge(int stage, LevelPlan plan)
    {
        var problems = FieldRules.Check(plan.Items);
        var s = plan.Settings!;
        if (!plan.Background.StartsWith("cbg", StringComparison.Ordinal) || !int.TryParse(plan.Background[3..], out int bg) || bg is < 0 or > 5)
            problems.Add($"background \"{plan.Background}\" is not one of cbg0..cbg5");

        int? timer = Int(s, "timerVal"), target = Int(s, "earningRequired");
        float? swing = Float(s, "podRotationSpeed");
        if (timer is not > 0) problems.Add("settings: timerVal must be a positive integer");
        if (target is not > 0) problems.Add("settings: earningRequired must be a positive integer");
        if (swing is not > 0) problems.Add("settings: podRotationSpeed must be positive");
        if (stage == 1 && swing is { } sw && MathF.Abs(sw - 1.1f) > 1e-6f)
            problems.Add("settings: stage 1 swings at podRotationSpeed 1.1 for its tutorial");
        foreach (var flag in ItemFlags)
            if (s[flag] is { } node && node.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                problems.Add($"settings: {flag} must be true or false");
        if (!ItemFlags.Any(f => s[f] is JsonValue v && v.GetValueKind() == JsonValueKind.True))
            problems.Add("settings: the stage requires no item, so the shop has none to feature");

        int slots = 0;
        if (s["autoDestroyList"] is { } list)
        {
            if (list is JsonArray array) slots = array.Count;
            else problems.Add("settings: autoDestroyList must be a list");
            foreach (var key in new[] { "autoDestroyStart", "autoDestroyInterval" })
                if (s[key] is not null && Float(s, key) is not > 0)
                    problems.Add($"settings: {key} must be positive");
        }
        var used = new HashSet<int>();
        for (int i = 0; i < plan.Items.Count; i++)
        {
            if (plan.Items[i].Get<int>("autoDestroyItemIndex") is not { } slot || slot >= 50) continue;
            if (slot < 0 || slot >= slots) problems.Add($"record {i + 1}: auto-destroy slot {slot} is not in the stage's {slots} slots");
            else if (!used.Add(slot)) problems.Add($"record {i + 1}: auto-destroy slot {slot} is taken twice");
        }
        if (problems.Count > 0 || timer is null || target is null) return problems;

        // Items that blow up by themselves are no part of what the player can count on.
        int best = ValueBudget.Best(plan.Items, timer.Value, i => i.Get<int>("autoDestroyItemIndex") is < 50).Money;
        if (best < target.Value * Generator.ClassicMargin)
            problems.Add($"budget {best} in {timer} s is below {Generator.ClassicMargin} x the target {target}");
        if (best * Stars.ThreeStarReach < target.Value + Stars.ThreeStarSurplus)
            problems.Add($"three stars ({target + Stars.ThreeStarSurplus}) are out of reach of the budget {best}");
        if (target.Value + Stars.ThreeStarSurplus < best * Stars.ThreeStarFloor)
            problems.Add($"three stars ({target + Stars.ThreeStarSurplus}) are too easy for the budget {best}");
        return problems;
    }

    static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? Json.Read<int>(o, key) : null;

    static float? Float(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? Json.Read<float>(o, key) : null;

    public static List<string> CheckTargetTable(string json)
    {
        int[]? table;
        try { table = JsonSerializer.Deserialize<int[]>(json); }
        catch (JsonException e) { return [$"target table: not a JSON array of integers ({e.Message})"]; }
        if (table is null || table.Length != Targets.ClassicLevels + 1)
            return [$"target table: expected {Targets.ClassicLevels + 1} elements"];
        var problems = new List<string>();
        for (int level = 1; level <= Targets.ClassicLevels; level++)
            if (table[level] != Targets.Classic(level))
                problems.Add($"target table: level {level} reads {table[level]}, the formula gives {Targets.Classic(level)}");
        return problems;
    }
}
