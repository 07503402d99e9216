/*
 * Maps two POST routes: Match hands a signed-in player an opponent and opens a battle, and Report
 * takes a finished play and, in a battle, settles its cups. Match seals the opponent into a ticket
 * whose nonce names the open battle in the store. Report unseals it, so the opponent's money and
 * the hand-out time come from the server and not from the form. A battle report passes session,
 * write limit, stage, trace, ticket and pace checks before the costly verifier runs. The final
 * store write decides whether cups are paid, whatever the state read earlier.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Protocol;
using PitLark.Server.Http;
using PitLark.Server.Storage;
using PitLark.Server.Verification;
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
    /// <summary>
    /// Also compared inside Report's refuse helper to pick the metrics label, so a refusal for a
    /// lost battle must pass this very constant.
    /// </summary>
    public const string BattleLost = "This battle ended unreported and counted as lost.";
    public const string TooSoon = "This battle was reported sooner than it can be played.";

    public static void MapBattleEndpoints(this IEndpointRouteBuilder app)
    {
        var battles = app.MapGroup("").WithTags("Battles");
        battles.MapPost("/" + WirePaths.GetRecord + "{userId}/{maxLevel}", Match).WithSummary("An opponent's play for a battle");
        // The user id is optional, so a report sent without one still reaches Report and gets the
        // "signed out" reply instead of a routing error.
        battles.MapPost("/" + WirePaths.SaveRecord + "{userId?}", Report).WithSummary("Report a play; in a battle, its cups");
    }

    private static async Task<IResult> Match(string userId, string maxLevel, HttpContext http, IGameStore store, Sessions sessions,
        Matchmaker matchmaker, Handouts handouts, TimeProvider clock, ServerMetrics metrics)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        // The session is checked by the write that opens the battle, in the same statement; the refusals before it
        // check it on their own, so a request without a live session is still answered "signed out" first.
        if (sessions.Gate(http, userId) is not { } gate) return Reply.SignedOut();
        // The level is bound as text, so "abc" or a number too large for an int gets a game reply
        // and not a binding error. Out-of-range numbers such as -3 pass here, because FindAsync
        // clamps them to 1..stages.Count.
        if (!int.TryParse(maxLevel, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
            return await sessions.IsAsync(http, userId, ct) ? Reply.Fail(UnknownStage) : Reply.SignedOut();
        if (await matchmaker.ExperienceAsync(userId, ct) is not { } exp) return Reply.SignedOut();
        var record = await matchmaker.FindAsync(userId, exp, level, ct);
        if (record == null) return await sessions.IsAsync(http, userId, ct) ? Reply.Fail(NoOpponent) : Reply.SignedOut();
        // Issue only builds the ticket in memory. The battle exists once OpenTicketAsync has
        // stored the nonce, so the text must not be sent before that write succeeds.
        var (ticket, text) = handouts.Issue(userId, record);
        // A battle still open is lost now: asking for another opponent is no way round a strong one.
        var (session, opened, _) = await store.OpenTicketAsync(new NewTicket(ticket.Nonce, userId, ticket.RecordId, ticket.Stage,
            ticket.OpponentMoney, ticket.IssuedAtMs, ticket.ExpiresAt(handouts.Lifetime)), ContestCalendar.ContestAt(clock.GetUtcNow()),
            BattleCups.Loss, gate, CancellationToken.None);
        // The write and this check ignore the request's cancellation, so a client that hangs up
        // cannot interrupt the opening halfway. If no battle was opened, the opponent is withheld.
        if (await sessions.JudgeAsync(gate, session, CancellationToken.None) != SessionCheck.Live || !opened) return Reply.SignedOut();
        metrics.Matched(record.IsGhost);
        // record_id carries the sealed ticket text, not the record's database id; Report expects
        // the same text back in its BattleOpponentRecordId field.
        return Reply.Ok(new OpponentInfo
        {
            record_id = text,
            replay_data = record.Trace,
            user_id = record.UserId,
            chall_index = record.Stage.ToString(CultureInfo.InvariantCulture),
            username = record.Username,
            avatar_url = record.AvatarUrl,
            user_exp = record.UserExp,
            play_record = record.PlayRecord ?? "",
        }.ToJson());
    }

    /// <summary>Seconds by which one instance's clock may lead another's, so a play reported on time is never early.</summary>
    public const double PaceAllowanceSeconds = 2;

    private static async Task<IResult> Report(string? userId, HttpContext http, IGameStore store, Sessions sessions, StageCatalog stages,
        Handouts handouts, Matchmaker matchmaker, TopRows top, TimeProvider clock, PlayVerifier verifier, WriteLimits limits,
        ILogger<PlayVerifier> log, ServerMetrics metrics)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        // A missing number and a number without a stage both give null. The refusal waits until
        // the session is judged, so a signed-out player hears that first.
        var stage = form.Int(FormFields.ChallIndex) is { } n ? stages.Find(n) : null;
        // This field picks the path: without it the play is stored and no cups move; with it the
        // play must match a ticket.
        bool battle = form.Has(FormFields.BattleOpponentRecordId);
        // A battle's ticket is read with the session and the account (one round trip) when it is one this server handed out for this stage.
        var ticketText = battle ? form.Text(FormFields.BattleOpponentRecordId) : "";
        var ticket = battle && !string.IsNullOrEmpty(userId) ? handouts.Read(userId, ticketText) : null;
        // False as well when the stage is unknown, since a number never equals null. The store is
        // then asked without a nonce, and the ticket state it gives says nothing about this
        // battle.
        bool ticketFits = ticket != null && ticket.Stage == stage?.Number;
        var gate = string.IsNullOrEmpty(userId) ? null : sessions.Gate(http, userId);
        // Without a gate the store is not asked at all; the null account then leads to the "signed
        // out" reply below.
        var (session, me, ticketState) = gate == null ? (null, null, TicketState.Unknown)
            : await store.FindSessionAccountAndTicketAsync(gate.TokenHash, ticketFits ? ticket!.Nonce : null, ct);
        if (string.IsNullOrEmpty(userId) || gate == null || me == null || await sessions.JudgeAsync(gate, session, ct) != SessionCheck.Live)
        {
            metrics.Refused("signed_out");
            return Reply.SignedOut();
        }
        // Taken only after the session is judged live, so requests without a session cannot use up
        // this player's allowance.
        if (!limits.TryTake(WriteKind.Play, userId)) return WriteLimits.Refusal();
        if (stage == null)
        {
            metrics.Refused("unknown_stage");
            return Reply.Fail(UnknownStage);
        }
        var now = clock.GetUtcNow();
        // Fixed once from the same instant as the report, so its cups fall in one contest even if
        // verification runs past that contest's end.
        long contest = ContestCalendar.ContestAt(now);
        // Refuses a play once its stage is known. With a reason, the play is logged and stored as
        // flagged, and a client hanging up does not cancel that write. A null reason, as for a
        // battle already closed, only counts in the metrics. In a battle the reply also carries
        // the player's current cups.
        async Task<IResult> refuse(string? reason, string detail, string message)
        {
            metrics.Refused(reason ?? (message == BattleLost ? "battle_lost" : "already_counted"));
            if (reason != null)
            {
                log.LogWarning("Refused a play of stage {Stage} by {UserId}: {Reason}, {Detail}", stage.Number, userId, reason, detail);
                await store.AddFlaggedPlayAsync(userId, stage.Number, reason, detail, now.ToUnixTimeSeconds(), CancellationToken.None);
            }
            if (!battle) return Reply.Fail(message);
            var (weeklyNow, lifetimeNow) = await store.GetCupsAsync(userId, contest, ct);
            return Reply.Fail(message, new JsonObject { [ReplyKeys.WeeklyCups] = weeklyNow, [ReplyKeys.LifetimeCups] = lifetimeNow });
        }

        var trace = form.Text(FormFields.ReplayData);
        // Later steps index entries[0] and entries[^1], so they rely on a trace that passes this
        // check having at least one entry.
        var problem = ReplayTraceValidator.Check(trace, stage.Limits, out var entries);
        if (problem != null) return await refuse(FlagReasons.Trace, problem, PlayRefused);
        // A play outside a battle ends here: it is stored as submitted, with no ticket, pace check
        // or verifier run, and the reply holds its record id but no cups.
        if (!battle)
        {
            long id = await store.AddRecordAsync(new NewRecord(userId, me.Username, me.AvatarUrl, me.UserExp, stage.Number, trace,
                ReplayTrace.FinalMoney(entries), entries[0].Rubies, IsBattle: false, IsGhost: false, now.ToUnixTimeSeconds()), ct);
            metrics.Counted(battle: false);
            return Reply.Ok(new JsonObject { [ReplyKeys.RecordId] = id.ToString(CultureInfo.InvariantCulture) });
        }
        var reporter = form.Text(FormFields.BattleUserId);
        // An empty reporter is accepted, because the play is credited to the session's user in any
        // case.
        if (reporter.Length > 0 && reporter != userId)
        {
            metrics.Refused("wrong_reporter");
            return Reply.Fail(Sessions.NotSignedIn);
        }
        // The client's own "battle_cups" and "battle_result" are not read: the cups come from the opponent the server handed out.
        if (ticket == null) return await refuse(FlagReasons.Ticket, "a ticket this server did not hand out, or one expired", UnknownBattle);
        // Must come before the switch: for a mismatched stage ticketState was read without a
        // nonce, so the switch would give the wrong reason.
        if (ticket.Stage != stage.Number)
            return await refuse(FlagReasons.Stage, "reported stage " + stage.Number.ToString(CultureInfo.InvariantCulture) + ", handed out "
                + ticket.Stage.ToString(CultureInfo.InvariantCulture), UnknownBattle);
        // An early answer that spares the verifier's work. An open battle matches no case and goes
        // on, but it may still be closed by another request before ReportBattleAsync runs.
        switch (ticketState)
        {
            case TicketState.Reported: return await refuse(null, "", AlreadyReported);
            case TicketState.Abandoned: return await refuse(null, "", BattleLost);
            case TicketState.Unknown: return await refuse(FlagReasons.Ticket, "the battle is not in the store", UnknownBattle);
        }
        // A play cannot be reported sooner than it takes to play it.
        double played = (now.ToUnixTimeMilliseconds() - ticket.IssuedAtMs) / 1000.0;
        double length = entries[^1].Time;
        // The last entry's time is the play's length. A 60.0 s play reported after 57.5 s is
        // refused, as 59.5 < 60; after 58.0 s it passes, as 60 is not below 60.
        if (played + PaceAllowanceSeconds < length)
            return await refuse(FlagReasons.TooSoon, "reported " + played.ToString("0.0", CultureInfo.InvariantCulture) + " s after the hand-out, a play of "
                + length.ToString("0.0", CultureInfo.InvariantCulture) + " s", TooSoon);

        var record = form.Text(FormFields.PlayRecord);
        long verifying = System.Diagnostics.Stopwatch.GetTimestamp();
        var verdict = await verifier.VerifyAsync(ticketText, ticket, trace, record, ct);
        metrics.Verified(System.Diagnostics.Stopwatch.GetElapsedTime(verifying));
        if (!verdict.Counts) return await refuse(verdict.Reason, verdict.Detail ?? "", verdict.Message);
        // From here the verdict's trace replaces the submitted one: money and rubies are read from
        // it again, and it is what gets stored.
        ReplayTraceReader.TryRead(verdict.Trace, out var counted, out _);
        // One store call records the play, closes the battle by its nonce and works out the cups
        // through BattleCups.For. It ignores the request's cancellation, so a dropped connection
        // does not undo a verified result.
        var outcome = await store.ReportBattleAsync(new NewRecord(userId, me.Username, me.AvatarUrl, me.UserExp, stage.Number, verdict.Trace,
            ReplayTrace.FinalMoney(counted), counted[0].Rubies, IsBattle: true, IsGhost: false, now.ToUnixTimeSeconds(), verdict.Verified,
            verdict.Verified ? record : null), ticket.Nonce, ticket.OpponentMoney, contest, BattleCups.For, CancellationToken.None);
        // Cups are null when the battle was not counted, and the caches then stay as they are.
        // NotePlay drops the stage's cached candidates so the next match request reads them
        // afresh.
        if (outcome.Cups != null)
        {
            if (verdict.Verified) matchmaker.NotePlay(stage.Number);
            top.Forget();
        }
        var data = new JsonObject
        {
            [ReplyKeys.WeeklyCups] = outcome.WeeklyCups,
            [ReplyKeys.LifetimeCups] = outcome.LifetimeCups,
        };
        // Two reports of one ticket can both pass the earlier switch; the one that finds the
        // battle closed gets null cups here and is answered with the unchanged totals.
        if (outcome.Cups is not { } cups)
        {
            metrics.Refused(outcome.State == TicketState.Abandoned ? "battle_lost" : "already_counted");
            return Reply.Fail(outcome.State == TicketState.Abandoned ? BattleLost : AlreadyReported, data);
        }
        metrics.Counted(battle: true);
        data[FormFields.BattleCups] = cups;
        data[ReplyKeys.RecordId] = outcome.RecordId.ToString(CultureInfo.InvariantCulture);
        return Reply.Ok(data);
    }
}
