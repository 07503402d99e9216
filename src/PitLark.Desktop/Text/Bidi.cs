using System.Globalization;

namespace PitLark.Desktop.Text;

/// <summary>
/// A compact form of the Unicode bidirectional algorithm for single paragraphs without explicit embeddings:
/// strong letters, Arabic and European numbers with their separators, neutrals resolved by their neighbours.
/// It handles what our texts hold: whole right-to-left lines, numbers inside them, and Latin words among Arabic.
/// </summary>
public static class Bidi
{
    private enum Kind : byte { L, R, AL, EN, AN, CS, ET, NSM, N }

    /// <summary>The paragraph level: 1 when the first strong letter is right-to-left, else 0.</summary>
    public static int ParagraphLevel(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var k = Classify(CodepointAt(text, i));
            if (k == Kind.L) return 0;
            if (k is Kind.R or Kind.AL) return 1;
        }
        return 0;
    }

    /// <summary>Embedding levels per UTF-16 unit (a low surrogate takes its pair's level).</summary>
    public static byte[] ResolveLevels(ReadOnlySpan<char> text, int paragraphLevel)
    {
        var n = text.Length;
        var kinds = new Kind[n];
        for (var i = 0; i < n; i++)
            kinds[i] = char.IsLowSurrogate(text[i]) && i > 0 ? Kind.NSM : Classify(CodepointAt(text, i));

        var sos = paragraphLevel == 1 ? Kind.R : Kind.L;

        // W1: marks take the kind of what they sit on.
        for (var i = 0; i < n; i++)
            if (kinds[i] == Kind.NSM) kinds[i] = i == 0 ? sos : kinds[i - 1];

        // W2, W3: numbers after Arabic letters are Arabic numbers; Arabic letters are then plain right-to-left.
        var lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R or Kind.AL) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.AL) kinds[i] = Kind.AN;
        }
        for (var i = 0; i < n; i++) if (kinds[i] == Kind.AL) kinds[i] = Kind.R;

        // W4: one separator between two numbers of a kind joins them ("1,000", "3.5").
        for (var i = 1; i + 1 < n; i++)
            if (kinds[i] == Kind.CS && kinds[i - 1] == kinds[i + 1] && kinds[i - 1] is Kind.EN or Kind.AN)
                kinds[i] = kinds[i - 1];

        // W5: currency and percent signs next to European numbers belong to them.
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET) continue;
            var j = i;
            while (j < n && kinds[j] == Kind.ET) j++;
            var touches = (i > 0 && kinds[i - 1] == Kind.EN) || (j < n && kinds[j] == Kind.EN);
            for (var k = i; k < j; k++) kinds[k] = touches ? Kind.EN : Kind.N;
            i = j - 1;
        }
        for (var i = 0; i < n; i++) if (kinds[i] is Kind.CS or Kind.ET) kinds[i] = Kind.N;

        // W7: European numbers in a left-to-right context are left-to-right.
        lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }

        // N1, N2: neutrals between like directions take it, others the paragraph's.
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.N) continue;
            var j = i;
            while (j < n && kinds[j] == Kind.N) j++;
            var before = i == 0 ? sos : Direction(kinds[i - 1]);
            var after = j == n ? sos : Direction(kinds[j]);
            var resolved = before == after ? before : sos;
            for (var k = i; k < j; k++) kinds[k] = resolved;
            i = j - 1;
        }

        // I1, I2.
        var levels = new byte[n];
        for (var i = 0; i < n; i++)
        {
            var k = kinds[i];
            levels[i] = (byte)(paragraphLevel == 0
                ? k switch { Kind.R => 1, Kind.EN or Kind.AN => 2, _ => 0 }
                : k switch { Kind.L or Kind.EN or Kind.AN => 2, _ => 1 });
        }
        return levels;
    }

    /// <summary>
    /// The visual order of runs given their levels in logical order: from the highest level down to the lowest odd
    /// level, every maximal sequence at or above that level is reversed.
    /// </summary>
    public static int[] VisualOrder(IReadOnlyList<int> runLevels)
    {
        var order = Enumerable.Range(0, runLevels.Count).ToArray();
        if (order.Length == 0) return order;
        var max = runLevels.Max();
        var lowestOdd = runLevels.Where(l => (l & 1) == 1).DefaultIfEmpty(max + 1).Min();
        for (var level = max; level >= lowestOdd; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (runLevels[order[i]] < level) continue;
                var j = i;
                while (j < order.Length && runLevels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }

    private static Kind Direction(Kind k) => k == Kind.L ? Kind.L : Kind.R; // numbers count as right-to-left here

    private static int CodepointAt(ReadOnlySpan<char> text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(text[i], text[i + 1])
            : text[i];

    private static Kind Classify(int cp)
    {
        if (cp is >= '0' and <= '9') return Kind.EN;
        if (cp is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C) return Kind.AN;
        if (cp is >= 0x06F0 and <= 0x06F9) return Kind.EN;
        if (cp is ',' or '.' or ':' or '/' or 0x00A0 or 0x060C) return Kind.CS;
        if (cp is '#' or '$' or '%' or '+' or '-' or 0x00A2 or 0x00A3 or 0x00A5 or 0x00B0 or 0x20AC or 0x066A) return Kind.ET;

        var category = cp <= 0xFFFF ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Kind.NSM;
        if (cp is 0x200D or 0x200C) return Kind.NSM;

        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or 0x200F)
            return Kind.R;
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return char.IsLetter((char)cp) || category == UnicodeCategory.OtherLetter ? Kind.AL : Kind.N;

        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Kind.L,
            UnicodeCategory.DecimalDigitNumber => Kind.L,
            _ => cp == 0x200E ? Kind.L : Kind.N,
        };
    }
}
