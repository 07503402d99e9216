using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Protocol;
using PitLark.Server.Http;
using PitLark.Server.Storage;

namespace PitLark.Server.Weekly;

/// <summary>
/// The top lines of a contest, kept for a second: every player opening the ranking panel asks for them. Cups
/// this instance counts drop them at once; those of other instances show within the second.
/// </summary>
public sealed class TopRows
{
    public static readonly TimeSpan Age = TimeSpan.FromSeconds(1);
    private readonly object _gate = new();
    private (long Contest, IReadOnlyList<RankingLine> Rows, long At)? _kept;

    public IReadOnlyList<RankingLine>? Get(long contest)
    {
        lock (_gate)
            return _kept is { } k && k.Contest == contest && System.Diagnostics.Stopwatch.GetElapsedTime(k.At) < Age ? k.Rows : null;
    }

    public void Keep(long contest, IReadOnlyList<RankingLine> rows)
    {
        lock (_gate) _kept = (contest, rows, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    public void Forget()
    {
        lock (_gate) _kept = null;
    }
}

/// <summary>The week's ranking and the result of the last settled week.</summary>
public static class WeeklyEndpoints
{
    public const int RankingRows = 20;

    public static void MapWeeklyEndpoints(this IEndpointRouteBuilder app)
    {
        var weekly = app.MapGroup("").WithTags("Weekly cups");
        weekly.MapPost("/" + WirePaths.GetWeeklyCups + "{weeklyCups}/{userId?}", Ranking).WithSummary("This week's ranking and the player's line");
        weekly.MapPost("/" + WirePaths.GetWeeklyBattleResult + "{userId}/{contestId?}", Result)
            .WithSummary("The last settled week: the player's rewards (handed out once), legends and leaders");
    }

    private static JsonObject Line(RankingLine l) => new()
    {
        [ReplyKeys.Rank] = l.Rank,
        [ReplyKeys.AvatarUrl] = l.AvatarUrl,
        [ReplyKeys.Username] = l.Username,
        [ReplyKeys.WeeklyCups] = l.WeeklyCups,
        [ReplyKeys.UserId] = l.UserId,
    };

    /// <summary>The ranking is public; the user id only picks the player's own line. The cups in the path are not read.</summary>
    private static async Task<IResult> Ranking(string weeklyCups, string? userId, HttpContext http, IGameStore store, TimeProvider clock,
        TopRows top)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        long contest = ContestCalendar.ContestAt(clock.GetUtcNow());
        var rows = top.Get(contest);
        var ranking = await store.GetRankingAsync(contest, userId, rows == null ? RankingRows : 0, http.RequestAborted);
        if (rows == null) top.Keep(contest, ranking.Rows);
        else ranking = ranking with { Rows = rows };
        var me = new JsonObject
        {
            [ReplyKeys.Rank] = ranking.MyRank,
            [ReplyKeys.WeeklyCups] = ranking.MyCups,
            [ReplyKeys.MinTopCups] = ranking.Rows.Count >= RankingRows ? ranking.Rows[^1].WeeklyCups : 0,
        };
        return Reply.Ok(new JsonObject
        {
            [ReplyKeys.Me] = me,
            [ReplyKeys.Rows] = new JsonArray(ranking.Rows.Select(l => (JsonNode)Line(l)).ToArray()),
        });
    }

    private static async Task<IResult> Result(string userId, string? contestId, HttpContext http, IGameStore store, Sessions sessions,
        WeeklySettlement settlement, TimeProvider clock)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        if (!await sessions.IsAsync(http, userId, ct)) return Reply.SignedOut();
        // A week that ended since the worker last looked is settled before it is answered.
        await settlement.SettleFinishedAsync(ct);
        var result = await store.ClaimWeeklyResultAsync(userId, WeeklySettlement.Legends, clock.GetUtcNow().ToUnixTimeSeconds(), ct);
        var data = new JsonObject();
        // The game shows the reward panel for any "rewards" list, so one is sent only when there is something to hand.
        if (result.Rewards.Count > 0)
            data[ReplyKeys.Rewards] = new JsonArray(result.Rewards.Select(r => (JsonNode)new JsonObject
            {
                [ReplyKeys.RewardRubies] = r.Rubies,
                [ReplyKeys.RewardRank] = r.Rank,
            }).ToArray());
        if (result.LastContestId is { } last)
        {
            data[ReplyKeys.WeeklyCupsId] = (result.Rewards.Count > 0 ? result.Rewards[^1].ContestId : last).ToString(CultureInfo.InvariantCulture);
            data[ReplyKeys.WeeklyRanks] = new JsonArray(result.Leaders.Select(l => (JsonNode)Line(l)).ToArray());
        }
        if (result.Legends.Count > 0)
            data[ReplyKeys.Legends] = new JsonArray(result.Legends.Select(l => (JsonNode)new JsonObject
            {
                [ReplyKeys.WeeklyCupsId] = l.ContestId.ToString(CultureInfo.InvariantCulture),
                [ReplyKeys.AvatarUrl] = l.AvatarUrl,
                [ReplyKeys.Username] = l.Username,
                [ReplyKeys.WeeklyCups] = l.WeeklyCups,
                [ReplyKeys.UserId] = l.UserId,
            }).ToArray());
        return Reply.Ok(data);
    }
}
