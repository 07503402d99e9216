using PitLark.Platform.Diagnostics;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Objects;

/// <summary>
/// The live objects of the running game and their lifecycle: Awake, OnEnable, Start, Update, OnDestroy.
/// One world per process, reset by the host.
/// </summary>
public static class World
{
    private static List<GameObject> Objects => ObjectsLocal.Value;
    private static readonly EngineLocal<List<GameObject>> ObjectsLocal = new(() => new List<GameObject>());
    private static List<Component> Updatables => UpdatablesLocal.Value;
    private static readonly EngineLocal<List<Component>> UpdatablesLocal = new(() => new List<Component>());
    private static List<Component> StartQueue => StartQueueLocal.Value;
    private static readonly EngineLocal<List<Component>> StartQueueLocal = new(() => new List<Component>());
    private static List<Component> StartBatch => StartBatchLocal.Value;
    private static readonly EngineLocal<List<Component>> StartBatchLocal = new(() => new List<Component>());
    private static List<Component> PendingAwake => PendingAwakeLocal.Value;
    private static readonly EngineLocal<List<Component>> PendingAwakeLocal = new(() => new List<Component>());
    private static ref int _buildDepth => ref BuildDepthLocal.Ref;
    private static readonly EngineLocal<int> BuildDepthLocal = new();
    private static ref int _updatablesDirty => ref UpdatablesDirtyLocal.Ref;
    private static readonly EngineLocal<int> UpdatablesDirtyLocal = new();

    public static int ObjectCount => Objects.Count;
    public static IReadOnlyList<GameObject> AllObjects => Objects;

    /// <summary>Raised for an exception escaping a component callback; the frame goes on.</summary>
    public static event Action<Component, Exception>? ComponentFailed
    {
        add => ComponentFailedLocal.Ref += value;
        remove => ComponentFailedLocal.Ref -= value;
    }
    private static readonly EngineLocal<Action<Component, Exception>?> ComponentFailedLocal = new();

    internal static void Register(GameObject obj) => Objects.Add(obj);

    internal static void Unregister(GameObject obj)
    {
        int i = Objects.LastIndexOf(obj);
        if (i >= 0) Objects.RemoveAt(i);
    }

    public static GameObject? FindByName(string name)
    {
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live object whose root is not persistent, for screen unloading.</summary>
    internal static List<GameObject> ScreenRoots()
    {
        var roots = new List<GameObject>();
        foreach (var o in Objects)
            if (!o.IsDestroyed && o.Parent is null && !o.Persistent) roots.Add(o);
        return roots;
    }

    /// <summary>
    /// While a screen or template is being built, Awake is held back so that the builder can set
    /// fields first; the held calls run in creation order when the outermost build ends.
    /// </summary>
    public static BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope();
    }

    public readonly struct BuildScope : IDisposable
    {
        public void Dispose()
        {
            if (--_buildDepth == 0) FlushAwake();
        }
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c.HasUpdate) Updatables.Add(c);
        if (_buildDepth > 0) PendingAwake.Add(c);
        else Activate(c);
    }

    internal static void OnComponentRemoved(Component c)
    {
        if (c.HasUpdate) _updatablesDirty++;
    }

    private static void FlushAwake()
    {
        // Awake may create more objects; those join the end of the list.
        for (int i = 0; i < PendingAwake.Count; i++)
        {
            var c = PendingAwake[i];
            if (!c.IsDestroyed) Activate(c);
        }
        PendingAwake.Clear();
    }

    /// <summary>Runs whatever lifecycle calls the component's current state calls for.</summary>
    private static void Activate(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            SafeCall(c, static x => x.Awake());
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            SafeCall(c, static x => x.OnEnable());
        }
        if (c.Enabled && !c.Started && !c.StartQueued && !c.IsDestroyed)
        {
            c.StartQueued = true;
            StartQueue.Add(c);
        }
    }

    private static void Deactivate(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            SafeCall(c, static x => x.OnDisable());
        }
    }

    internal static void RefreshEnabledState(Component c)
    {
        if (_buildDepth > 0 && !c.Awoken) return;
        if (c.Enabled) Activate(c);
        else if (c.GameObject.ActiveInHierarchy) Deactivate(c);
    }

    internal static void OnActiveChanged(GameObject obj, bool active)
    {
        if (_buildDepth > 0) return; // the build's flush sees the final state
        Walk(obj, active);
    }

    private static void Walk(GameObject obj, bool active)
    {
        if (active && !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active) Activate(c);
            else if (c.Awoken) Deactivate(c);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) Walk(child, active);
        }
    }

    /// <summary>Start for every component that became active since the last frame.</summary>
    internal static void RunStarts()
    {
        while (StartQueue.Count > 0)
        {
            StartBatch.AddRange(StartQueue);
            StartQueue.Clear();
            foreach (var c in StartBatch)
            {
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                SafeCall(c, static x => x.Start());
            }
            StartBatch.Clear();
        }
    }

    internal static void RunUpdates()
    {
        if (_updatablesDirty > 0) Compact();
        // Components added during this pass wait for the next frame (they have not started yet).
        var updatables = Updatables;
        int count = updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (!c.Started || c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) { Report(c, e); }
        }
    }

    private static void Compact()
    {
        Updatables.RemoveAll(static c => c.IsDestroyed);
        _updatablesDirty = 0;
    }

    internal static void DestroyLater(GameObject obj, float delay) =>
        Timers.ScheduleDestroy(obj, delay);

    internal static void Broadcast(Action<Component> call)
    {
        var snapshot = Objects.ToArray();
        foreach (var o in snapshot)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
                if (c.IsActiveAndEnabled && c.Awoken) SafeCall(c, call);
        }
    }

    internal static void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, e); }
    }

    /// <summary>As <see cref="SafeCall(Component, Action{Component})"/>, with an argument, so a static call allocates nothing.</summary>
    internal static void SafeCall<TState>(Component c, TState state, Action<Component, TState> call)
    {
        try { call(c, state); }
        catch (Exception e) { Report(c, e); }
    }

    private static void Report(Component c, Exception e)
    {
        Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        ComponentFailedLocal.Value?.Invoke(c, e);
    }

    /// <summary>Destroys everything, persistent objects included. For hosts and tests.</summary>

    /// <summary>Destroys every object of this world now, screen and persistent alike (a host shutting down).</summary>
    internal static void DestroyAll()
    {
        foreach (var o in Objects.ToArray())
            if (!o.IsDestroyed && o.Parent is null) o.DestroyNow();
    }
}
