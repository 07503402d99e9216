using System.Collections.Concurrent;

namespace PitLark.Server.Battles;

/// <summary>
/// A cache bounded by the bytes its values hold, not by their number: what was added first leaves first once
/// the budget is reached. A value larger than the whole budget is not kept.
/// </summary>
public sealed class ByteBudgetCache<TKey, TValue>(long budget, Func<TKey, TValue, long> sizeOf) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, (TValue Value, long Size)> _entries = new();
    private readonly ConcurrentQueue<TKey> _order = new();
    private long _bytes;

    public long Budget { get; } = budget;

    /// <summary>The bytes the kept values hold, by <c>sizeOf</c>.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    public int Count => _entries.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            value = e.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        long size = sizeOf(key, value);
        if (size > Budget) return;
        var old = default((TValue, long));
        bool replaced = false;
        _entries.AddOrUpdate(key, _ => (value, size), (_, was) =>
        {
            old = was;
            replaced = true;
            return (value, size);
        });
        Interlocked.Add(ref _bytes, size - (replaced ? old.Item2 : 0));
        if (!replaced) _order.Enqueue(key);
        while (Interlocked.Read(ref _bytes) > Budget && _order.TryDequeue(out var oldest))
            if (_entries.TryRemove(oldest, out var gone)) Interlocked.Add(ref _bytes, -gone.Size);
    }

    /// <summary>What a text costs on the heap: its characters and the object around them.</summary>
    public static long TextBytes(string? text) => text == null ? 0 : 24 + 2L * text.Length;
}
