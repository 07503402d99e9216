using System.Reflection;
using PitLark.Platform.Physics;
using PitLark.Platform.Time;

namespace PitLark.Platform.Objects;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Awake runs once when the object is first active (after the
/// screen or template that created it is fully built), Start before its first Update, OnDestroy when it goes.
/// Only subclasses that override Update cost anything per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool IsDestroyed { get; private set; }
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal readonly bool HasUpdate;

    protected Component()
    {
        HasUpdate = UpdateOverrides.Has(GetType());
    }

    /// <summary>Whether Update runs; disabling calls OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null && !IsDestroyed) World.RefreshEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => GameObject = owner;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    // Delayed and repeating calls on game time, keyed by the operation's name.

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Timers.Schedule(this, methodName, ResolveMethod(methodName), delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="rate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "A repeating call needs a positive interval.");
        Timers.Schedule(this, methodName, ResolveMethod(methodName), delay, rate);
    }

    /// <summary>Schedules a delegate under a name of its own (for lambdas); cancelled by that name.</summary>
    public void Invoke(string name, Action action, float delay) => Timers.Schedule(this, name, action, delay, -1f);
    public void InvokeRepeating(string name, Action action, float delay, float rate) => Timers.Schedule(this, name, action, delay, rate);

    public void CancelInvoke(string methodName) => Timers.Cancel(this, methodName);
    public void CancelInvoke() => Timers.CancelAll(this);
    public bool IsInvoking(string methodName) => Timers.IsScheduled(this, methodName);
    public bool IsInvoking() => Timers.IsScheduled(this, null);

    // One call per class and name, shared by all its instances: a call by name allocates nothing, even the first
    // on a fresh component.
    private Action<Component> ResolveMethod(string methodName) =>
        MethodCache.Find(GetType(), methodName) ?? throw new MissingMethodException(GetType().Name, methodName);

    internal void DestroyFromObject(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && EnabledCalled)
        {
            EnabledCalled = false;
            World.SafeCall(this, static c => c.OnDisable());
        }
        if (Awoken) World.SafeCall(this, static c => c.OnDestroy());
        IsDestroyed = true;
        Timers.CancelAll(this);
        World.OnComponentRemoved(this);
    }

    internal void DestroySelf()
    {
        DestroyFromObject(GameObject.ActiveInHierarchy);
        GameObject.RemoveComponent(this);
    }

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";

    public static implicit operator bool(Component? c) => c is not null && !c.IsDestroyed;

    public static bool operator ==(Component? a, Component? b)
    {
        bool aGone = a is null || a.IsDestroyed, bGone = b is null || b.IsDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    private static class UpdateOverrides
    {
        private static readonly Dictionary<Type, bool> Cache = new();

        public static bool Has(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var has)) return has;
                var m = type.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                has = m is not null && m.DeclaringType != typeof(Component);
                Cache[type] = has;
                return has;
            }
        }
    }

    private static class MethodCache
    {
        private static readonly Dictionary<(Type, string), Action<Component>?> Cache = new();
        private static readonly MethodInfo OpenCall = typeof(MethodCache).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!;

        /// <summary>The parameterless method <paramref name="name"/> of <paramref name="type"/> (or a base), as a call on any instance.</summary>
        public static Action<Component>? Find(Type type, string name)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue((type, name), out var call)) return call;
                MethodInfo? m = null;
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null)
                {
                    if (m.ReturnType != typeof(void) || m.ContainsGenericParameters)
                        throw new ArgumentException($"{type.Name}.{name} cannot be called by name: it must take nothing and return nothing.");
                    call = (Action<Component>)OpenCall.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
                }
                Cache[(type, name)] = call;
                return call;
            }
        }

        private static Action<Component> Open<T>(MethodInfo method) where T : Component
        {
            var call = method.CreateDelegate<Action<T>>();
            return c => call((T)c);
        }
    }
}
