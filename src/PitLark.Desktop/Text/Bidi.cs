using System.Globalization;

namespace PitLark.Desktop.Text;

/// <summary>
/// The Unicode bidirectional algorithm for single paragraphs without explicit embeddings: strong letters, Arabic and
/// European numbers with their separators and signs, bracket pairs (N0) and other neutrals resolved by their
/// neighbours. The tests hold its levels to ICU's on a table of the game's kinds of text.
/// </summary>
public static class Bidi
{
    private enum Kind : byte { L, R, AL, EN, AN, ES, CS, ET, NSM, N }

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

        // W4: one separator between two numbers of a kind joins them ("1,000", "3.5", "1+2"); a plus or minus
        // joins European numbers only.
        for (var i = 1; i + 1 < n; i++)
        {
            if (kinds[i - 1] != kinds[i + 1]) continue;
            if (kinds[i] == Kind.ES && kinds[i - 1] == Kind.EN) kinds[i] = Kind.EN;
            else if (kinds[i] == Kind.CS && kinds[i - 1] is Kind.EN or Kind.AN) kinds[i] = kinds[i - 1];
        }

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
        // W6: separators and terminators left over are neutral.
        for (var i = 0; i < n; i++) if (kinds[i] is Kind.ES or Kind.CS or Kind.ET) kinds[i] = Kind.N;

        // W7: European numbers in a left-to-right context are left-to-right.
        lastStrong = sos;
        for (var i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }

        // N0: a bracket pair takes the paragraph's direction when it holds a letter of that direction, else the other
        // direction when it holds one and the text before the pair has that direction too.
        ResolveBrackets(text, kinds, sos);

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

    private static readonly (char Open, char Close)[] Brackets =
        [('(', ')'), ('[', ']'), ('{', '}'), ('\u2045', '\u2046'), ('\u207D', '\u207E'), ('\u208D', '\u208E'), ('\u2329', '\u232A'),
         ('\u3008', '\u3009'), ('\u300A', '\u300B'), ('\u300C', '\u300D'), ('\u300E', '\u300F'), ('\u3010', '\u3011'),
         ('\uFF08', '\uFF09'), ('\uFF3B', '\uFF3D'), ('\uFF5B', '\uFF5D'), ('\uFF62', '\uFF63')];

    private static int OpeningIndex(char c)
    {
        for (int i = 0; i < Brackets.Length; i++) if (Brackets[i].Open == c) return i;
        return -1;
    }

    private static int ClosingIndex(char c)
    {
        for (int i = 0; i < Brackets.Length; i++) if (Brackets[i].Close == c) return i;
        return -1;
    }

    /// <summary>Rule N0 over the paragraph: pairs found as BD16 does (a stack of 63 openers), resolved in the order they open.</summary>
    private static void ResolveBrackets(ReadOnlySpan<char> text, Kind[] kinds, Kind sos)
    {
        var pairs = new List<(int Open, int Close)>();
        var stack = new List<(int Bracket, int At)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (kinds[i] != Kind.N) continue;
            int open = OpeningIndex(text[i]);
            if (open >= 0)
            {
                if (stack.Count == 63) break;
                stack.Add((open, i));
                continue;
            }
            int close = ClosingIndex(text[i]);
            if (close < 0) continue;
            for (int s = stack.Count - 1; s >= 0; s--)
            {
                if (stack[s].Bracket != close) continue;
                pairs.Add((stack[s].At, i));
                stack.RemoveRange(s, stack.Count - s);
                break;
            }
        }
        if (pairs.Count == 0) return;
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        var embedding = sos;
        foreach (var (open, close) in pairs)
        {
            bool matching = false, opposite = false;
            for (int i = open + 1; i < close; i++)
            {
                var k = kinds[i];
                if (k is not (Kind.L or Kind.R or Kind.EN or Kind.AN)) continue;
                if (Direction(k) == embedding) { matching = true; break; }
                opposite = true;
            }
            Kind? resolved = null;
            if (matching) resolved = embedding;
            else if (opposite)
            {
                var before = sos;
                for (int i = open - 1; i >= 0; i--)
                    if (kinds[i] is Kind.L or Kind.R or Kind.EN or Kind.AN) { before = Direction(kinds[i]); break; }
                resolved = before != embedding ? before : embedding;
            }
            if (resolved is not { } direction) continue;
            kinds[open] = kinds[close] = direction;
            // Marks on a bracket follow it.
            for (int i = open + 1; i < text.Length && IsMarkKind(text[i]); i++) kinds[i] = direction;
            for (int i = close + 1; i < text.Length && IsMarkKind(text[i]); i++) kinds[i] = direction;
        }
    }

    private static bool IsMarkKind(char c) => CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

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
        if (cp is '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D) return Kind.ES;
        if (cp is '#' or '$' or '%' or 0x00A2 or 0x00A3 or 0x00A4 or 0x00A5 or 0x00B0 or 0x00B1 or 0x20AC or 0x066A or 0x2030 or 0x2031) return Kind.ET;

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
