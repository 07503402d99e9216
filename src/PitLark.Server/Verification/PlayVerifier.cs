using System.Globalization;
using Microsoft.Extensions.Options;
using PitLark.Protocol;
using PitLark.Server.Battles;

namespace PitLark.Server.Verification;

/// <summary>Why a play was refused, as the flagged-plays table keeps it.</summary>
public static class FlagReasons
{
    public const string Trace = "trace";
    public const string Ticket = "ticket";
    public const string NoRecord = "no_record";
    public const string Record = "record";
    public const string Version = "version";
    public const string Stage = "stage";
    public const string OtherBattle = "other_battle";
    public const string Mismatch = "mismatch";
    public const string TooSoon = "too_soon";
}

/// <summary>What the server makes of a battle report: whether it counts, and the trace it stores.</summary>
/// <param name="Trace">The server's own re-played trace when verified, else the reported one.</param>
public sealed record Verdict(bool Counts, bool Verified, string Trace, string? Reason = null, string? Detail = null, string Message = "")
{
    public static Verdict Refuse(string reason, string detail, string message) => new(false, false, "", reason, detail, message);
}

/// <summary>
/// Decides whether a battle report counts: its record must be of this simulation, of the handed-out stage and
/// battle (the ticket's seed), and re-played on the pool it must write exactly the reported trace.
/// </summary>
public sealed class PlayVerifier(IPlayReplayer replayer, VerificationPool pool, IOptions<GameServerOptions> options)
{
    public const string Mismatch = "This play could not be confirmed by the server, so it was not counted.";
    public const string UpdateGame = "This play was made with another version of the game. Please update the game to battle.";
    public const string NoRecord = "This play came without its record and was not counted. Please update the game to battle.";
    public const string Busy = "The server is busy. Please try again in a moment.";

    public IPlayReplayer Replayer => replayer;

    public async Task<Verdict> VerifyAsync(string ticketText, Handouts.Ticket ticket, string reportedTrace, string? recordText, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(recordText) || !replayer.Available)
            return options.Value.AcceptUnverifiedPlays
                ? new Verdict(true, false, reportedTrace)
                : Verdict.Refuse(FlagReasons.NoRecord, string.IsNullOrEmpty(recordText) ? "no record" : "this server cannot re-play records", NoRecord);
        var facts = replayer.Read(recordText, out var problem);
        if (facts == null) return Verdict.Refuse(FlagReasons.Record, problem ?? "the record does not read", BattleEndpoints.PlayRefused);
        if (facts.SimulationVersion != replayer.SimulationVersion)
            return Verdict.Refuse(FlagReasons.Version, "simulation " + facts.SimulationVersion.ToString(CultureInfo.InvariantCulture)
                + ", the server's " + replayer.SimulationVersion.ToString(CultureInfo.InvariantCulture), UpdateGame);
        if (!facts.Battle || facts.Stage != ticket.Stage)
            return Verdict.Refuse(FlagReasons.Stage, (facts.Battle ? "stage " : "not a battle, stage ")
                + facts.Stage.ToString(CultureInfo.InvariantCulture) + ", handed out " + ticket.Stage.ToString(CultureInfo.InvariantCulture), Mismatch);
        if (facts.Seed != BattleSeed.For(ticketText))
            return Verdict.Refuse(FlagReasons.OtherBattle, "the record was played for another battle", Mismatch);
        string? replayed;
        string? why = null;
        try
        {
            replayed = await pool.RunAsync(token => replayer.Replay(recordText, token, out why), ct);
        }
        catch (PoolBusyException)
        {
            return new Verdict(false, false, "", null, null, Busy);
        }
        if (replayed == null) return Verdict.Refuse(FlagReasons.Record, why ?? "the record does not re-play", BattleEndpoints.PlayRefused);
        if (FirstDifference(replayed, reportedTrace) is { } difference) return Verdict.Refuse(FlagReasons.Mismatch, difference, Mismatch);
        return new Verdict(true, true, replayed);
    }

    /// <summary>Where two traces part, or null when they are the same in every entry.</summary>
    public static string? FirstDifference(string replayed, string reported)
    {
        if (replayed == reported) return null;
        var a = replayed.Split(ReplayTrace.EntrySeparator);
        var b = reported.Split(ReplayTrace.EntrySeparator);
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : "(none)";
            var y = i < b.Length ? b[i] : "(none)";
            if (x != y) return "entry " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": re-played " + x + ", reported " + y;
        }
        return "the traces differ";
    }
}
