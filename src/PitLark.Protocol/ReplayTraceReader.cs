using System.Globalization;

namespace PitLark.Protocol;

/// <summary>Reads replay traces, strictly (for checking what is stored) or as a replay does (for showing).</summary>
public static class ReplayTraceReader
{
    /// <summary>
    /// Reads a trace that follows the format exactly: entries "time,money,rubies" joined by "|", time with
    /// exactly one decimal, money and rubies as decimal integers without leading zeros, or "END,END".
    /// Answers false with the first problem, naming the entry (1 = first).
    /// </summary>
    public static bool TryRead(string? text, out List<ReplayEntry> entries, out string? problem)
    {
        entries = new List<ReplayEntry>();
        problem = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "the trace is empty";
            return false;
        }
        int start = 0, number = 1;
        while (true)
        {
            int bar = text.IndexOf(ReplayTrace.EntrySeparator, start);
            var entry = text.AsSpan(start, (bar < 0 ? text.Length : bar) - start);
            if (!tryReadEntry(entry, out var read, out var why))
            {
                problem = "entry " + number.ToString(CultureInfo.InvariantCulture) + ": " + why;
                entries.Clear();
                return false;
            }
            entries.Add(read);
            if (bar < 0) return true;
            start = bar + 1;
            number++;
        }
    }

    /// <summary>
    /// Reads a trace the way a replay does: entries split at "|", fields at ","; the time as a decimal
    /// number, money and rubies as integers, "END" in the money field marks the end entry. A field that is
    /// missing or does not read as a number counts as 0, so a damaged trace still replays what it can.
    /// </summary>
    public static List<ReplayEntry> ReadLenient(string? text)
    {
        var entries = new List<ReplayEntry>();
        if (string.IsNullOrEmpty(text)) return entries;
        foreach (var raw in text.Split(ReplayTrace.EntrySeparator))
        {
            var fields = raw.Split(ReplayTrace.FieldSeparator);
            float.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float time);
            if (!float.IsFinite(time)) time = 0;
            if (fields.Length > 1 && fields[1] == ReplayTrace.EndMark)
            {
                entries.Add(new ReplayEntry(time, 0, 0, IsEnd: true));
                continue;
            }
            int money = fields.Length > 1 && int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;
            int rubies = fields.Length > 2 && int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 0;
            entries.Add(new ReplayEntry(time, money, rubies));
        }
        return entries;
    }

    private static bool tryReadEntry(ReadOnlySpan<char> entry, out ReplayEntry read, out string? problem)
    {
        read = default;
        problem = null;
        int first = entry.IndexOf(ReplayTrace.FieldSeparator);
        int second = first < 0 ? -1 : entry[(first + 1)..].IndexOf(ReplayTrace.FieldSeparator);
        if (first < 0 || second < 0 || entry[(first + 1 + second + 1)..].IndexOf(ReplayTrace.FieldSeparator) >= 0)
        {
            problem = "expected three fields \"time,money,rubies\"";
            return false;
        }
        var timeText = entry[..first];
        var moneyText = entry.Slice(first + 1, second);
        var rubyText = entry[(first + 1 + second + 1)..];
        if (!tryReadTime(timeText, out float time))
        {
            problem = "the time \"" + timeText.ToString() + "\" is not seconds with one decimal";
            return false;
        }
        bool moneyEnd = moneyText.SequenceEqual(ReplayTrace.EndMark), rubyEnd = rubyText.SequenceEqual(ReplayTrace.EndMark);
        if (moneyEnd || rubyEnd)
        {
            if (!(moneyEnd && rubyEnd))
            {
                problem = "an end entry reads \"END\" in both the money and the rubies field";
                return false;
            }
            read = new ReplayEntry(time, 0, 0, IsEnd: true);
            return true;
        }
        if (!tryReadCount(moneyText, out int money))
        {
            problem = "the money \"" + moneyText.ToString() + "\" is not a whole number";
            return false;
        }
        if (!tryReadCount(rubyText, out int rubies))
        {
            problem = "the rubies \"" + rubyText.ToString() + "\" are not a whole number";
            return false;
        }
        read = new ReplayEntry(time, money, rubies);
        return true;
    }

    /// <summary>Digits, ".", one digit; at most 7 digits before the point.</summary>
    private static bool tryReadTime(ReadOnlySpan<char> text, out float time)
    {
        time = 0;
        int dot = text.IndexOf('.');
        if (dot < 1 || dot > 7 || dot != text.Length - 2) return false;
        foreach (var c in text[..dot]) if (!char.IsAsciiDigit(c)) return false;
        if (!char.IsAsciiDigit(text[^1])) return false;
        if (dot > 1 && text[0] == '0') return false;
        time = float.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>A non-negative decimal integer without leading zeros that fits an int.</summary>
    private static bool tryReadCount(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        if (text.IsEmpty || text.Length > 10) return false;
        foreach (var c in text) if (!char.IsAsciiDigit(c)) return false;
        if (text.Length > 1 && text[0] == '0') return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
