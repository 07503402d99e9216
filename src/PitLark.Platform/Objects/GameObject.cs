using System.Numerics;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Objects;

/// <summary>
/// A named thing on a screen: a transform, a tag, an active state and components. A destroyed object compares
/// equal to null and converts to false, so any reference held to it reads as gone.
/// </summary>
public sealed class GameObject
{
    private static ref int _nextId => ref NextIdLocal.Ref;
    private static readonly EngineLocal<int> NextIdLocal = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        _hierarchy = HierarchyClockLocal.In(OwnEngine);
        Id = ++_nextId;
        Name = name;
        Transform = new Transform(this);
        World.Register(this);
        if (parent is not null) Transform.SetParent(parent.Transform, keepWorld: false);
    }

    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept alive across screen loads.</summary>
    public bool Persistent { get; internal set; }

    public IReadOnlyList<Component> Components => _components;
    public GameObject? Parent => Transform.Parent?.GameObject;

    public bool ActiveSelf => _activeSelf;
    // Whether an object is active in the hierarchy changes only when some object is switched, destroyed or moved
    // to another parent; until then every object keeps the answer it last worked out.
    // The version is its world's: each object keeps its world's counter, so the check reads a field, not the engine.
    private sealed class HierarchyClock
    {
        public int Version;
    }

    private static readonly EngineLocal<HierarchyClock> HierarchyClockLocal = new(() => new HierarchyClock());

    /// <summary>The world this object lives in (the engine current when it was made); its frames run in it.</summary>
    internal readonly Engine OwnEngine = Engine.Current;
    private readonly HierarchyClock _hierarchy;
    /// <summary>
    /// The shared counter starts at 0, so -1 makes the first read work the answer out.
    /// </summary>
    private int _activeVersion = -1;
    private bool _activeInHierarchy;

    internal static void HierarchyChanged() => HierarchyClockLocal.Value.Version++;

    /// <summary>Changes whenever any object is switched, destroyed or moved to another parent.</summary>
    internal static int HierarchyVersion => HierarchyClockLocal.Value.Version;

    public bool ActiveInHierarchy
    {
        get
        {
            int version = _hierarchy.Version;
            if (_activeVersion == version) return _activeInHierarchy;
            bool active = _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);
            _activeInHierarchy = active;
            _activeVersion = version;
            return active;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Read before the flag changes, to compare with the answer afterwards. Under an inactive
        // parent both are false, so the flag is stored but World is not told.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyChanged();
        if (wasActive != ActiveInHierarchy) World.OnActiveChanged(this, ActiveInHierarchy);
    }

    internal void OnParentChanged()
    {
        HierarchyChanged();
        if (IsDestroyed) return;
        World.OnActiveChanged(this, ActiveInHierarchy);
    }

    /// <summary>
    /// Outside a build, a component on an active object has already had Awake when this returns, so
    /// values Awake needs must be set beforehand and passed through the other overload.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (c.GameObject is not null) throw new InvalidOperationException("A component belongs to one object.");
        // World.OnComponentAdded may run Awake at once, so the component must already know its
        // object and be in the list for Awake to find it and its siblings.
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children. Without includeInactive, an inactive
    /// object yields nothing and neither does anything below it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Finds a descendant by name (direct children first), or by a path "a/b/c".</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var current = this;
            // Each part must name a direct child of the object reached so far, and the first match
            // is final. If two children are called "a" and only the second holds "b", "a/b" gives
            // null.
            foreach (var part in nameOrPath.Split('/'))
            {
                GameObject? next = null;
                foreach (var c in current.Transform.Children)
                    if (c.GameObject.Name == part) { next = c.GameObject; break; }
                if (next is null) return null;
                current = next;
            }
            return current;
        }
        return Transform.Find(nameOrPath)?.GameObject;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Destroys the object and its children now, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        // A delay of zero or less destroys at once.
        if (delay > 0f) World.DestroyLater(obj, delay);
        else obj.DestroyNow();
    }

    /// <summary>Destroys one component (not its object).</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.DestroySelf();
    }

    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Screen unloading picks parentless objects that are not persistent, so marking only a
        // child would not keep it. The mark starts at the root and covers the whole tree.
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        root.MarkPersistent();
    }

    private void MarkPersistent()
    {
        Persistent = true;
        foreach (var c in Transform.Children) c.GameObject.MarkPersistent();
    }

    /// <summary>
    /// The child loop runs backwards because each child takes itself out of Children as it is
    /// destroyed, which would make a forward loop skip its neighbour.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first, so a parent's OnDestroy still sees a consistent hierarchy of its own.
        for (int i = Transform.Children.Count - 1; i >= 0; i--)
            Transform.Children[i].GameObject.DestroyNow();
        // Taken while IsDestroyed is still false, because ActiveInHierarchy is false from then on
        // and the components are told the earlier state.
        var wasActive = ActiveInHierarchy;
        for (int i = _components.Count - 1; i >= 0; i--)
            _components[i].DestroyFromObject(wasActive);
        IsDestroyed = true;
        HierarchyChanged();
        Transform.DetachFromParentForDestroy();
        World.Unregister(this);
    }

    public static GameObject Instantiate(Prefab prefab, Vector3 position) => prefab.Instantiate(position);

    public static GameObject? FindWithName(string name) => World.FindByName(name);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    public static implicit operator bool(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Null and destroyed objects all equal one another, even two different destroyed ones; a live
    /// object equals only itself. The null tests use "is", as == would call this operator again.
    /// </summary>
    public static bool operator ==(GameObject? a, GameObject? b)
    {
        bool aGone = a is null || a.IsDestroyed, bGone = b is null || b.IsDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(GameObject? a, GameObject? b) => !(a == b);
    /// <summary>
    /// Compares by reference, unlike ==, so World.Unregister can still find the object in its list
    /// after IsDestroyed is set.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => Id;
}
