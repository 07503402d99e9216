using System.Text.Json.Nodes;
using PitLark.Game.Screens;
using static PitLark.Levels.ItemCatalog;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>Makes the classic levels, the challenge stages and the target table from one seed.</summary>
public static class Generator
{
    public const int DefaultSeed = 20240;
    /// <summary>How much richer each variant of a level aims (variants redo levels the bot could not clear in time).</summary>
    const int Attempts = 40;
    /// <summary>Classic attempts: the bot check picks among variants afterwards, so the estimate need not be hit exactly.</summary>
    const int ClassicAttempts = 16;

    public sealed record Content(IReadOnlyList<string> Classic, IReadOnlyList<string> Challenge, string TargetTable);

    public static Content GenerateAll(int seed, Variants? variants = null)
    {
        var classic = new string[Targets.ClassicLevels];
        var challenge = new string[Targets.ChallengeStages];
        Parallel.For(0, Targets.ClassicLevels + Targets.ChallengeStages, i =>
        {
            if (i < Targets.ClassicLevels) classic[i] = Make(LevelKind.Classic, i + 1, seed, variants);
            else challenge[i - Targets.ClassicLevels] = Make(LevelKind.Stage, i - Targets.ClassicLevels + 1, seed, variants);
        });
        return new Content(classic, challenge, TargetTableText());
    }

    /// <summary>The text of one level or stage as the seed and its chosen variant make it.</summary>
    public static string Make(LevelKind kind, int n, int seed, Variants? variants = null, int? variant = null)
    {
        int v = variant ?? variants?.Get(kind, n) ?? 0;
        if (kind == LevelKind.Classic) return LevelText.Write(Classic(n, seed, ClassicLayouts(seed)[n - 1], v));
        var text = LevelText.Write(Challenge(n, seed, StageLayouts(seed)[n - 1], v));
        // The bot check's target, taken from the bot's play of this variant, stands over the estimate's.
        return variant is null && variants is not null && variants.StageTargets.TryGetValue(n, out int target)
            ? BotCheck.WithTarget(text, target) : text;
    }

    public static List<Layout> StageLayouts(int seed) => LayoutSequence(seed, "challenge-layout", Targets.ChallengeStages);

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
    /// Classic level <paramref name="level"/>, made for its place on the difficulty curve: the recipe and the set
    /// piece give the field its character, then catches come and go until the quick estimate needs the curve's
    /// seconds for the increment. Variant 0 is the level as first made; a higher variant draws from a stream
    /// of its own, for levels the bot found off the curve.
    /// </summary>
    public static LevelPlan Classic(int level, int seed, Layout layout, int variant = 0)
    {
        int increment = Targets.Increment(level);
        float h = Difficulty.Hardness(level);
        float ramp = Math.Clamp((level - 1) / 26f, 0f, 1f);
        var role = Difficulty.Role(level);
        var piece = Difficulty.ClassicSetPiece(level);
        float aim = Difficulty.EstimateAim(Difficulty.ClassicAim(level));
        float tolerance = 0.5f * Difficulty.ClassicTolerance(level) / Difficulty.EstimateSlope;
        string stream = variant == 0 ? "classic" : "classic-v" + variant;
        LevelPlan? closest = null;
        float closestMiss = float.MaxValue;
        for (int attempt = 0; attempt < ClassicAttempts; attempt++)
        {
            var rng = Rng.For(seed, stream, level * 100 + attempt);
            var builder = new FieldBuilder(rng, Layouts.Slots(layout, rng));
            var recipe = ClassicRecipe(level, h, ramp, role, rng);
            SetPieces.Place(builder, rng, piece, h, level, recipe);
            Populate(builder, rng, recipe, h, ShieldChance(role, h));
            AimAt(builder, rng, h, level, piece, increment, aim - tolerance, aim + tolerance);
            Decorate(builder, rng, HiddenShare(level, h, role), level, null);
            var plan = new LevelPlan("bg" + level % 5, null, builder.Items);
            if (FieldRules.Check(plan.Items).Count > 0) continue;
            float miss = MathF.Abs(ValueBudget.Best(plan.Items, 60, goal: increment).GoalSeconds - aim);
            if (miss <= tolerance) return plan;
            if (miss < closestMiss) (closest, closestMiss) = (plan, miss);
        }
        return closest ?? throw new InvalidOperationException($"classic/{level}: no attempt keeps the layout rules");
    }

