using System.Reflection;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Screens;
using PitLark.Platform.Time;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Bench;

/// <summary>
/// Runs a frame the way <see cref="GameHost.RunFrame"/> does, part by part, and charges the bytes each part
/// allocates to it: each component type's Update, each due timer by its owner and name, tweens, physics
/// contacts, and the rest. A diagnostic only: it reaches the engine's internals by reflection, so it must
/// follow the frame order in GameHost.RunFrame.
/// </summary>
public sealed class AllocationSites
{
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    static Action Static(Type type, string name) =>
        (Action)Delegate.CreateDelegate(typeof(Action), type.GetMethod(name, Any, Type.EmptyTypes)
            ?? throw new MissingMethodException(type.Name, name));

    static readonly Action<float> AdvanceTime = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>),
        typeof(GameTime).GetMethod("Advance", Any)!);
    static readonly Action<InputFrame> ApplyInput = (Action<InputFrame>)Delegate.CreateDelegate(typeof(Action<InputFrame>),
        typeof(Input).GetMethod("Apply", Any)!);
    static readonly Action<InputFrame> ProcessEvents = (Action<InputFrame>)Delegate.CreateDelegate(typeof(Action<InputFrame>),
        typeof(EventSystem).GetMethod("Process", Any)!);
    static readonly Action RunStarts = Static(typeof(World), "RunStarts");
    static readonly Action Compact = Static(typeof(World), "Compact");
    static readonly Action PhysicsStep = Static(typeof(Physics2D), "Step");
    static readonly Action TimersAdvance = Static(typeof(Timers), "Advance");
    static readonly Action TweensAdvance = Static(typeof(Tween), "Advance");
    static readonly Action TickersAdvance = Static(typeof(Ticker), "Advance");
    static readonly Action PerformPending = Static(typeof(ScreenManager), "PerformPending");
    static readonly FieldInfo Updatables = typeof(World).GetField("Updatables", Any)!;
    static readonly FieldInfo UpdatablesDirty = typeof(World).GetField("_updatablesDirty", Any)!;
    static readonly FieldInfo Started = typeof(Component).GetField("Started", Any)!;
    static readonly FieldInfo Hooks = typeof(GameHost).GetField("FrameEndHooks", Any)!;
    static readonly FieldInfo TimerEntries = typeof(Timers).GetField("Entries", Any)!;

    readonly Dictionary<string, (long Bytes, int Times)> _sites = new();
    long _mark;

    /// <summary>
    /// Whether frames are charged. Frames before it run the same way uncharged, so the first use of this class's
    /// own reflection (several KB on its first call) is not charged to the game.
    /// </summary>
    public bool Recording { get; set; } = true;

    public IEnumerable<(string Site, long Bytes, int Times)> Sites =>
        _sites.Select(kv => (kv.Key, kv.Value.Bytes, kv.Value.Times)).OrderByDescending(s => s.Bytes);

    void Begin() => _mark = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Bytes allocated since <see cref="Begin"/>; read before any name is built, so the names cost nothing.</summary>
    long End() => GC.GetAllocatedBytesForCurrentThread() - _mark;

    void Charge(string site) => Add(site, End());

    void Add(string site, long bytes)
    {
        if (bytes <= 0 || !Recording) return;
        var (b, t) = _sites.GetValueOrDefault(site);
        _sites[site] = (b + bytes, t + 1);
    }

    /// <summary>One frame of <paramref name="seconds"/> with the host's input, charged part by part.</summary>
    public void RunFrame(HeadlessHost host, float seconds)
    {
        Begin();
        AdvanceTime(seconds);
        ApplyInput(host.Input);
        ProcessEvents(host.Input);
        Charge("input and widget events");
        Begin();
        RunStarts();
        Charge("Start of new components");

        if ((int)UpdatablesDirty.GetValue(null)! > 0) Compact();
        var list = (List<Component>)Updatables.GetValue(null)!;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!(bool)Started.GetValue(c)! || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            Begin();
            try { c.Update(); }
            catch (Exception) { /* the engine logs and goes on; so does the count */ }
            long bytes = End();
            if (bytes > 0) Add(c.GetType().Name + ".Update", bytes);
        }

        Begin();
        PhysicsStep();
        Charge("physics step and trigger contacts (the claw's grab)");

        var due = DueTimers();
        Begin();
        TimersAdvance();
        long timerBytes = End();
        if (timerBytes > 0) Add(due.Length == 0 ? "timers (none due)" : "timer " + due, timerBytes);
        Begin();
        TweensAdvance();
        Charge("tween steps and their completions");
        var hooks = (List<Action>)Hooks.GetValue(null)!;
        Begin();
        TickersAdvance();
        PitLark.Platform.Net.Http.DeliverCompletions();
        for (int i = 0; i < hooks.Count; i++) hooks[i]();
        Charge("tickers, HTTP completions and frame hooks");
        Begin();
        PerformPending();
        host.Input.BeginFrame();
        Charge("screen loads");
    }

    /// <summary>"Owner.Name" of every call due this frame (read before the timers run).</summary>
    static string DueTimers()
    {
        var entries = (System.Collections.IList)TimerEntries.GetValue(null)!;
        if (entries.Count == 0) return "";
        var now = GameTime.Time;
        var names = new List<string>();
        foreach (var e in entries)
        {
            var type = e!.GetType();
            if ((bool)type.GetField("Cancelled", Any)!.GetValue(e)! || (double)type.GetField("Due", Any)!.GetValue(e)! > now) continue;
            var owner = type.GetField("Owner", Any)!.GetValue(e);
            names.Add((owner?.GetType().Name ?? "Destroy") + "." + type.GetField("Name", Any)!.GetValue(e));
        }
        return string.Join(" + ", names.Distinct().Order());
    }
}
