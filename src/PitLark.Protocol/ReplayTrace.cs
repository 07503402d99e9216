namespace PitLark.Protocol;

/// <summary>The replay trace's separators and the example trace a recorder plays when no opponent is set.</summary>
public static class ReplayTrace
{
    public const char EntrySeparator = '|';
    public const char FieldSeparator = ',';
    public const string EndMark = "END";

    public const string Example =
        "0.0,0,15|2.5,75,15|11.6,85,15|15.3,685,15|18.3,760,15|22.0,1360,15|24.4,1460,15|25.7,1535,15|33.5,2285,15|36.2,2287,15|40.0,END,END";

    /// <summary>The opponent's final money: the money of the entry just before the end entry, 0 without one.</summary>
    public static int FinalMoney(IReadOnlyList<ReplayEntry> entries)
    {
        for (int i = 1; i < entries.Count; i++)
            if (entries[i].IsEnd) return entries[i - 1].Money;
        return 0;
    }
}