    /// <summary>Chance that a rock goes in the way of a rich catch: rare early, common late, more on a hard level.</summary>
    static float ShieldChance(LevelRole role, float h) =>
        Math.Clamp(0.15f + 0.55f * h + role switch { LevelRole.Hard => 0.2f, LevelRole.Rest => -0.2f, _ => 0f }, 0f, 0.9f);

    static float HiddenShare(int level, float h, LevelRole role) =>
        level < 12 ? 0f : (0.08f + 0.3f * h) * (role == LevelRole.Rest ? 0.5f : 1f);

    /// <summary>
    /// The field's make-up at its place on the curve: generous small gold near the top early; later fewer
    /// small nuggets, more rocks, mice, diamond mice, bags and barrels. A hard level adds hazards, a rest takes
    /// them away and gives small gold back.
    /// </summary>
    static Dictionary<int, int> ClassicRecipe(int n, float h, float ramp, LevelRole role, Rng rng)
    {
        int hard = role == LevelRole.Hard ? 1 : 0, rest = role == LevelRole.Rest ? 1 : 0;
        return new()
        {
            [GOLD_50] = Math.Max(1, rng.Range(3, 6) - (int)(3 * h) + rest),
            [GOLD_100] = Math.Max(1, rng.Range(2, 5) - (int)(2 * h) + rest),
            [GOLD_250] = 1 + (int)MathF.Round(2 * ramp) + rng.Range(0, 2),
            [GOLD_500] = n >= 3 ? (int)MathF.Round(0.5f + 1.5f * ramp) + rng.Range(0, 2) : 0,
            [GOLD_1000] = n >= 6 ? (int)MathF.Round(1.5f * ramp + 1.5f * h) + rng.Range(0, 2) : 0,
            [DIAMOND] = n >= 4 ? (int)MathF.Round(2 * ramp + 1.5f * h) + rng.Range(0, 2) : 0,
            [ROCK_SMALL] = Math.Max(0, 1 + (int)MathF.Round(2 * ramp + 3 * h) + rng.Range(0, 2) + hard - rest),
            [ROCK_BIG] = n >= 2 ? Math.Max(0, (int)MathF.Round(0.6f + ramp + 3.5f * h) + rng.Range(0, 2) + hard - rest) : 0,
            [MOUSE] = n >= 6 ? Math.Max(0, (int)MathF.Round(0.6f + 2f * h) + rng.Range(0, 2) + hard - rest) : 0,
            [MOUSE_DIAMOND] = n >= 10 ? Math.Max(0, (int)MathF.Round(0.3f + 2f * h) + rng.Range(0, 2) - rest) : 0,
            [MYSTERY_BOX] = n >= 4 ? 1 + rng.Range(0, 2) + (int)MathF.Round(h) : 0,
            [BOOM] = n >= 15 && rest == 0 ? (int)MathF.Round(0.5f + 1.5f * h) + rng.Range(0, 2) + hard : 0,
        };
    }

