using System.Text.Json.Nodes;
using PitLark.Game.Screens;
using static PitLark.Levels.ItemCatalog;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>Makes the classic levels, the challenge stages and the target table from one seed.</summary>
public static class Generator
{
    public const int DefaultSeed = 20240;
    /// <summary>Budget every classic level must hold, as a multiple of its money increment.</summary>
    public const float ClassicMargin = 1.5f;
    /// <summary>Budget the generator aims a classic level at, as a multiple of its increment.</summary>
    public const float ClassicAim = 1.65f;
    /// <summary>How much richer each variant of a level aims (variants redo levels the bot could not clear in time).</summary>
    public const float VariantAimStep = 0.12f;
    const int Attempts = 40;

    public sealed record Content(IReadOnlyList<string> Classic, IReadOnlyList<string> Challenge, string TargetTable);

    public static Content GenerateAll(int seed, IReadOnlyDictionary<int, int>? variants = null)
    {
        var layouts = ClassicLayouts(seed);
        var classic = Enumerable.Range(1, Targets.ClassicLevels)
            .Select(n => LevelText.Write(Classic(n, seed, layouts[n - 1], variants?.GetValueOrDefault(n) ?? 0))).ToList();
        var stageLayouts = LayoutSequence(seed, "challenge-layout", Targets.ChallengeStages);
        var challenge = Enumerable.Range(1, Targets.ChallengeStages)
            .Select(s => LevelText.Write(Challenge(s, seed, stageLayouts[s - 1]))).ToList();
        return new Content(classic, challenge, TargetTableText());
    }

    public static string TargetTableText() => "[" + string.Join(",", Targets.Table()) + "]";

    public static List<Layout> ClassicLayouts(int seed) => LayoutSequence(seed, "classic-layout", Targets.ClassicLevels);

    /// <summary>A layout per level, never one of the two before it.</summary>
    static List<Layout> LayoutSequence(int seed, string stream, int count)
    {
        var rng = Rng.For(seed, stream, 0);
        var all = Enum.GetValues<Layout>();
        var list = new List<Layout>();
        for (int i = 0; i < count; i++)
        {
            var options = all.Where(l => !list.Skip(Math.Max(0, i - 2)).Contains(l)).ToList();
            list.Add(rng.Pick(options));
        }
        return list;
    }

    // ---- classic ----

