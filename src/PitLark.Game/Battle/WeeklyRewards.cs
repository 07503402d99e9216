using System.Text.Json.Nodes;
using PitLark.Game.Profile;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// The rewards of a settled weekly contest, checked and summed. A reply may hold any number of them; only the
/// first <see cref="MAX_REWARDS"/> are read (a player earns one per contest, so more is a faulty server), the rest
/// said once in the log and ignored. Reading happens where the reply is parsed, off the frame thread.
/// </summary>
public sealed class WeeklyRewards
{
    public const int MAX_REWARDS = 100;
    /// <summary>A reward is a gift: one below 0 or past this is not credited.</summary>
    public const int MAX_REWARD_RUBIES = 1_000_000;

    /// <summary>The rubies of the rewards that count, saturated at what a purse holds.</summary>
    public int total { get; private init; }

    /// <summary>The rank of each reward counted in a tier, in the reply's order.</summary>
    public IReadOnlyList<int> ranks { get; private init; } = [];

    /// <summary>The rank of the last reward counted (0 when none), as the reward panel shows it.</summary>
    public int lastRank => ranks.Count > 0 ? ranks[^1] : 0;

    /// <summary>The id of the contest settled, or empty when it is missing or no label.</summary>
    public string weekId { get; private init; } = "";

    /// <summary>The rewards past <see cref="MAX_REWARDS"/> that were ignored.</summary>
    public int ignored { get; private init; }

    /// <summary>The rewards of a weekly result's "data", or null when it has no list of rewards.</summary>
    public static WeeklyRewards? read(JsonNode? data)
    {
        if (data is not JsonObject obj || obj[ReplyKeys.Rewards] is not JsonArray list) return null;
        int count = Math.Min(list.Count, MAX_REWARDS);
        long total = 0;
        var ranks = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            var reward = list[i];
            int rubies = WireJson.IntOr(RankingLines.field(reward, ReplyKeys.RewardRubies), 0);
            if (rubies is >= 0 and <= MAX_REWARD_RUBIES) total = Math.Min(Config.MAX_STORED_AMOUNT, total + rubies);
            else Log.Warn($"game server: a weekly reward of {rubies} rubies is outside 0 to {MAX_REWARD_RUBIES}; not credited");
            // An absent rank counts as before (0, the first tier); one out of range is not counted.
            var rankSent = RankingLines.field(reward, ReplyKeys.RewardRank);
            int rank = rankSent == null ? 0 : Served.count(rankSent, ReplyKeys.RewardRank, Served.MAX_RANK, -1);
            if (rank >= 0) ranks.Add(rank);
        }
        int ignored = list.Count - count;
        if (ignored > 0)
            Log.Warn($"game server: the weekly result holds {list.Count} rewards; the first {MAX_REWARDS} are credited, the other {ignored} ignored");
        return new WeeklyRewards
        {
            total = (int)total,
            ranks = ranks,
            weekId = Served.label(obj[ReplyKeys.WeeklyCupsId], ReplyKeys.WeeklyCupsId, ""),
            ignored = ignored,
        };
    }

    /// <summary>The rewards of a whole weekly result text (the reply envelope around "data").</summary>
    public static WeeklyRewards? readReply(string? json)
    {
        JsonUtil.TryParse(json, out var root);
        return read(RankingLines.field(root, ReplyKeys.Data));
    }

    /// <summary>
    /// Credits the rubies and counts each reward in its tier, all in one store transaction: a reply's rewards are
    /// kept whole or not at all.
    /// </summary>
    public void credit()
    {
        using var batch = PitLark.Platform.Storage.Prefs.Batch();
        foreach (int rank in ranks) Config.addWeeklyCupsAward(rank);
        Config.addRuby(total);
    }
}