    /// <summary>
    /// Adds catches while the estimate needs longer than <paramref name="slowest"/> for the increment, and while
    /// the whole minute holds less than the level's generosity (deep down, where they do not speed up the start);
    /// takes rich catches away, or late in the curve puts rocks in front of them, while it needs less than
    /// <paramref name="quickest"/>.
    /// </summary>
    static void AimAt(FieldBuilder b, Rng rng, float h, int n, SetPiece piece, int increment, float quickest, float slowest)
    {
        int[] rich = piece == SetPiece.GoldField ? [GOLD_250, GOLD_500, DIAMOND]
            : n < 5 ? [GOLD_250, GOLD_250, GOLD_500]
            : n < 15 ? [DIAMOND, GOLD_500, GOLD_1000, GOLD_250]
            : [DIAMOND, DIAMOND, GOLD_500, GOLD_1000, GOLD_1000];
        int[] filler = n < 15 ? [GOLD_50, GOLD_100, GOLD_100, GOLD_250] : [GOLD_100, GOLD_250, GOLD_500];
        float floor = Difficulty.Generosity(n) * increment;
        int misses = 0;
        for (int step = 0; step < 120; step++)
        {
            var est = ValueBudget.Best(b.Items, 60, goal: increment);
            if (est.GoalSeconds > slowest)
            {
                int t = rng.Pick(rich);
                // Quick diamonds are what makes a rich level's money reachable in time.
                var (lo, hi) = t == DIAMOND ? (-3.5f, 2.2f) : Band(t, h);
                if (b.PlaceInBand(t, lo, hi) is null && ++misses > 10) break;
                continue;
            }
            if (est.Money < floor)
            {
                // Money for the rest of the minute, far down where it does not speed up the start.
                int t = rng.Pick(filler);
                if (b.PlaceInBand(t, -4.8f, -1.5f) is null && ++misses > 10) break;
                continue;
            }
            if (est.GoalSeconds >= quickest) break;
            var valuable = b.Items.Where(i => ValueBudget.Money(i) >= 100 && !FieldRules.IsMouse(i)).ToList();
            if (valuable.Count == 0) break;
            var victim = rng.Pick(valuable);
            if (h > 0.25f && rng.Chance(0.25f + 0.4f * h) && b.PlaceInTheWay(rng.Chance(0.5f) ? ROCK_BIG : ROCK_SMALL, victim) is not null)
                continue;
            int at = b.Items.IndexOf(victim);
            b.Items.RemoveAt(at);
            if (ValueBudget.Best(b.Items, 60, goal: increment).GoalSeconds > slowest)
            {
                // That one was needed: the level is as quick as it gets without going too slow.
                b.Items.Insert(at, victim);
                break;
            }
        }
    }

    // ---- challenge ----

    static readonly int[] Clocks = [45, 60, 60, 60, 75, 90];