    /// <summary>
    /// Classic level <paramref name="level"/>. Variant 0 is the level as first made; a higher variant draws
    /// from a stream of its own and aims richer, for levels a player could not clear in time.
    /// </summary>
    public static LevelPlan Classic(int level, int seed, Layout layout, int variant = 0)
    {
        int increment = Targets.Increment(level);
        float d = (level - 1) / 249f;
        float ramp = Math.Clamp((level - 1) / 26f, 0f, 1f);
        float aim = ClassicAim + VariantAimStep * variant;
        float high = MathF.Max(MathF.Max(2.2f, 5f - 2.6f * ramp - 0.6f * d), aim + 0.4f);
        string stream = variant == 0 ? "classic" : "classic-v" + variant;
        LevelPlan? fallback = null;
        int fallbackMoney = -1;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rng = Rng.For(seed, stream, level * 100 + attempt);
            var builder = new FieldBuilder(rng, Layouts.Slots(layout, rng));
            Populate(builder, rng, ClassicRecipe(level, d, ramp, rng), d, level);
            Balance(builder, rng, d, level, 60, increment * aim, increment * high);
            Decorate(builder, rng, level >= 12 ? 0.1f + 0.28f * d : 0f, level, null);
            var plan = new LevelPlan("bg" + level % 5, null, builder.Items);
            int money = ValueBudget.Best(plan.Items, 60).Money;
            if (FieldRules.Check(plan.Items).Count == 0 && money >= increment * ClassicMargin)
                return plan;
            if (money > fallbackMoney) (fallback, fallbackMoney) = (plan, money);
        }
        return fallback!;
    }

    static Dictionary<int, int> ClassicRecipe(int n, float d, float ramp, Rng rng) => new()
    {
        [GOLD_50] = Math.Max(1, rng.Range(2, 6) - (int)(2 * d)),
        [GOLD_100] = rng.Range(2, 5),
        [GOLD_250] = 1 + (int)MathF.Round(2 * ramp) + rng.Range(0, 2),
        [GOLD_500] = n >= 3 ? (int)MathF.Round(0.5f + 1.5f * ramp) + rng.Range(0, 2) : 0,
        [GOLD_1000] = n >= 6 ? (int)MathF.Round(2f * ramp + d) + rng.Range(0, 2) : 0,
        [DIAMOND] = n >= 4 ? (int)MathF.Round(3 * ramp + 1.5f * d) + rng.Range(0, 2) : 0,
        [ROCK_SMALL] = 1 + (int)MathF.Round(2 * ramp + 3 * d) + rng.Range(0, 2),
        [ROCK_BIG] = n >= 2 ? (int)MathF.Round(0.6f + ramp + 3 * d) + rng.Range(0, 2) : 0,
        [MOUSE] = n >= 6 ? (int)MathF.Round(0.6f + 1.5f * d) + rng.Range(0, 2) : 0,
        [MOUSE_DIAMOND] = n >= 10 ? (int)MathF.Round(0.3f + 1.5f * d) + rng.Range(0, 2) : 0,
        [MYSTERY_BOX] = n >= 4 ? 1 + rng.Range(0, 2) + (int)MathF.Round(d) : 0,
        [BOOM] = n >= 15 ? (int)MathF.Round(0.5f + 1.5f * d) + rng.Range(0, 2) : 0,
    };

    // ---- challenge ----

    static readonly int[] Clocks = [45, 60, 60, 60, 75, 90];

    public static LevelPlan Challenge(int stage, int seed, Layout layout)
    {
        float d = (stage - 1) / 249f;
        LevelPlan? fallback = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rng = Rng.For(seed, "challenge", stage * 100 + attempt);
            int timer = stage <= 3 ? 60 : rng.Pick(Clocks);
            float richness = (1800f + 38f * stage) * timer / 60f;
            var builder = new FieldBuilder(rng, Layouts.Slots(layout, rng));
            var recipe = ClassicRecipe(Math.Min(250, 4 + stage), d, Math.Min(1f, 0.35f + d), rng);
            if (stage == 1) recipe = new() { [GOLD_50] = 3, [GOLD_100] = 3, [GOLD_250] = 2, [ROCK_SMALL] = 1, [ROCK_BIG] = 1 };
            if (stage == 2) recipe[ROCK_SMALL] = Math.Max(recipe[ROCK_SMALL], 3);
            if (stage == 1) TutorialLines(builder);
            Populate(builder, rng, recipe, d, stage);
            Balance(builder, rng, d, stage, timer, richness, richness * 1.3f);

            var destroy = new List<PlacedItem>();
            if (stage >= 6 && rng.Chance(0.25f + 0.25f * d))
            {
                var valuable = builder.Items.Where(i => ValueBudget.Money(i) >= 100).ToList();
                rng.Shuffle(valuable);
                destroy = valuable.Take(Math.Min(valuable.Count, rng.Range(2, 7))).ToList();
            }
            Decorate(builder, rng, stage >= 8 ? 0.08f + 0.25f * d : 0f, stage, destroy);

            int best = ValueBudget.Best(builder.Items, timer, i => destroy.Contains(i)).Money;
            float share = 0.45f + 0.19f * d;
            int target = (int)MathF.Floor(MathF.Min(best * share, best * 0.85f - Stars.ThreeStarSurplus) / 50f) * 50;
            target = Math.Max(target, 300);

            var settings = new JsonObject
            {
                ["timerVal"] = timer,
                ["earningRequired"] = target,
                ["podRotationSpeed"] = stage == 1 ? 1.1 : Math.Round(Math.Clamp(1.1 + 0.8 * d + rng.Range(-0.1f, 0.25f), 1.0, 2.2) * 20) / 20,
            };
            foreach (var (flag, on) in RequiredItems(stage, builder.Items, rng))
                settings[flag] = on;
            if (destroy.Count > 0)
            {
                settings["autoDestroyList"] = new JsonArray(Enumerable.Range(0, destroy.Count).Select(i => (JsonNode)i).ToArray());
                settings["autoDestroyStart"] = rng.Range(4, 11);
                settings["autoDestroyInterval"] = rng.Range(3, 8);
            }
            var plan = new LevelPlan("cbg" + (stage - 1) % 6, settings, builder.Items);
            if (Validator.CheckChallenge(stage, plan).Count == 0)
                return plan;
            fallback ??= plan;
        }
        return fallback!;
    }

    /// <summary>Stage 1's tutorial stops the swing on two lines; gold waits on both, mirrored for either turning sense.</summary>
    static void TutorialLines(FieldBuilder builder)
    {
        foreach (float angle in new[] { -33.66f, 33.66f, 43.56f, -43.56f })
        {
            float a = angle * MathF.PI / 180f, dist = MathF.Abs(angle) < 40 ? 5.2f : 3.9f;
            var p = FieldRules.Origin + new System.Numerics.Vector2(MathF.Sin(a), -MathF.Cos(a)) * dist;
            int template = MathF.Abs(angle) < 40 ? GOLD_250 : GOLD_100;
            if (builder.Fits(template, p)) builder.Add(template, p);
        }
    }

    static readonly string[] Flags = ["isItemLucky", "isItemStrength", "isItemBoostGold", "isItemBoostRock", "isItemBoostDiamond"];

    /// <summary>The shop offers what suits the field; every stage offers at least one item, and stage 1 strength.</summary>
    static IEnumerable<(string, bool)> RequiredItems(int stage, IReadOnlyList<PlacedItem> items, Rng rng)
    {
        var set = new HashSet<string>();
        if (stage == 1) set.Add("isItemStrength");
        else
        {
            float Sum(Func<ItemTemplate, bool> f) => items.Where(i => f(FieldRules.Template(i))).Sum(i => (float)ValueBudget.Money(i) + 1);
            var weights = new (string Flag, float Weight)[]
            {
                ("isItemLucky", items.Count(i => i.Template == MYSTERY_BOX) * 400f),
                ("isItemStrength", items.Where(i => ValueBudget.SlowDown(i) >= 5).Sum(i => (float)ValueBudget.Money(i))),
                ("isItemBoostGold", Sum(t => t.kind == "gold")),
                ("isItemBoostRock", Sum(t => t.kind is "rock" or "mouse") * 20),
                ("isItemBoostDiamond", Sum(t => t.kind is "diamond" or "mousediamond")),
            };
            var ranked = weights.OrderByDescending(w => w.Weight * rng.Range(0.6f, 1.4f)).ToList();
            set.Add(ranked[0].Flag);
            if (rng.Chance(0.3f)) set.Add(ranked[1].Flag);
        }
        return Flags.Select(f => (f, set.Contains(f)));
    }

    // ---- shared field making ----

    static (float Lo, float Hi) Band(int template, float d) => template switch
    {
        GOLD_50 => (-1.8f, 2.8f),
        GOLD_100 => (-2.8f, 2.6f),
        GOLD_250 => (-3.8f, 1.8f - d),
        GOLD_500 => (-4.6f, 0.2f - 1.2f * d),
        GOLD_1000 => (-4.8f, -1.2f - 1.5f * d),
        ROCK_SMALL => (-3.5f, 2.6f),
        ROCK_BIG => (-4.5f, 1.8f),
        DIAMOND => (-4.8f, 1.5f - 2.5f * d),
        _ => (-4.6f, 1.5f),
    };

    // Heaviest first so the big nuggets find room deep down before the small things fill it.
    static readonly int[] PlacingOrder = [GOLD_1000, GOLD_500, ROCK_BIG, GOLD_250, MYSTERY_BOX, GOLD_100, ROCK_SMALL, DIAMOND, GOLD_50];

    static void Populate(FieldBuilder b, Rng rng, Dictionary<int, int> recipe, float d, int n)
    {
        int Count(int t) => recipe.TryGetValue(t, out int c) ? c : 0;
        for (int i = 0; i < Count(MOUSE) + Count(MOUSE_DIAMOND); i++)
        {
            int t = i < Count(MOUSE) ? MOUSE : MOUSE_DIAMOND;
            for (int tries = 0; tries < 80; tries++)
            {
                float walk = MathF.Round(rng.Range(1f, 3f), 1);
                var p = new System.Numerics.Vector2(MathF.Round(rng.Range(-8f + walk, 8f - walk), 2), MathF.Round(rng.Range(-4.3f, 0.9f), 2));
                if (!b.Fits(t, p, walk)) continue;
                var json = new JsonObject
                {
                    ["speed"] = Math.Round(0.8 + 1.6 * d + rng.Range(0f, 0.5f), 2),
                    ["radius"] = walk,
                };
                if (rng.Chance(0.5f)) json["faceToRightFirst"] = false;
                b.Add(t, p, json);
                break;
            }
        }

        var placedGold = new List<PlacedItem>();
        int shields = 0;
        foreach (int t in PlacingOrder)
        {
            for (int i = 0; i < Count(t); i++)
            {
                if (t is ROCK_SMALL or ROCK_BIG && placedGold.Count > 0 && rng.Chance(0.3f + 0.4f * d))
                {
                    // Rocks in the way of the best catches.
                    var guarded = placedGold.OrderByDescending(g => ValueBudget.Money(g) * rng.Value()).First();
                    if (b.PlaceInTheWay(t, guarded) is not null) { shields++; continue; }
                }
                var (lo, hi) = Band(t, d);
                var item = b.PlaceInBand(t, lo, hi, t == MYSTERY_BOX ? MysteryBox(rng, d) : null);
                if (item is not null && t is GOLD_500 or GOLD_1000 or DIAMOND or GOLD_250)
                    placedGold.Add(item);
            }
        }

        for (int i = 0; i < Count(BOOM); i++)
        {
            var clusterMembers = b.Items.Where(it => ValueBudget.Money(it) >= 50 && !FieldRules.IsMouse(it)).ToList();
            if (clusterMembers.Count == 0) break;
            // Beside the item with the most neighbours: a barrel there is a temptation, not a gift.
            var anchor = clusterMembers.OrderByDescending(a => b.Items.Count(o => Dist(a, o) < 2.5f) + rng.Value()).First();
            b.PlaceBeside(BOOM, anchor, 0.1f, 0.8f);
        }
    }

    static float Dist(PlacedItem a, PlacedItem b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    static JsonObject MysteryBox(Rng rng, float d)
    {
        float roll = rng.Value();
        if (roll < 0.07f) return new JsonObject { ["boxType"] = 1 };
        if (roll < 0.14f) return new JsonObject { ["boxType"] = 2 };
        if (roll < 0.19f) return new JsonObject { ["boxType"] = 3 };
        int dollar = rng.Chance(0.12f) ? rng.Range(50, 81) * 10 : rng.Range(3, 16 + (int)(50 * d)) * 10;
        return new JsonObject { ["boxType"] = 0, ["dollar"] = dollar };
    }

    /// <summary>Adds or removes catches until the budget lies between <paramref name="low"/> and <paramref name="high"/>.</summary>
    static void Balance(FieldBuilder b, Rng rng, float d, int n, float seconds, float low, float high)
    {
        int[] rich = n < 5 ? [GOLD_250, GOLD_250, GOLD_500]
            : n < 15 ? [DIAMOND, GOLD_500, GOLD_1000, GOLD_250]
            : [DIAMOND, DIAMOND, DIAMOND, GOLD_500, GOLD_1000];
        for (int step = 0; step < 60 && ValueBudget.Best(b.Items, seconds).Money < low; step++)
        {
            int t = rng.Pick(rich);
            // Quick diamonds are what makes a rich level's money reachable in time.
            var (lo, hi) = t == DIAMOND ? (-3.5f, 2.2f) : Band(t, d);
            b.PlaceInBand(t, lo, hi);
        }
        for (int step = 0; step < 30; step++)
        {
            if (ValueBudget.Best(b.Items, seconds).Money <= high) break;
            var removable = b.Items.Where(i => ValueBudget.Money(i) >= 100 && !FieldRules.IsMouse(i)).ToList();
            if (removable.Count == 0) break;
            var victim = rng.Pick(removable);
            int at = b.Items.IndexOf(victim);
            b.Items.RemoveAt(at);
            if (ValueBudget.Best(b.Items, seconds).Money < low)
            {
                b.Items.Insert(at, victim);
                break;
            }
        }
    }

    /// <summary>Hidden blinking on a share of the catches, and the auto-destroy slots of a stage.</summary>
    static void Decorate(FieldBuilder b, Rng rng, float hiddenShare, int n, List<PlacedItem>? destroy)
    {
        foreach (var item in b.Items)
        {
            var t = FieldRules.Template(item);
            if (t.itemClass == ItemClass.Boom || t.kind == "rock") continue;
            if (!rng.Chance(hiddenShare)) continue;
            item.Settings["isHiddenItem"] = true;
            if (rng.Chance(0.5f)) item.Settings["hiddenInterval"] = Math.Round(rng.Range(1.5f, 3f), 1);
        }
        if (destroy is null) return;
        for (int slot = 0; slot < destroy.Count; slot++)
            destroy[slot].Settings["autoDestroyItemIndex"] = slot;
    }
}
