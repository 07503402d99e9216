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
            bool threeStars = Difficulty.PlansThreeStars(stage, seed);
            int timer = stage <= 3 ? 60 : rng.Pick(threeStars ? StageClocks : LeanClocks);
            float aimSeconds = Difficulty.EstimateAim(Difficulty.StageAimShare(stage) * timer);
            // A two-star stage asks for less quick money: what is left after it must outweigh what the best play
            // still takes in the rest of the clock, and that rest is slow by design.
            float want = (800f + 32f * stage) * timer / 60f * (threeStars ? 1f : LeanWant);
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
            Shape(builder, rng, stage, timer, threeStars, Destroyed);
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
    public const float DeepShare = 0.54f;

    /// <summary>How far from the claw the slow money lies.</summary>
    const float FarReach = 5.6f;

    /// <summary>
    /// The bot brings far and heavy catches in quicker than the estimate's fit says: the rest of the clock is
    /// measured over this much more of the estimate's seconds.
    /// </summary>
    const float TailSlack = 1.1f;

    /// <summary>A two-star stage asks for this share of a three-star stage's quick money.</summary>
    const float LeanWant = 0.4f;

    /// <summary>Estimated seconds that hold as much play as <paramref name="botSeconds"/> of the bot's (the fit of the curve).</summary>
    static float BotSpan(float botSeconds) => MathF.Max(0f, (botSeconds - Difficulty.EstimateOffset) / Difficulty.EstimateSlope);

    /// <summary>
    /// The estimate's surplus over the target a stage is shaped for: what a two-star stage leaves the best play
    /// at the clock lies inside 301 to 700; a three-star stage leaves well over 700, but not so much that no
    /// field could hold more than the clock lets it take.
    /// </summary>
    static (int Lo, int Hi) SurplusAim(bool threeStars) => threeStars ? (1000, 1900) : (250, 450);

    /// <summary>
    /// Shapes what lies beyond the target's quick money. The quickest catches the best play would still take
    /// after the target go, until the surplus at the clock suits the star plan; then slow money comes in, small
    /// gold far out and catches behind rocks, until the clock leaves the bot no more than <see cref="DeepShare"/>
    /// of the field: the best play's rate falls once the target is in, and the field stays deeper than the clock.
    /// </summary>
    static void Shape(FieldBuilder b, Rng rng, int stage, int timer, bool threeStars, Func<PlacedItem, bool> destroyed)
    {
        float quick = Difficulty.EstimateAim(Difficulty.StageAimShare(stage) * timer);
        float span = TailSlack * BotSpan(timer);
        var (lo, hi) = SurplusAim(threeStars);
        var trips = new List<ValueBudget.Trip>();
        (int Surplus, int Take, int Field) Measure()
        {
            trips.Clear();
            var est = ValueBudget.Best(b.Items, span, destroyed, trips: trips);
            int target = trips.LastOrDefault(t => t.End <= quick).MoneySoFar;
            return (est.Money - target, est.Money, b.Items.Where(i => !destroyed(i)).Sum(ValueBudget.Money));
        }

        for (int step = 0; step < 60; step++)
        {
            // A two-star stage keeps room under its bound for the slow money still to come.
            var (surplus, _, _) = Measure();
            if (surplus <= (threeStars ? hi : lo + 50)) break;
            // The quickest money of the rest goes first: it is what would carry the best play past the stars.
            PlacedItem? quickest = null;
            float best = 0;
            for (int k = 0; k < trips.Count; k++)
            {
                if (trips[k].End <= quick) continue;
                var item = b.Items[trips[k].Item];
                float rate = ValueBudget.Money(item) / MathF.Max(0.1f, trips[k].End - (k > 0 ? trips[k - 1].End : 0));
                // A two-star stage's rest must be slow through and through: rocks and mice it would still take go too.
                if (ValueBudget.Money(item) >= (threeStars ? 50 : 10) && rate > best) (quickest, best) = (item, rate);
            }
            if (quickest is null) break;
            b.Items.Remove(quickest);
        }

        // Each time a catch made the rest of the clock too quick, the next ones are slower: small gold behind big rocks last.
        int misses = 0, undone = 0;
        for (int step = 0; step < 200 && misses <= 40; step++)
        {
            var (surplus, take, field) = Measure();
            bool shallow = take > DeepShare * Math.Max(1, field);
            if (!shallow && surplus >= lo) return;
            int count = b.Items.Count;
            if (surplus < lo)
            {
                // More for the rest of the clock, far out: a medium catch at a medium rate.
                int t = rng.Pick(threeStars ? [GOLD_100, GOLD_250, GOLD_250, GOLD_500] : new[] { GOLD_50, GOLD_100, GOLD_100 });
                if (b.PlaceInBand(t, -4.8f, 2.2f, minReach: FarReach) is null) misses++;
            }
            else if (undone == 0 && rng.Chance(0.45f))
            {
                // Small gold or a rock far out: a long trip for little, and odd sums that rarely tie.
                int t = rng.Chance(0.7f) ? GOLD_50 : rng.Chance(0.5f) ? ROCK_SMALL : ROCK_BIG;
                if (b.PlaceInBand(t, -4.8f, 2.2f, minReach: FarReach + 0.6f) is null) misses++;
            }
            else
            {
                // A catch behind a rock: two slow trips for it.
                int t = undone >= 3 ? GOLD_50 : undone > 0 ? GOLD_100 : rng.Pick(new[] { GOLD_100, GOLD_100, GOLD_250, MYSTERY_BOX });
                var settings = t == MYSTERY_BOX ? new JsonObject { ["boxType"] = 0, ["dollar"] = rng.Range(6, 21) * 10 } : null;
                var item = b.PlaceInBand(t, -4.8f, 2.2f, settings, minReach: FarReach);
                bool big = undone > 0 || rng.Chance(0.6f);
                if (item is not null && b.PlaceInTheWay(big ? ROCK_BIG : ROCK_SMALL, item, tries: 40, from: 0.4f, to: 0.92f) is null
                    && (!big || b.PlaceInTheWay(ROCK_SMALL, item, tries: 40, from: 0.4f, to: 0.92f) is null))
                {
                    // No room on its line for a rock: small gold far out instead.
                    b.Items.Remove(item);
                    item = b.PlaceInBand(GOLD_50, -4.8f, 2.2f, minReach: FarReach + 0.6f);
                }
                else if (item is not null && undone >= 3 && b.PlaceInTheWay(ROCK_SMALL, item, tries: 40, from: 0.3f, to: 0.7f) is null)
                {
                    // The slowest of all: small gold behind two rocks.
                    b.Items.RemoveRange(count, b.Items.Count - count);
                    item = null;
                }
                if (item is null)
                {
                    misses++;
                    continue;
                }
            }
            if (!threeStars && b.Items.Count > count && Measure().Surplus > hi)
            {
                // That one made the rest of the clock too quick: the plan's stars would be passed.
                b.Items.RemoveRange(count, b.Items.Count - count);
                misses++;
                undone++;
            }
        }
    }

    /// <summary>The clocks a stage draws from; a two-star stage's rest of the clock must stay slow, which a long clock cannot.</summary>
    static readonly int[] StageClocks = [35, 40, 45, 45, 50, 55, 60, 60, 70, 80, 90];
    static readonly int[] LeanClocks = [35, 35, 40, 40, 45];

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
