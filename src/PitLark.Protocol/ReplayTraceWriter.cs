using System.Globalization;
using System.Text;

namespace PitLark.Protocol;

/// <summary>Writes a replay trace entry by entry: "time,money,rubies" joined by "|", closed by "time,END,END".</summary>
public sealed class ReplayTraceWriter
{
    private readonly StringBuilder _text = new();

    public bool IsEnded { get; private set; }

    public void Clear()
    {
        _text.Clear();
        IsEnded = false;
    }

    public void Add(float time, int money, int rubies)
    {
        separate();
        _text.Append(FormatTime(time)).Append(ReplayTrace.FieldSeparator)
            .Append(money.ToString(CultureInfo.InvariantCulture)).Append(ReplayTrace.FieldSeparator)
            .Append(rubies.ToString(CultureInfo.InvariantCulture));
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
    public static string FormatTime(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);

    private void separate()
    {
        if (_text.Length > 0) _text.Append(ReplayTrace.EntrySeparator);
    }
}
