using System.Runtime.CompilerServices;

namespace PitLark.Platform.Hosting;

/// <summary>
/// The state of one world: objects, game time, timers, tweens, physics, input, screens, the store and every
/// value a static facade of the engine or the game reads. A host owns one; the facades read <see cref="Current"/>.
/// <para>Which engine is current: the one entered on this thread (a host enters its engine for each frame it runs
/// and for each of its own calls), else the one made current in this flow of execution (a host makes its engine
/// current when it is created, and it follows the code that drives the host across awaits), else a fresh one.</para>
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? t_entered;
    private static readonly AsyncLocal<Engine?> s_current = new();
    private static int s_slotCount;
    private static int s_nextId;
    // While the process has made only one engine, every thread and flow reads that one: a plain static, no lookup.
    // The second engine ends this for good, and from then on the entered and flow values decide.
    private static Engine? s_solo;

    internal object?[] Slots = new object?[Math.Max(64, Volatile.Read(ref s_slotCount))];

    public Engine()
    {
        // Under the lock that keeps shortcuts: the first engine is solo from its making, and the second ends that
        // (every value forgets the box it kept of the first) before it can be used anywhere.
        lock (EngineLocalRegistry.Lock)
        {
            Id = ++s_nextId;
            if (Id == 1) Volatile.Write(ref s_solo, this);
            else if (s_solo is not null)
            {
                Volatile.Write(ref s_solo, null);
                EngineLocalRegistry.ForgetSolo();
            }
        }
    }

    /// <summary>A number unique in the process, for logs and tests.</summary>
    public int Id { get; }

    /// <summary>The engine the static facades read here.</summary>
    public static Engine Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => s_solo ?? t_entered ?? s_current.Value ?? CreateForFlow();
    }

    internal static bool IsSolo(Engine engine) => ReferenceEquals(Volatile.Read(ref s_solo), engine);

    /// <summary>
    /// Keeps <paramref name="box"/> as <paramref name="slot"/>'s shortcut if <paramref name="engine"/> is still the
    /// only one. Done under the lock that ends solo, so no shortcut is written once the second engine exists.
    /// </summary>
    internal static void KeepSolo<TBox>(ref TBox? slot, TBox box, Engine engine) where TBox : class
    {
        if (!IsSolo(engine)) return;
        lock (EngineLocalRegistry.Lock)
        {
            if (IsSolo(engine)) Volatile.Write(ref slot, box);
        }
    }

    /// <summary>The process's only engine while there is just one; none once a second was made.</summary>
    internal static Engine? Solo
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => s_solo;
    }

    /// <summary>The current engine, or none if nothing has used one here yet.</summary>
    public static Engine? CurrentOrNull => s_solo ?? t_entered ?? s_current.Value;

    private static Engine CreateForFlow()
    {
        var engine = new Engine();
        s_current.Value = engine;
        return engine;
    }

    /// <summary>
    /// Makes this engine current on this thread until the scope ends, then puts back the one before. The scope must
    /// end on the thread it began on (no await inside it).
    /// </summary>
    public Scope Enter()
    {
        var previous = t_entered;
        t_entered = this;
        return new Scope(previous);
    }

    /// <summary>
    /// Enters this engine for a host's call. Unless the call comes from inside another engine's frame (a world
    /// stepped beside another), this engine also becomes current for the code that drives it, and stays so.
    /// </summary>
    public Scope Activate()
    {
        // The process's only engine is current everywhere already.
        if (ReferenceEquals(s_solo, this)) return default;
        // Setting the flow's value costs a new execution context: only when it changes, not every frame.
        if ((t_entered is null || ReferenceEquals(t_entered, this)) && !ReferenceEquals(s_current.Value, this)) s_current.Value = this;
        return Enter();
    }

    /// <summary>Makes this engine current for the code running here and what it awaits (and leaves it so).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>If this engine is current here, leaves none current; the next use starts a fresh one.</summary>
    public void Release()
    {
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }


    internal static int NextSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    internal void Grow(int index)
    {
        if (index < Slots.Length) return;
        var bigger = new object?[Math.Max(index + 1, Slots.Length * 2)];
        Array.Copy(Slots, bigger, Slots.Length);
        Slots = bigger;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Engine? _previous;
        private readonly bool _entered;

        internal Scope(Engine? previous)
        {
            _previous = previous;
            _entered = true;
        }

        public void Dispose()
        {
            if (_entered) t_entered = _previous;
        }
    }
}

/// <summary>
/// One value held per engine: a static facade keeps one of these where it used to keep a static field, and reads
/// the current engine's copy. A fresh engine starts with the initial value (or a new one from the factory).
/// </summary>
public sealed class EngineLocal<T> : EngineLocalRegistry.IForgetsSolo
{
    private readonly int _index = Engine.NextSlot();
    private readonly Func<T>? _create;
    private readonly T _initial = default!;
    // The box of the process's only engine, once read: later reads skip the lookup. Cleared for good when a second
    // engine is made (before it can be used), and never written while several engines exist, so worlds on many
    // threads do not share a written field.
    private Box? _last;

    public EngineLocal() => EngineLocalRegistry.Add(this);

    /// <summary>Every engine starts with <paramref name="initial"/> (share it only if it is immutable).</summary>
    public EngineLocal(T initial) : this() => _initial = initial;

    /// <summary>Every engine starts with its own value from <paramref name="create"/>.</summary>
    public EngineLocal(Func<T> create) : this() => _create = create;

    void EngineLocalRegistry.IForgetsSolo.ForgetSolo() => Volatile.Write(ref _last, null);

    /// <summary>The current engine's value, by reference (so it can be assigned, incremented or passed on).</summary>
    public ref T Ref
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // Only the only engine's box is ever kept, and once a second engine exists none is: no owner to compare.
            var last = _last;
            if (last is not null) return ref last.Value;
            return ref Find(Engine.Current).Value;
        }
    }

    private Box Find(Engine engine)
    {
        var slots = engine.Slots;
        var box = (uint)_index < (uint)slots.Length && slots[_index] is { } found ? Unsafe.As<Box>(found) : Create(engine);
        Engine.KeepSolo(ref _last, box, engine);
        return box;
    }

    public T Value
    {
        get => Ref;
        set => Ref = value;
    }

    /// <summary>The value of a given engine.</summary>
    public ref T In(Engine engine)
    {
        var slots = engine.Slots;
        if ((uint)_index < (uint)slots.Length && slots[_index] is { } box) return ref Unsafe.As<Box>(box).Value;
        return ref Create(engine).Value;
    }

    private Box Create(Engine engine)
    {
        engine.Grow(_index);
        var box = new Box(_create is null ? _initial : _create(), engine);
        engine.Slots[_index] = box;
        return box;
    }

    private sealed class Box(T value, Engine owner)
    {
        public T Value = value;
        public readonly Engine Owner = owner;
    }
}

/// <summary>Every engine value, so the end of the single-engine shortcut reaches them all.</summary>
internal static class EngineLocalRegistry
{
    internal static readonly object Lock = new();
    private static readonly List<WeakReference<IForgetsSolo>> s_all = new();

    internal interface IForgetsSolo
    {
        void ForgetSolo();
    }

    internal static void Add(IForgetsSolo local)
    {
        lock (Lock) s_all.Add(new WeakReference<IForgetsSolo>(local));
    }

    /// <summary>Called under <see cref="Lock"/>.</summary>
    internal static void ForgetSolo()
    {
        foreach (var weak in s_all)
            if (weak.TryGetTarget(out var local)) local.ForgetSolo();
        s_all.RemoveAll(static w => !w.TryGetTarget(out _));
    }
}
