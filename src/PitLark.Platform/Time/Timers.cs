/*
 * Holds a list per world of pending calls and delayed destructions, each stamped with the game
 * time at which it falls due. Scheduling and cancelling only add or mark entries; Advance gathers
 * what is due, runs it in due order, then moves cancelled entries to a pool for reuse. Finished
 * one-shots, destructions and calls with a destroyed owner end through that same cancelled mark.
 */
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Time;

/// <summary>Named delayed and repeating calls on game time, plus delayed destruction.</summary>
public static class Timers
{
    private sealed class Entry
    {
        public Component? Owner;
        public GameObject? DestroyTarget;
        public string Name = "";
        public Action? Action;
        /// <summary>A method of the owner's class, called on the owner (shared by every instance of the class).</summary>
        public Action<Component>? Call;
        public double Due;
        /// <summary>
        /// Above zero repeats; zero or less runs once.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    private static List<Entry> Entries => EntriesLocal.Value;
    private static readonly EngineLocal<List<Entry>> EntriesLocal = new(() => new List<Entry>());
    private static List<Entry> Due => DueLocal.Value;
    private static readonly EngineLocal<List<Entry>> DueLocal = new(() => new List<Entry>());
    private static Stack<Entry> Pool => PoolLocal.Value;
    private static readonly EngineLocal<Stack<Entry>> PoolLocal = new(() => new Stack<Entry>());
    /// <summary>
    /// Limits the runs of one entry per Advance: a 0.1 s repeat after a 1 s stall runs eight times,
    /// then falls due 0.1 s from now.
    /// </summary>
    private const int MaxCatchUp = 8;

    /// <summary>
    /// Includes cancelled entries until the next Advance sweeps them out.
    /// </summary>
    public static int Count => Entries.Count;

    internal static void Schedule(Component owner, string name, Action action, float delay, float interval) =>
        Schedule(owner, name, action, null, delay, interval);

    internal static void Schedule(Component owner, string name, Action<Component> call, float delay, float interval) =>
        Schedule(owner, name, null, call, delay, interval);

    private static void Schedule(Component owner, string name, Action? action, Action<Component>? call, float delay, float interval)
    {
        var e = Rent();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Call = call;
        e.Due = GameTime.Time + Math.Max(0f, delay);
        e.Interval = interval;
        Entries.Add(e);
    }

    /// <summary>
    /// The entry has no owner, so cancelling by component does not match it.
    /// </summary>
    internal static void ScheduleDestroy(GameObject obj, float delay)
    {
        var e = Rent();
        e.DestroyTarget = obj;
        e.Name = "Destroy";
        e.Due = GameTime.Time + delay;
        e.Interval = -1f;
        Entries.Add(e);
    }

    internal static void Cancel(Component owner, string name)
    {
        // Only marks, because a callback may cancel an entry already gathered for this pass; the
        // mark stops it there.
        foreach (var e in Entries)
            if (ReferenceEquals(e.Owner, owner) && e.Name == name) e.Cancelled = true;
    }

    internal static void CancelAll(Component owner)
    {
        foreach (var e in Entries)
            if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
    }

    internal static bool IsScheduled(Component owner, string? name)
    {
        foreach (var e in Entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that has come due on game time, in due order.</summary>
    internal static void Advance()
    {
        var now = GameTime.Time;
        // The world's lists, read once for the pass.
        var entries = Entries;
        var due = Due;
        // Callbacks may add entries while they run, so they work from a separate list; a call
        // scheduled by one waits for the next Advance, even with no delay.
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now) due.Add(e);
        if (due.Count > 1) due.Sort(static (a, b) => a.Due.CompareTo(b.Due));

        foreach (var e in due)
        {
            if (e.DestroyTarget is not null)
            {
                e.Cancelled = true;
                GameObject.Destroy(e.DestroyTarget);
                continue;
            }
            int runs = 0;
            while (!e.Cancelled && e.Due <= now && runs < MaxCatchUp)
            {
                if (e.Owner is null || e.Owner.IsDestroyed) { e.Cancelled = true; break; }
                // Settled before the call, so a throwing callback is not retried and a one-shot no
                // longer counts as scheduled inside its own callback.
                if (e.Interval > 0f) e.Due += e.Interval;
                else e.Cancelled = true;
                runs++;
                try
                {
                    if (e.Call is { } call) call(e.Owner);
                    else e.Action!();
                }
                catch (Exception ex) { Log.Error($"{e.Owner}.{e.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            }
            if (!e.Cancelled && e.Due <= now) e.Due = now + e.Interval; // a long stall skips missed repeats
        }
        due.Clear();

        // Walks backwards so that removal does not shift unvisited entries. Pooling waits until
        // here, so no callback can rent an entry that this pass still holds.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Cancelled) continue;
            entries.RemoveAt(i);
            Return(e);
        }
    }

    private static Entry Rent() => Pool.Count > 0 ? Pool.Pop() : new Entry();

    private static void Return(Entry e)
    {
        // Clears references so the pool does not keep objects alive; Due and Interval stay, since
        // both scheduling paths overwrite them.
        e.Owner = null;
        e.DestroyTarget = null;
        e.Action = null;
        e.Call = null;
        e.Cancelled = false;
        e.Name = "";
        Pool.Push(e);
    }
}