    /// <summary>
    /// Challenge stage <paramref name="stage"/> on its curve: the field is made like a classic level of its
    /// hardness, the target is what the quick estimate brings in the curve's share of the clock, and the catches
    /// left after that are trimmed or added to until the surplus suits the stage's star plan: on a three-star
    /// stage a good player ends well over 700 past the target, on a two-star one between 300 and 700.
    /// </summary>
    public static LevelPlan Challenge(int stage, int seed, Layout layout, int variant = 0)
    {
        float h = Difficulty.StageHardness(stage);
        var role = Difficulty.Role(stage);
        string stream = variant == 0 ? "challenge" : "challenge-v" + variant;
        LevelPlan? fallback = null;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var rng = Rng.For(seed, stream, stage * 100 + attempt);
            int timer = stage <= 3 ? 60 : rng.Pick(Clocks);
            bool threeStars = Difficulty.PlansThreeStars(stage, seed);
            float aimSeconds = Difficulty.EstimateAim(Difficulty.StageAimShare(stage) * timer);
            float want = (800f + 32f * stage) * timer / 60f;
            var builder = new FieldBuilder(rng, Layouts.Slots(layout, rng));
            var recipe = ClassicRecipe(Math.Min(250, 4 + stage), h, Math.Min(1f, 0.35f + h), role, rng);
            if (stage == 1) recipe = new() { [GOLD_50] = 3, [GOLD_100] = 3, [GOLD_250] = 2, [ROCK_SMALL] = 1, [ROCK_BIG] = 1 };
            if (stage == 2) recipe[ROCK_SMALL] = Math.Max(recipe[ROCK_SMALL], 3);
            if (stage == 1) TutorialLines(builder);
            SetPieces.Place(builder, rng, Difficulty.StageSetPiece(stage), h, stage, recipe);
            Populate(builder, rng, recipe, h, ShieldChance(role, h));
            Balance(builder, rng, h, stage, aimSeconds, want, want * 1.15f);

            var destroy = new List<PlacedItem>();
            if (stage >= 6 && rng.Chance(0.25f + 0.25f * h))
            {
                var valuable = builder.Items.Where(i => ValueBudget.Money(i) >= 100).ToList();
                rng.Shuffle(valuable);
                destroy = valuable.Take(Math.Min(valuable.Count, rng.Range(2, 7))).ToList();
            }
            bool Destroyed(PlacedItem i) => destroy.Contains(i);
            Deepen(builder, rng, timer, Destroyed);
            timer = PickClock(builder, stage, threeStars, Destroyed, timer);
            aimSeconds = Difficulty.EstimateAim(Difficulty.StageAimShare(stage) * timer);
            int Target() => Math.Max(300, (int)MathF.Floor(ValueBudget.Best(builder.Items, aimSeconds, Destroyed).Money / 50f) * 50);
            Decorate(builder, rng, stage >= 8 ? 0.08f + 0.25f * h : 0f, stage, destroy);
            int target = Target();

            var settings = new JsonObject
            {
                ["timerVal"] = timer,
                ["earningRequired"] = target,
                ["podRotationSpeed"] = stage == 1 ? 1.1 : Math.Round(Math.Clamp(1.1 + 0.8 * h + rng.Range(-0.1f, 0.25f), 1.0, 2.2) * 20) / 20,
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

    /// <summary>
    /// The share of the field's money the bot may take by the clock, as the estimate sees it: what is left over
    /// makes a battle a contest of who takes the most in time.
    /// </summary>
    public const float DeepShare = 0.66f;

    /// <summary>Estimated seconds that hold as much play as <paramref name="botSeconds"/> of the bot's (the fit of the curve).</summary>
    static float BotSpan(float botSeconds) => MathF.Max(0f, (botSeconds - Difficulty.EstimateOffset) / Difficulty.EstimateSlope);

    /// <summary>
    /// Adds catches deep down and far out, behind the target's quick money, until the clock leaves some of them
    /// for the next play or the field has no room left.
    /// </summary>
    static void Deepen(FieldBuilder b, Rng rng, int timer, Func<PlacedItem, bool> destroyed)
    {
        int[] reserve = [GOLD_100, GOLD_250, GOLD_250, GOLD_500, GOLD_500, GOLD_1000, MYSTERY_BOX];
        int misses = 0;
        for (int step = 0; step < 80 && misses <= 12; step++)
        {
            int field = b.Items.Where(i => !destroyed(i)).Sum(ValueBudget.Money);
            if (ValueBudget.Best(b.Items, BotSpan(timer), destroyed).Money <= DeepShare * field) return;
            int t = rng.Pick(reserve);
            if (b.PlaceInBand(t, -4.8f, t is GOLD_100 or MYSTERY_BOX ? 0.5f : -1f,
                    t == MYSTERY_BOX ? new JsonObject { ["boxType"] = 0, ["dollar"] = rng.Range(5, 30) * 10 } : null) is null)
                misses++;
        }
    }

    static readonly int[] ClockChoices = [35, 40, 45, 50, 55, 60, 65, 70, 75, 80, 90];

    /// <summary>
    /// The clock the field is made for: the longest that leaves the bot no more than <see cref="DeepShare"/> of the
    /// field's money, with a surplus over the target that suits the star plan (well over 700 for three stars,
    /// 300 to 700 for two). The target is what the bot brings in the curve's share of that clock.
    /// </summary>
    static int PickClock(FieldBuilder b, int stage, bool threeStars, Func<PlacedItem, bool> destroyed, int wanted)
    {
        int field = Math.Max(1, b.Items.Where(i => !destroyed(i)).Sum(ValueBudget.Money));
        var (lo, hi) = threeStars ? (Stars.ThreeStarSurplus + 150, int.MaxValue) : (Stars.TwoStarSurplus + 100, Stars.ThreeStarSurplus - 150);
        int best = wanted;
        float bestMiss = float.MaxValue;
        foreach (int clock in ClockChoices)
        {
            float aim = Difficulty.EstimateAim(Difficulty.StageAimShare(stage) * clock);
            int target = Math.Max(300, (int)MathF.Floor(ValueBudget.Best(b.Items, aim, destroyed).Money / 50f) * 50);
            int take = ValueBudget.Best(b.Items, BotSpan(clock), destroyed).Money;
            int surplus = take - target;
            float miss = MathF.Max(0f, take / (float)field - DeepShare) * 20f
                + (surplus < lo ? (lo - surplus) / 200f : surplus > hi ? (surplus - hi) / 200f : 0f)
                + MathF.Abs(clock - wanted) / 100f;
            if (miss < bestMiss) (best, bestMiss) = (clock, miss);
        }
        return best;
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

    static void Populate(FieldBuilder b, Rng rng, Dictionary<int, int> recipe, float d, float shieldChance)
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
                if (t is ROCK_SMALL or ROCK_BIG && placedGold.Count > 0 && rng.Chance(shieldChance))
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
