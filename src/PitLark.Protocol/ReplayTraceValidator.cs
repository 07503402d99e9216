using System.Globalization;

namespace PitLark.Protocol;

/// <summary>
/// Checks that a trace could have been written by a real play of a stage: the exact format, a first entry
/// "0.0,0,rubies", times that never decrease and stay within the stage's clock, money that never decreases
/// and never exceeds what the stage can pay, no money before the clock has moved, rubies that are only ever
/// spent, and one end entry, the last.
/// </summary>
public static class ReplayTraceValidator
{
    /// <summary>Answers null for a sound trace, else the first problem.</summary>
    public static string? Check(string? text, TraceLimits limits) => Check(text, limits, out _);

    public static string? Check(string? text, TraceLimits limits, out List<ReplayEntry> entries)
    {
        entries = new List<ReplayEntry>();
        if (text != null && text.Length > limits.MaxLength)
            return "the trace is longer than " + limits.MaxLength.ToString(CultureInfo.InvariantCulture) + " characters";
        if (!ReplayTraceReader.TryRead(text, out entries, out var problem)) return problem;
        var first = entries[0];
        if (first.IsEnd || first.Time != 0f || first.Money != 0)
            return "the first entry must be time 0.0 with money 0";
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            var previous = entries[i - 1];
            string at = "entry " + (i + 1).ToString(CultureInfo.InvariantCulture) + ": ";
            if (e.Time < previous.Time) return at + "the time goes back";
            if (e.Time > limits.MaxSeconds) return at + "the time is past the stage's clock";
            if (e.IsEnd)
            {
                if (i != entries.Count - 1) return at + "the end entry is not the last";
                continue;
            }
            if (e.Money < previous.Money) return at + "the money goes down";
            if (e.Time == 0f && e.Money != 0) return at + "money at time 0.0";
            if (e.Rubies > previous.Rubies) return at + "the rubies rise during play";
            if (e.Money > limits.MaxMoney) return at + "more money than the stage can pay";
        }
        if (!entries[^1].IsEnd) return "the trace has no end entry";
        return null;
    }
}
