using System.Numerics;
using PitLark.Platform.Maths;

namespace PitLark.Platform.Objects;

/// <summary>
/// Position, z-rotation (degrees) and scale of an object, relative to its parent. World values compose
/// the parent chain: scale, then rotation, then translation.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children in all, so adding them later grows nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public float LocalRotationZ
    {
        get => _localRotationZ;
        set
        {
            _localRotationZ = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    private Vector3 _localPosition;
    private float _localRotationZ;
    private Vector3 _localScale = Vector3.One;

    // The world values, composed from the parent's when first asked for after a change here or above. A dirty
    // transform's descendants are all dirty too, so a change marks only what was clean.
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private float _worldRotationZ;
    private Vector3 _worldScale;
    private float _worldCos, _worldSin;
    // The angle (radians, as bits) the sine and cosine above belong to: a move without a turn keeps them.
    private int _sinCosOf;
    private bool _sinCosKnown;

    /// <summary>
    /// The colliders on this object that keep a world shape worked out from this transform: told whenever its world
    /// values may change (it turns dirty). A clean transform's ancestors are all clean, so any change here or above
    /// reaches them.
    /// </summary>
    internal PitLark.Platform.Physics.Collider2D? ShapeWatchers;

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        for (var c = ShapeWatchers; c is not null; c = c.NextWatcher) c.ShapeStale = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var parent = Parent;
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotationZ = _localRotationZ;
            _worldScale = _localScale;
        }
        else
        {
            parent.Refresh();
            _worldPosition = parent.TransformPoint(_localPosition);
            _worldRotationZ = parent._worldRotationZ + _localRotationZ;
            _worldScale = _localScale * parent._worldScale;
        }
        var r = _worldRotationZ * MathF.PI / 180f;
        int bits = BitConverter.SingleToInt32Bits(r);
        if (!_sinCosKnown || bits != _sinCosOf)
        {
            ExactMath.SinCos(r, out _worldSin, out _worldCos);
            _sinCosOf = bits;
            _sinCosKnown = true;
        }
        _dirty = false;
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float RotationZ
    {
        get
        {
            Refresh();
            return _worldRotationZ;
        }
        // A world angle of 30 under a parent at 90 is stored as a local -60.
        set => LocalRotationZ = Parent is null ? value : value - Parent.RotationZ;
    }

    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    /// <summary>The object's local "up" (0, 1) turned by its world rotation.</summary>
    public Vector3 Up
    {
        get
        {
            Refresh();
            return new Vector3(-_worldSin, _worldCos, 0);
        }
    }

    public Vector3 Right
    {
        get
        {
            Refresh();
            return new Vector3(_worldCos, _worldSin, 0);
        }
    }

    /// <summary>
    /// With this transform at (10, 0), turned 90 degrees and scaled by 2, the local point (1, 0)
    /// scales to (2, 0), turns to (0, 2) and lands at (10, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var s = _worldScale;
        var p = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        float c = _worldCos, sn = _worldSin;
        var rotated = new Vector3(p.X * c - p.Y * sn, p.X * sn + p.Y * c, p.Z);
        return _worldPosition + rotated;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        var r = -RotationZ * MathF.PI / 180f;
        ExactMath.SinCos(r, out float sn, out float c);
        var p = new Vector3(d.X * c - d.Y * sn, d.X * sn + d.Y * c, d.Z);
        var s = LossyScale;
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Reparents, keeping the world position and rotation unless <paramref name="keepWorld"/> is false.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // Runs before any link changes, so a refused call leaves the hierarchy intact. The walk
        // starts at the new parent itself, which also rejects parenting to oneself.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        // Must be read while the old parent is linked; afterwards they would compose with the new
        // one.
        var worldPos = Position;
        var worldRot = RotationZ;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        GameObject.HierarchyChanged();
        // MarkDirty returns early on a dirty transform, so clearing the flag first makes it reach
        // the children.
        _dirty = false;
        MarkDirty();
        // Scale is not compensated: the local scale stays and LossyScale follows the new parent.
        if (keepWorld)
        {
            Position = worldPos;
            RotationZ = worldRot;
        }
        // Comes last because World may run component callbacks at once, and they should see the
        // final place.
        GameObject.OnParentChanged();
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        _dirty = false;
        MarkDirty();
    }

    /// <summary>
    /// Direct children win over deeper ones. After that each child's subtree is searched in full,
    /// so a deep match under the first child beats a shallower one under the second.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        foreach (var c in _children)
        {
            var found = c.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>
    /// Only the order changes, so no world value needs marking dirty.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }
}
