using System.Globalization;
using System.Text;

namespace PitLark.Protocol;

/// <summary>Writes a replay trace entry by entry: "time,money,rubies" joined by "|", closed by "time,END,END".</summary>
public sealed class ReplayTraceWriter
{
    // Room for a long level's entries from the start, so recording in play does not grow the text.
    private readonly StringBuilder _text = new(2048);

    public bool IsEnded { get; private set; }

    public void Clear()
    {
        _text.Clear();
        IsEnded = false;
    }

    public void Add(float time, int money, int rubies)
    {
        separate();
        // Formatted on the stack and copied in: an entry makes no strings.
        Span<char> field = stackalloc char[32];
        time.TryFormat(field, out int length, TimeFormat, CultureInfo.InvariantCulture);
        _text.Append(field[..length]).Append(ReplayTrace.FieldSeparator);
        money.TryFormat(field, out length, default, CultureInfo.InvariantCulture);
        _text.Append(field[..length]).Append(ReplayTrace.FieldSeparator);
        rubies.TryFormat(field, out length, default, CultureInfo.InvariantCulture);
        _text.Append(field[..length]);
    }

    public void End(float time)
    {
        separate();
        _text.Append(FormatTime(time)).Append(ReplayTrace.FieldSeparator).Append(ReplayTrace.EndMark)
            .Append(ReplayTrace.FieldSeparator).Append(ReplayTrace.EndMark);
        IsEnded = true;
    }

    public override string ToString() => _text.ToString();

    /// <summary>Seconds with exactly one digit after the decimal point, "." being the point.</summary>
    public static string FormatTime(float seconds) => seconds.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private const string TimeFormat = "0.0";

    private void separate()
    {
        if (_text.Length > 0) _text.Append(ReplayTrace.EntrySeparator);
    }
}
