using System.Globalization;
using ICU4N.Text;

namespace PitLark.Desktop.Text;

/// <summary>
/// Where a line may be broken, by the Unicode line breaking algorithm as ICU implements it: after spaces and
/// hyphens, around Chinese, Japanese and Korean characters with their punctuation rules, and in Thai, Lao,
/// Khmer and Burmese between dictionary words, never inside one. ICU4N is ICU's managed port, so the rules
/// and the dictionaries are the same on every system without a native library to find.
/// </summary>
public static class LineBreaker
{
    // A break iterator keeps its text and position: one per thread, as layouts may be made off the main thread.
    [ThreadStatic] private static BreakIterator? _iterator;

    /// <summary>allowed[i] is true when a line may start at index i (0 and the end are not reported).</summary>
    public static bool[] BreakOpportunities(ReadOnlySpan<char> text)
    {
        var allowed = new bool[text.Length + 1];
        if (text.Length < 2) return allowed;
        var iterator = _iterator ??= BreakIterator.GetLineInstance(CultureInfo.InvariantCulture);
        iterator.SetText(text.ToString());
        for (int b = iterator.Next(); b != BreakIterator.Done && b < text.Length; b = iterator.Next())
            if (b > 0) allowed[b] = true;
        return allowed;
    }

    /// <summary>Text whose breaking loads the dictionaries of the scripts written without spaces (Thai and its kin).</summary>
    public const string DICTIONARY_SAMPLE = "กขค abc";

    /// <summary>
    /// Loads the break rules ahead of the first text (it takes a noticeable moment); with <paramref name="sample"/> in
    /// Thai, the dictionaries too, which a player of another language never needs and which hold megabytes.
    /// </summary>
    public static void WarmUp(string sample = "ab cd") => BreakOpportunities(sample);

    private static int _warming;
    private static int _warmingDictionaries;

    /// <summary>Starts <see cref="WarmUp"/> on a pool thread, once per run (and once more for the dictionaries).</summary>
    public static void WarmUpInBackground(string sample = "ab cd")
    {
        ref int once = ref sample == DICTIONARY_SAMPLE ? ref _warmingDictionaries : ref _warming;
        if (Interlocked.Exchange(ref once, 1) == 0) ThreadPool.QueueUserWorkItem(static s => WarmUp(s), sample, preferLocal: false);
    }
}
