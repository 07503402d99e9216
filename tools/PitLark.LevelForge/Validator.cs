/*
 * Vets level files and returns the problems found as lists of messages, an empty list meaning that
 * nothing was found. The entry points that take text parse it into the tool's plan, compare that
 * plan with what the game's own loader reads, and then check the plan itself. Both plan checks
 * test structure first and run the greedy money estimate of ValueBudget only when that turned up
 * nothing. Separate checks cover the difficulty curve over many levels and the stored target
 * table. The star thresholds defined here also decide how much money a stage must hold.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PitLark.Game.Screens;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>Star grades of a won stage: more than 300 over the target gives two, more than 700 three.</summary>
public static class Stars
{
    public const int TwoStarSurplus = 301;
    public const int ThreeStarSurplus = 701;

    /// <summary>
    /// Anything below 301, even a negative surplus, grades 1, so the caller must already know the
    /// stage is won. 300 gives 1, 301 and 700 give 2, 701 gives 3.
    /// </summary>
    public static int For(int surplus) => surplus >= ThreeStarSurplus ? 3 : surplus >= TwoStarSurplus ? 2 : 1;
}

/// <summary>Checks level texts against the layout rules and the money they must make reachable.</summary>
public static class Validator
{
    public static readonly string[] ItemFlags = ["isItemLucky", "isItemStrength", "isItemBoostGold", "isItemBoostRock", "isItemBoostDiamond"];

    public static List<string> CheckClassicText(int level, string text)
    {
        LevelPlan plan;
        // Without a plan nothing further can be checked, so a format error is returned as the only
        // problem.
        try { plan = LevelText.Parse(text, challenge: false); }
        catch (LevelFormatException e) { return [e.Message]; }
        // Both lists are joined, so a disagreement with the game's loader does not hide problems
        // of the plan itself.
        return [.. GameReads($"classic/{level}", text, plan), .. CheckClassic(level, plan)];
    }

    /// <summary>The game's own loader must read the text into the same items before the field is built.</summary>
    static List<string> GameReads(string name, string text, LevelPlan plan)
    {
        // Only a plan with settings is read as a challenge, so the game's loader gets the same
        // mode the text was parsed in.
        bool challenge = plan.Settings is not null;
        // The full name is needed: plain LevelPlan here is the tool's own type, not the game's.
        var game = PitLark.Levels.LevelPlan.parse(name, text, challenge, ItemCatalog.templates.Count, out var error, PitLark.Game.Play.StageLoader.schema);
        if (game is null) return [$"the game's loader refuses it: {error?.message}"];
        var problems = new List<string>();
        if (game.items.Count != plan.Items.Count)
            problems.Add($"the game's loader reads {game.items.Count} items, the tool {plan.Items.Count}");
        if (game.background != plan.Background)
            problems.Add($"the game's loader reads the background \"{game.background}\"");
        // An absent list, or a value that is no list, counts as zero slots; CheckChallenge reports
        // the wrong type.
        int slots = plan.Settings?["autoDestroyList"] is JsonArray list ? list.Count : 0;
        if (challenge && game.autoDestroySlotCount != slots)
            problems.Add($"the game's loader reads {game.autoDestroySlotCount} auto-destroy slots, the tool {slots}");
        return problems;
    }

    public static List<string> CheckClassic(int level, LevelPlan plan)
    {
        var problems = FieldRules.Check(plan.Items);
        // Backgrounds repeat every five levels: level 5 takes bg0, level 7 takes bg2.
        if (plan.Background != "bg" + level % 5)
            problems.Add($"background \"{plan.Background}\" should be \"bg{level % 5}\"");
        if (problems.Count > 0) return problems;
        // Only the money this level adds counts, not the carried total: level 2 needs 1195 - 650 =
        // 545.
        int increment = Targets.Increment(level);
        var minute = ValueBudget.Best(plan.Items, 60);
        float lean = Difficulty.LeanestShare * Difficulty.Generosity(level) * increment;
        if (minute.Money < lean)
            problems.Add($"the minute holds only {minute.Money} by the estimate, less than {lean:0} for the increment {increment}");
        // Best keeps collecting after the goal, so this is the same run as above, now noting when
        // the increment was reached. If it never was, the value is infinity and the first test
        // below catches it.
        float seconds = ClassicSeconds(level, plan);
        if (seconds > Difficulty.EstimateLatest)
            problems.Add($"the estimate brings the increment {increment} only by second {seconds:0.0} of 60 (at most {Difficulty.EstimateLatest:0})");
        else if (MathF.Abs(seconds - Difficulty.EstimateAim(Difficulty.ClassicAim(level))) > Difficulty.EstimateSpread * Difficulty.EstimateAim(Difficulty.ClassicAim(level)))
            problems.Add($"the estimate brings the increment by second {seconds:0.0}, far off the curve's {Difficulty.EstimateAim(Difficulty.ClassicAim(level)):0.0}");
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
        // The prefix test must come first, since the slice from index 3 would throw on a shorter
        // name. A bare "cbg" leaves nothing to parse and is reported.
        if (!plan.Background.StartsWith("cbg", StringComparison.Ordinal) || !int.TryParse(plan.Background[3..], out int bg) || bg is < 0 or > 5)
            problems.Add($"background \"{plan.Background}\" is not one of cbg0..cbg5");

        // A missing or non-numeric value becomes null, and "is not > 0" below holds for null as
        // well as for zero and negatives, so one test covers them all.
        int? timer = Int(s, "timerVal"), target = Int(s, "earningRequired");
        float? swing = Float(s, "podRotationSpeed");
        if (timer is not > 0) problems.Add("settings: timerVal must be a positive integer");
        if (target is not > 0) problems.Add("settings: earningRequired must be a positive integer");
        if (swing is not > 0) problems.Add("settings: podRotationSpeed must be positive");
        if (stage == 1 && swing is { } sw && MathF.Abs(sw - 1.1f) > 1e-6f)
            problems.Add("settings: stage 1 swings at podRotationSpeed 1.1 for its tutorial");
        // A flag may be absent, which counts as not set; only a present value of another type is
        // reported.
        foreach (var flag in ItemFlags)
            if (s[flag] is { } node && node.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                problems.Add($"settings: {flag} must be true or false");
        if (!ItemFlags.Any(f => s[f] is JsonValue v && v.GetValueKind() == JsonValueKind.True))
            problems.Add("settings: the stage requires no item, so the shop has none to feature");

        // Stays 0 without a usable list, so an item that names a slot below 50 is then reported.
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
            // An item with no index, or one of 50 and up, does not blow up by itself; the estimate
            // below uses the same limit. With 3 slots, 0 to 2 are valid, -1 and 3 to 49 are
            // reported, and 50 is skipped.
            if (plan.Items[i].Get<int>("autoDestroyItemIndex") is not { } slot || slot >= 50) continue;
            if (slot < 0 || slot >= slots) problems.Add($"record {i + 1}: auto-destroy slot {slot} is not in the stage's {slots} slots");
            else if (!used.Add(slot)) problems.Add($"record {i + 1}: auto-destroy slot {slot} is taken twice");
        }
        // The estimate needs a usable timer and target, and slot numbers that can be relied on to
        // leave items out.
        if (problems.Count > 0 || timer is null || target is null) return problems;

        // Items that blow up by themselves are no part of what the player can count on.
        var est = ValueBudget.Best(plan.Items, timer.Value, i => i.Get<int>("autoDestroyItemIndex") is < 50, goal: target.Value);
        // A target never reached has infinite GoalSeconds and so fails here too.
        if (est.GoalSeconds > Difficulty.StageLatestShare * timer.Value)
            problems.Add($"the estimate reaches the target {target} only by second {est.GoalSeconds:0.0} of {timer}");
        // Money is what the whole clock brings, not just the sum at the goal. For a target of 1000
        // the estimate must hold at least 1301.
        if (est.Money - target.Value < Stars.TwoStarSurplus)
            problems.Add($"two stars ({target + Stars.TwoStarSurplus}) are out of reach of the estimate {est.Money}");
        return problems;
    }

    /// <summary>
    /// The curve over bands of 25: each band's median may lie below the one before by no more than
    /// <paramref name="tolerance"/>, and the last band must lie above the first.
    /// </summary>
    public static List<string> CheckCurve(string what, IReadOnlyList<float> values, float tolerance)
    {
        // Chunk leaves a shorter last band when the count does not divide evenly, and its median
        // counts like the others.
        var medians = values.Chunk(Difficulty.BandLength).Select(b => Report.Median(b)).ToList();
        var problems = new List<string>();
        for (int i = 1; i < medians.Count; i++)
            if (medians[i] < medians[i - 1] - tolerance)
                problems.Add($"{what}: band {i * Difficulty.BandLength + 1}-{(i + 1) * Difficulty.BandLength} has the median {medians[i]:0.##}, " +
                    $"below the band before ({medians[i - 1]:0.##}) by more than {tolerance:0.##}");
        // Bands are compared only with their neighbour above, so many small drops could each pass;
        // this test catches a curve that ends no higher than it began. Fewer than two bands give
        // no problems.
        if (medians.Count > 1 && medians[^1] <= medians[0])
            problems.Add($"{what}: the last band ({medians[^1]:0.##}) is no harder than the first ({medians[0]:0.##})");
        return problems;
    }

    /// <summary>Seconds the quick estimate needs for a classic level's increment.</summary>
    public static float ClassicSeconds(int level, LevelPlan plan) =>
        ValueBudget.Best(plan.Items, 60, goal: Targets.Increment(level)).GoalSeconds;

    /// <summary>Share of its clock the quick estimate needs for a stage's target, the items that blow up by themselves not counted.</summary>
    public static float StageShare(LevelPlan plan)
    {
        // Missing settings fall back to 60 seconds and a target of 0, which counts as reached at
        // once and gives a share of 0. A target never reached gives infinity.
        int timer = Json.Read<int>(plan.Settings!, "timerVal") ?? 60, target = Json.Read<int>(plan.Settings!, "earningRequired") ?? 0;
        return ValueBudget.Best(plan.Items, timer, i => i.Get<int>("autoDestroyItemIndex") is < 50, goal: target).GoalSeconds / timer;
    }

    /// <summary>
    /// The kind is tested before reading, so a string, a boolean, a list or an absent key gives
    /// null.
    /// </summary>
    static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? Json.Read<int>(o, key) : null;

    static float? Float(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? Json.Read<float>(o, key) : null;

    public static List<string> CheckTargetTable(string json)
    {
        int[]? table;
        try { table = JsonSerializer.Deserialize<int[]>(json); }
        catch (JsonException e) { return [$"target table: not a JSON array of integers ({e.Message})"]; }
        // The JSON text "null" deserializes to null without an exception. The length must be 251,
        // or the loop below could index past the end.
        if (table is null || table.Length != Targets.ClassicLevels + 1)
            return [$"target table: expected {Targets.ClassicLevels + 1} elements"];
        var problems = new List<string>();
        // Starts at 1 because element 0 belongs to no level and may hold anything. Level 3, for
        // example, must read 270 * 1 + 545 * 3 + 105 = 2010.
        for (int level = 1; level <= Targets.ClassicLevels; level++)
            if (table[level] != Targets.Classic(level))
                problems.Add($"target table: level {level} reads {table[level]}, the formula gives {Targets.Classic(level)}");
        return problems;
    }
}
