using System.Globalization;

namespace PitLark.Game.Profile;

public static class IntegerExtensions
{
    /// <summary>The English ordinal text of a rank: 1st, 2nd, 3rd, 4th, 11th, 21st, -2nd.</summary>
    public static string DisplayWithSuffix(this int num)
    {
        string text = num.ToString(CultureInfo.InvariantCulture);
        if (text.EndsWith("11", StringComparison.Ordinal)
            || text.EndsWith("12", StringComparison.Ordinal)
            || text.EndsWith("13", StringComparison.Ordinal))
            return text + "th";
        if (text.EndsWith('1')) return text + "st";
        if (text.EndsWith('2')) return text + "nd";
        if (text.EndsWith('3')) return text + "rd";
        return text + "th";
    }
}
