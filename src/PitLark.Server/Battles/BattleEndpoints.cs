/*
 * Serves the two battle requests. Match has Matchmaker find an opponent's stored play and hands it
 * out under a signed ticket from Handouts. Report checks a submitted play and stores it; when the
 * form names an opponent's record, it reads that ticket back, and the store counts the cups. The
 * ticket carries the stage, the opponent's money and a nonce from the first request to the second.
 * Both methods read the form before they check the session, and a refused step ends the request
 * with a reply.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Protocol;
using PitLark.Server.Http;
using PitLark.Server.Storage;
using PitLark.Server.Weekly;

namespace PitLark.Server.Battles;

/// <summary>The battle request (an opponent) and the battle report (a play, and in a battle its cups).</summary>
public static class BattleEndpoints
{
    public const string NoOpponent = "No opponent could be found just now. Please try again later.";
    public const string UnknownStage = "This stage is not known.";
    public const string PlayRefused = "This play could not be accepted.";
    public const string AlreadyReported = "This battle has already been counted.";
    public const string UnknownBattle = "This battle is not known.";

    public static void MapBattleEndpoints(this IEndpointRouteBuilder app)
    {
        var battles = app.MapGroup("").WithTags("Battles");
        battles.MapPost("/" + WirePaths.GetRecord + "{userId}/{maxLevel}", Match).WithSummary("An opponent's play for a battle");
        // The user id is optional in the route so that a request without one still reaches Report,
        // which answers it as signed out.
        battles.MapPost("/" + WirePaths.SaveRecord + "{userId?}", Report).WithSummary("Report a play; in a battle, its cups");
    }

    private static async Task<IResult> Match(string userId, string maxLevel, HttpContext http, IGameStore store, Sessions sessions,
        Matchmaker matchmaker, Handouts handouts)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        if (!await sessions.IsAsync(http, userId, ct)) return Reply.SignedOut();
        // Only a whole number passes, but its range is not checked here: FindAsync clamps it to
        // the known stages. With 50 stages, a level of 999 becomes 50 and the choice falls among
        // stages 48 to 50.
        if (!int.TryParse(maxLevel, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
            return Reply.Fail(UnknownStage);
        // The session can hold while the account is missing; a null experience then ends in the
        // same reply as a missing session.
        if (await matchmaker.ExperienceAsync(userId, ct) is not { } exp) return Reply.SignedOut();
        var record = await matchmaker.FindAsync(userId, exp, level, ct);
        if (record == null) return Reply.Fail(NoOpponent);
        return Reply.Ok(new OpponentInfo
        {
            record_id = handouts.Issue(userId, record),
            replay_data = record.Trace,
            user_id = record.UserId,
            chall_index = record.Stage.ToString(CultureInfo.InvariantCulture),
            username = record.Username,
            avatar_url = record.AvatarUrl,
            user_exp = record.UserExp,
        }.ToJson());
    }

    private static async Task<IResult> Report(string? userId, HttpContext http, IGameStore store, Sessions sessions, StageCatalog stages,
        Handouts handouts, Matchmaker matchmaker, TopRows top, TimeProvider clock, ILogger<StageCatalog> log)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        if (string.IsNullOrEmpty(userId) || !await sessions.IsAsync(http, userId, ct)) return Reply.SignedOut();
        // A missing or unreadable number and a number without a stage both end as null, so one
        // reply covers them.
        var stage = form.Int(FormFields.ChallIndex) is { } n ? stages.Find(n) : null;
        if (stage == null) return Reply.Fail(UnknownStage);
        var trace = form.Text(FormFields.ReplayData);
        // A null problem is what allows the entries to be used below: entries[0] needs at least
        // one entry in an accepted trace.
        var problem = ReplayTraceValidator.Check(trace, stage.Limits, out var entries);
        if (problem != null)
        {
            log.LogWarning("Refused a play of stage {Stage} by {UserId}: {Problem}", stage.Number, userId, problem);
            return Reply.Fail(PlayRefused);
        }
        var me = await store.FindAccountAsync(userId, ct);
        if (me == null) return Reply.SignedOut();
        var now = clock.GetUtcNow();
        bool battle = form.Has(FormFields.BattleOpponentRecordId);
        // Money and rubies are taken from the checked trace, not from form fields. Name, avatar
        // and experience are copied from the account, so the record holds them as they are at this
        // moment.
        var record = new NewRecord(userId, me.Username, me.AvatarUrl, me.UserExp, stage.Number, trace, ReplayTrace.FinalMoney(entries),
            entries[0].Rubies, battle, IsGhost: false, now.ToUnixTimeSeconds());
        // Without the opponent's record field the play is stored straight away and earns no cups.
        // The cached candidates are left alone here, since only a counted battle calls NotePlay.
        if (!battle)
        {
            long id = await store.AddRecordAsync(record, ct);
            return Reply.Ok(new JsonObject { [ReplyKeys.RecordId] = id.ToString(CultureInfo.InvariantCulture) });
        }
        var reporter = form.Text(FormFields.BattleUserId);
        // The reporter field is optional: an empty one passes, and only an id that differs from
        // the signed-in player's is refused.
        if (reporter.Length > 0 && reporter != userId) return Reply.Fail(Sessions.NotSignedIn);
        // The client's own "battle_cups" and "battle_result" are not read: the cups come from the opponent the server handed out.
        var ticket = handouts.Read(userId, form.Text(FormFields.BattleOpponentRecordId));
        // The contest is derived from the same instant as the record's timestamp, so a report made
        // near a contest's end cannot be stamped in one and counted in another.
        long contest = ContestCalendar.ContestAt(now);
        // Read gives null for a bad signature, another player's ticket or one past its lifetime. A
        // ticket for stage 12 does not cover a play of stage 13 either. The play is then not
        // stored, and the reply carries the player's present cups.
        if (ticket == null || ticket.Stage != stage.Number)
        {
            var (weeklyNow, lifetimeNow) = await store.GetCupsAsync(userId, contest, ct);
            return Reply.Fail(UnknownBattle, new JsonObject { [ReplyKeys.WeeklyCups] = weeklyNow, [ReplyKeys.LifetimeCups] = lifetimeNow });
        }
        var outcome = await store.ReportBattleAsync(record, ticket.Nonce, ticket.RecordId, ticket.OpponentMoney, contest, BattleCups.For, ct);
        // Null cups mean that this battle was counted before. Only a newly counted one changes
        // what the caches should show, so only then are they dropped.
        if (outcome.Cups != null)
        {
            matchmaker.NotePlay(stage.Number);
            top.Forget();
        }
        var data = new JsonObject
        {
            [ReplyKeys.WeeklyCups] = outcome.WeeklyCups,
            [ReplyKeys.LifetimeCups] = outcome.LifetimeCups,
        };
        // The totals are filled in before this test because both replies carry them; a repeated
        // report fails but still tells the client where its cups stand.
        if (outcome.Cups is not { } cups) return Reply.Fail(AlreadyReported, data);
        data[FormFields.BattleCups] = cups;
        data[ReplyKeys.RecordId] = outcome.RecordId.ToString(CultureInfo.InvariantCulture);
        return Reply.Ok(data);
    }
}
