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

    /// <summary>Loads the break rules and dictionaries ahead of the first text (it takes a noticeable moment).</summary>
    public static void WarmUp() => BreakOpportunities("กขค abc");

    private static int _warming;

    /// <summary>Starts <see cref="WarmUp"/> on a pool thread, once per run.</summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warming, 1) == 0) ThreadPool.QueueUserWorkItem(static _ => WarmUp());
    }
}
