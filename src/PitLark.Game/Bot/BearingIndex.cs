namespace PitLark.Game.Bot;

/// <summary>
/// Which items a line at a given swing angle can meet. Each item's window of lines (its bearing from the
/// claw's origin, plus or minus its window) is marked in half-degree bins once per change of the field, one
/// bit per item, so a probe looks only at the items of its bin instead of at every item, in item order. A
/// bin holds a little more than the windows that overlap it and the probes still test each window exactly,
/// so what they find is what a look at every item finds. Mice walk and their windows move with them: they
/// are in every bin. The masks grow with the field and are reused.
/// </summary>
public sealed class BearingIndex
{
    private const float BINS_PER_DEGREE = 2f;
    private const int BINS = (int)(360f * BINS_PER_DEGREE);
    private const float LOWEST = -180f;

    // Bin b's items are the bits of _bins[b * _words .. (b + 1) * _words).
    private ulong[] _bins = new ulong[BINS];
    private ulong[] _every = new ulong[1], _mice = new ulong[1];
    private int _words = 1;

    private BotItem[]? _items;
    private int _count = -1;
    private int _version = -1;

    /// <summary>Times the bins were worked out.</summary>
    public int builds { get; private set; }

    /// <summary>The items a line at <paramref name="angleDegrees"/> may meet, as bits by item index.</summary>
    public ReadOnlySpan<ulong> at(BotView v, float angleDegrees)
    {
        refresh(v);
        float f = (angleDegrees - LOWEST) * BINS_PER_DEGREE;
        // Outside the bins (or not a number): every item, and the windows' own test decides.
        if (!(f >= 0f && f < BINS)) return _every.AsSpan(0, _words);
        return _bins.AsSpan((int)f * _words, _words);
    }

    /// <summary>The mice, wherever they are.</summary>
    public ReadOnlySpan<ulong> mice(BotView v)
    {
        refresh(v);
        return _mice.AsSpan(0, _words);
    }

    /// <summary>Every item: what a probe without the index looks at.</summary>
    public ReadOnlySpan<ulong> every(BotView v)
    {
        refresh(v);
        return _every.AsSpan(0, _words);
    }

    private void refresh(BotView v)
    {
        if (_version == v.fieldVersion && ReferenceEquals(_items, v.items) && _count == v.count) return;
        _version = v.fieldVersion;
        _items = v.items;
        _count = v.count;
        build(v.items, v.count);
    }

    private void build(BotItem[] items, int count)
    {
        builds++;
        int words = Math.Max(1, (count + 63) >> 6);
        if (words > _every.Length)
        {
            _bins = new ulong[BINS * words];
            _every = new ulong[words];
            _mice = new ulong[words];
        }
        _words = words;
        Array.Clear(_every);
        Array.Clear(_mice);
        for (int i = 0; i < count; i++)
        {
            _every[i >> 6] |= 1ul << i;
            if (items[i].isMouse) _mice[i >> 6] |= 1ul << i;
        }
        var bins = _bins.AsSpan(0, BINS * words);
        if (words == 1) bins.Fill(_mice[0]);
        else
            for (int b = 0; b < BINS; b++) _mice.AsSpan(0, words).CopyTo(bins.Slice(b * words, words));
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (it.isMouse) continue;
            int first = 0, last = BINS - 1;
            // A window that is not a finite part of the half turn is met from every line.
            if (it.window < 180f && float.IsFinite(it.bearing))
            {
                // One bin of slack either side covers the rounding of angles near a bin's edge.
                first = Math.Max(0, (int)MathF.Floor((it.bearing - it.window - LOWEST) * BINS_PER_DEGREE) - 1);
                last = Math.Min(BINS - 1, (int)MathF.Floor((it.bearing + it.window - LOWEST) * BINS_PER_DEGREE) + 1);
            }
            ulong bit = 1ul << i;
            int word = i >> 6;
            for (int b = first; b <= last; b++) bins[b * words + word] |= bit;
        }
    }
}
