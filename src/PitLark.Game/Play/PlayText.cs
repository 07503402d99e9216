using System.Globalization;
using PitLark.Platform.UI;

namespace PitLark.Game.Play;

/// <summary>
/// Number texts for the play displays. Small numbers come from a table made once, and a display is only
/// written when its number changes, so the clock and counters cost nothing between changes.
/// </summary>
internal static class PlayText
{
    private const int CACHED = 1000;
    private static readonly string[] Small = makeSmall();
    private static readonly string[] SmallMoney = makeSmallMoney();

    /// <summary>Between the dollar sign and the figure, and between digit groups: a space no line is broken at.</summary>
    public const char MONEY_SPACE = '\u00A0';

    private static string[] makeSmall()
    {
        var table = new string[CACHED];
        for (int i = 0; i < CACHED; i++) table[i] = i.ToString(CultureInfo.InvariantCulture);
        return table;
    }

    private static string[] makeSmallMoney()
    {
        var table = new string[CACHED];
        for (int i = 0; i < CACHED; i++) table[i] = "$" + MONEY_SPACE + i.ToString(CultureInfo.InvariantCulture);
        return table;
    }

    /// <summary>Money as every display of it writes it: "$ 1 234", the groups kept together on one line.</summary>
    public static string money(int value) =>
        value >= 0 && value < CACHED ? SmallMoney[value] : "$" + MONEY_SPACE + grouped(value);

    /// <summary>Shows <paramref name="value"/> as money unless the display already shows it; no string is made for it.</summary>
    public static void showMoney(UIText? text, ref int shown, int value)
    {
        if (text == null || (shown == value && !text.IsEmpty)) return;
        shown = value;
        writeMoney(text, value);
    }

    /// <summary>Writes <paramref name="value"/> as money into the display; no string is made for it.</summary>
    public static void writeMoney(UIText? text, int value)
    {
        if (text == null) return;
        if (value >= 0 && value < CACHED)
        {
            text.Text = SmallMoney[value];
            return;
        }
        Span<char> buffer = stackalloc char[32];
        buffer[0] = '$';
        buffer[1] = MONEY_SPACE;
        int length = 2 + formatGrouped(value, buffer[2..]);
        text.SetText(buffer[..length]);
    }

    public static string number(int value) =>
        value >= 0 && value < CACHED ? Small[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows <paramref name="value"/> unless the display already shows it; no string is made for it.</summary>
    public static void show(UIText? text, ref int shown, int value)
    {
        if (text == null || (shown == value && !text.IsEmpty)) return;
        shown = value;
        if (value >= 0 && value < CACHED)
        {
            text.Text = Small[value];
            return;
        }
        Span<char> buffer = stackalloc char[16];
        value.TryFormat(buffer, out int length, default, CultureInfo.InvariantCulture);
        text.SetText(buffer[..length]);
    }

    /// <summary>Writes <paramref name="value"/> in digit groups as <see cref="grouped"/> does; answers the length.</summary>
    private static int formatGrouped(int value, Span<char> into)
    {
        Span<char> plain = stackalloc char[16];
        value.TryFormat(plain, out int plainLength, default, CultureInfo.InvariantCulture);
        int start = value < 0 ? 1 : 0;
        int digits = plainLength - start;
        int n = 0;
        if (start == 1) into[n++] = plain[0];
        for (int i = 0; i < digits; i++)
        {
            if (i > 0 && (digits - i) % 3 == 0) into[n++] = MONEY_SPACE;
            into[n++] = plain[start + i];
        }
        return n;
    }

    /// <summary>Digit groups of three separated by no-break spaces, as in "1 234 567".</summary>
    public static string grouped(int value)
    {
        var plain = value.ToString(CultureInfo.InvariantCulture);
        int start = value < 0 ? 1 : 0;
        int digits = plain.Length - start;
        if (digits <= 3) return plain;
        var sb = new System.Text.StringBuilder(plain.Length + digits / 3);
        sb.Append(plain, 0, start);
        for (int i = 0; i < digits; i++)
        {
            if (i > 0 && (digits - i) % 3 == 0) sb.Append(MONEY_SPACE);
            sb.Append(plain[start + i]);
        }
        return sb.ToString();
    }
}
