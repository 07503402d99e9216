using System.Globalization;

namespace PitLark.Desktop.Text;

/// <summary>
/// Where a line may be broken: after spaces and hyphens, around each Chinese, Japanese or Korean character
/// (keeping closing punctuation off the start of a line and opening punctuation off its end), and between Thai
/// syllable pieces (never before a vowel sign or tone mark, never after a leading vowel). Never inside a
/// character with its marks.
/// </summary>
public static class LineBreaker
{
    /// <summary>allowed[i] is true when a line may start at index i (0 and the end are not reported).</summary>
    public static bool[] BreakOpportunities(ReadOnlySpan<char> text)
    {
        var allowed = new bool[text.Length + 1];
        for (var i = 1; i < text.Length; i++)
        {
            var prev = text[i - 1];
            var next = text[i];
            if (char.IsLowSurrogate(next) || IsMark(next) || IsGlue(next) || IsGlue(prev) || char.IsWhiteSpace(next)) continue;

            if (char.IsWhiteSpace(prev) || prev == '\u200B') { allowed[i] = true; continue; }
            if (prev is '-' or '\u2010' or '\u2013' or '\u2014' or '/' && char.IsLetterOrDigit(next) && i >= 2 && char.IsLetterOrDigit(text[i - 2]))
            { allowed[i] = true; continue; }

            var prevWide = IsWide(prev) || (char.IsLowSurrogate(prev) && i >= 2 && IsWideSurrogate(text[i - 2]));
            var nextWide = IsWide(next) || (char.IsHighSurrogate(next) && IsWideSurrogate(next));
            if ((prevWide || nextWide) && !IsClosing(next) && !IsOpening(prev) && !IsSmallKana(next))
            { allowed[i] = true; continue; }

            if (IsThai(prev) && IsThai(next) && !IsThaiFollowing(next) && !IsThaiLeading(prev))
                allowed[i] = true;
        }
        return allowed;
    }

    private static bool IsMark(char c)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || c is '\u200D' or '\u200C' or >= '\uFE00' and <= '\uFE0F';
    }

    private static bool IsGlue(char c) => c is '\u00A0' or '\u2060' or '\u202F' or '\uFEFF';

    private static bool IsWide(char c) =>
        c is >= '\u2E80' and <= '\u9FFF'      // CJK radicals, punctuation, kana, ideographs
            or >= '\uAC00' and <= '\uD7AF'    // Hangul syllables
            or >= '\u1100' and <= '\u11FF'    // Hangul jamo
            or >= '\uF900' and <= '\uFAFF'    // compatibility ideographs
            or >= '\uFF00' and <= '\uFFEF';   // full-width forms

    private static bool IsWideSurrogate(char high) => high is >= '\uD840' and <= '\uD87F'; // ideograph extensions

    private static bool IsClosing(char c) =>
        c is ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%'
            or '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '］' or '｝' or '」' or '』'
            or '》' or '〉' or '】' or '〕' or '〗' or '〙' or '・' or '…' or 'ー' or '～' or '”' or '’';

    private static bool IsOpening(char c) =>
        c is '(' or '[' or '{' or '（' or '［' or '｛' or '「' or '『' or '《' or '〈' or '【' or '〔' or '〖' or '〘'
            or '“' or '‘';

    private static bool IsSmallKana(char c) =>
        c is 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ'
            or 'ッ' or 'ャ' or 'ュ' or 'ョ';

    private static bool IsThai(char c) => c is >= '\u0E01' and <= '\u0E5B';

    // Vowels that follow their consonant, and the repetition mark.
    private static bool IsThaiFollowing(char c) => c is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45' or '\u0E46';

    // Vowels written before the consonant they are read after.
    private static bool IsThaiLeading(char c) => c is >= '\u0E40' and <= '\u0E44';
}
