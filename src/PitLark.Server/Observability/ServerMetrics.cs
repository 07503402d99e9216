/*
 * Counts matches, play reports, settlement runs and refused sign-ins, and times the checking of
 * plays, for a metrics collector to read. The constructor makes one meter and hangs the
 * instruments on it; each recording method then adds a single measurement, with tags that split an
 * instrument into separate series.
 */
using System.Diagnostics.Metrics;

namespace PitLark.Server;

/// <summary>The server's own instruments, exported with ASP.NET Core's at /metrics.</summary>
public sealed class ServerMetrics : IDisposable
{
    /// <summary>
    /// Collectors select a meter by this name, so changing it here alone would cut off one that
    /// subscribes to the old name.
    /// </summary>
    public const string MeterName = "PitLark.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _matched;
    private readonly Counter<long> _reports;
    private readonly Histogram<double> _verification;
    private readonly Counter<long> _settlements;
    private readonly Counter<long> _signInFailures;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _matched = _meter.CreateCounter<long>("pitlark.battles.matched", "{battle}", "Opponents handed out, by kind (player or ghost)");
        _reports = _meter.CreateCounter<long>("pitlark.reports", "{report}", "Battle and play reports, by outcome (counted or refused) and reason");
        _verification = _meter.CreateHistogram<double>("pitlark.verification.duration", "s", "Time to re-play and check a reported play");
        _settlements = _meter.CreateCounter<long>("pitlark.settlement.runs", "{run}", "Weekly settlement runs, by result (settled, none or failed)");
        _signInFailures = _meter.CreateCounter<long>("pitlark.signin.failures", "{attempt}", "Refused sign-ins, by who (player or operator)");
    }

    public void Matched(bool ghost) => _matched.Add(1, new KeyValuePair<string, object?>("opponent", ghost ? "ghost" : "player"));

    /// <summary>
    /// Shares one counter with Refused, told apart by the "outcome" tag: a counted battle adds 1
    /// under outcome=counted, kind=battle, while a refusal carries a reason and no kind.
    /// </summary>
    public void Counted(bool battle) => _reports.Add(1, new("outcome", "counted"), new("kind", battle ? "battle" : "play"));

    /// <summary><paramref name="reason"/> is one of a few fixed words (never a player's text), so the series stay few.</summary>
    public void Refused(string reason) => _reports.Add(1, new("outcome", "refused"), new("reason", reason));

    /// <summary>
    /// Recorded in seconds to match the histogram's unit "s": 250 ms goes in as 0.25.
    /// </summary>
    public void Verified(TimeSpan took) => _verification.Record(took.TotalSeconds);

    /// <summary>
    /// The text becomes a tag value unchanged, and each distinct one starts a new series, so
    /// callers should keep to the few words in the instrument's description.
    /// </summary>
    public void Settlement(string result) => _settlements.Add(1, new KeyValuePair<string, object?>("result", result));

    public void SignInFailed(string who) => _signInFailures.Add(1, new KeyValuePair<string, object?>("who", who));

    public void Dispose() => _meter.Dispose();
}
