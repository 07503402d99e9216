using System.Text.Json;

namespace PitLark.Levels;

/// <summary>
/// The most money a stage's field can pay: every item caught or swept with every boost, money bags with
/// the lucky leaf. Barrels and bags of dynamite or strength pay nothing.
/// </summary>
public static class StageValue
{
    public const string DOLLAR = "dollar";
    public const string BOX_TYPE = "boxType";
    public const int MONEY_BAG = 0;

    public static long maxMoney(LevelPlan plan)
    {
        // Skills boost a kind's whole sum, which is at least the items boosted one by one.
        long gold = 0, diamonds = 0, rocks = 0, bags = 0;
        foreach (var record in plan.items)
        {
            var template = ItemCatalog.get(record.templateIndex);
            if (template == null) continue;
            long dollar = Math.Max(0, readInt(record.settings, DOLLAR) ?? template.dollar);
            switch (template.kind)
            {
                case "gold": gold += dollar; break;
                case "diamond":
                case "mousediamond": diamonds += dollar; break;
                case "rock":
                case "mouse": rocks += dollar; break;
                case "mysterybox":
                    if ((readInt(record.settings, BOX_TYPE) ?? MONEY_BAG) == MONEY_BAG) bags += dollar;
                    break;
            }
        }
        // A little over the boost, as single-precision products of large sums round either way.
        return ceil(gold, Payouts.GOLD_BOOST) + ceil(diamonds, Payouts.DIAMOND_BOOST)
            + ceil(rocks, Payouts.ROCK_BOOST) + ceil(bags, Payouts.LUCKY_BAG);
    }

    /// <summary>
    /// The most one catch can pay: the stage's dearest item with its kind's boost. A play without skills
    /// never gains more than this at once.
    /// </summary>
    public static long maxItemMoney(LevelPlan plan)
    {
        long most = 0;
        foreach (var record in plan.items)
        {
            var template = ItemCatalog.get(record.templateIndex);
            if (template == null) continue;
            long dollar = Math.Max(0, readInt(record.settings, DOLLAR) ?? template.dollar);
            float boost = template.kind switch
            {
                "gold" => Payouts.GOLD_BOOST,
                "diamond" or "mousediamond" => Payouts.DIAMOND_BOOST,
                "rock" or "mouse" => Payouts.ROCK_BOOST,
                "mysterybox" when (readInt(record.settings, BOX_TYPE) ?? MONEY_BAG) == MONEY_BAG => Payouts.LUCKY_BAG,
                _ => 0f,
            };
            most = Math.Max(most, ceil(dollar, boost));
        }
        return most;
    }

    private static long ceil(long sum, float factor) => (long)Math.Ceiling(sum * (double)factor) + (sum > 0 ? 1 : 0);

    private static int? readInt(JsonElement? settings, string key) =>
        settings is { } s && s.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;
}
