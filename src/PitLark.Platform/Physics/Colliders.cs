using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Physics;

public abstract class Collider2D : Component
{
    private static ref int _nextId => ref NextIdLocal.Ref;
    private static readonly EngineLocal<int> NextIdLocal = new();
    internal readonly int Id = ++_nextId;
    internal bool Registered;

    /// <summary>A trigger reports contacts instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Physics2D.TriggerChanged(this);
        }
    }

    private bool _isTrigger;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    private Vector2 _offset;

    /// <summary>
    /// Looks only on the collider's own object, not its parents, and searches the components on
    /// each read; null when there is none.
    /// </summary>
    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>();

    /// <summary>This collider in world terms as the contact search took it this frame.</summary>
    internal WorldShape Shape;

    // The kept shape stands until the transform tells of a change (it watches while registered) or the size or offset
    // changes: the same sums would give the same shape bit for bit, and most colliders never move.
    internal bool ShapeStale
    {
        get => _shapeStale;
        set
        {
            _shapeStale = value;
            if (Packed is not null) Packed.Bounds[Slot].Fresh = !value;
        }
    }

    private bool _shapeStale = true;
    // While registered: the world's packed bounds and this collider's place in them (the same index as in its list).
    internal Physics2D.State? Packed;
    internal int Slot = -1;
    internal Collider2D? NextWatcher;
    // Whether the object was active in the hierarchy, as of a version of the hierarchy: a frame's search reads only
    // this collider, not its object and transform.
    private int _activeAt = -1;
    private bool _active;

    /// <summary>The size or offset changed: the next contact search works the shape out again.</summary>
    protected void ShapeChanged() => ShapeStale = true;

    internal void Watch(bool on)
    {
        var transform = Transform;
        if (on)
        {
            NextWatcher = transform.ShapeWatchers;
            transform.ShapeWatchers = this;
            ShapeStale = true;
            return;
        }
        ref var link = ref transform.ShapeWatchers;
        while (link is not null && !ReferenceEquals(link, this)) link = ref link.NextWatcher;
        if (link is not null) link = NextWatcher;
        NextWatcher = null;
    }

    /// <summary>Takes this frame's shape; <paramref name="hierarchy"/> is the world's hierarchy version now.</summary>
    internal void CaptureShape(int hierarchy)
    {
        if (_activeAt != hierarchy)
        {
            _active = GameObject.ActiveInHierarchy;
            _activeAt = hierarchy;
        }
        Shape.Usable = !IsDestroyed && Enabled && _active;
        if (!Shape.Usable || !ShapeStale) return;
        TakeShape();
        ShapeStale = false;
        if (Packed is not null)
        {
            ref var slot = ref Packed.Bounds[Slot];
            slot.Center = Shape.Center;
            slot.Bound = Shape.Bound;
        }
    }

    private protected abstract void TakeShape();

    public Vector2 WorldCenter
    {
        get
        {
            // The offset scales and turns with the object: (1, 0) on an object at (5, 0), turned
            // 90 degrees and scaled by 2, gives (5, 2).
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The point of this shape nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public abstract Vector2 ClosestPoint(Vector2 point);

    public override void OnEnable() => Physics2D.Add(this);
    public override void OnDisable() => Physics2D.Remove(this);
    public override void OnDestroy() => Physics2D.Remove(this);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private float _radius = 0.5f;

    private protected override void TakeShape()
    {
        Shape.IsCircle = true;
        Shape.Center = WorldCenter;
        Shape.Radius = WorldRadius;
        Shape.Bound = Shape.Radius;
    }

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            // A circle stays a circle under uneven scale by taking the larger axis: radius 0.5 at
            // scale (2, -3) gives 1.5.
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Vector2 ClosestPoint(Vector2 point)
    {
        var c = WorldCenter;
        var d = point - c;
        float r = WorldRadius, length = d.Length();
        // An outside point is pulled back to the rim: with radius 2 around the origin, (6, 8) has
        // length 10 and becomes (1.2, 1.6).
        return length <= r ? point : c + d * (r / length);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private Vector2 _size = Vector2.One;

    private protected override void TakeShape()
    {
        Shape.IsCircle = false;
        Shape.Center = WorldCenter;
        Shape.HalfExtents = WorldHalfExtents;
        Shape.RotationZ = Transform.RotationZ;
        Shape.Bound = Shape.HalfExtents.Length();
    }

    public Vector2 WorldHalfExtents
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)) * 0.5f;
        }
    }

    public override Vector2 ClosestPoint(Vector2 point)
    {
        float degrees = Transform.RotationZ;
        // Turning the point into the box's own frame makes the nearest point a plain clamp per
        // axis, which is then turned back. Math.Clamp throws when the minimum exceeds the maximum,
        // so Size must not be negative.
        var local = Physics2D.Rotate(point - WorldCenter, -degrees);
        var h = WorldHalfExtents;
        var clamped = new Vector2(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y));
        return WorldCenter + Physics2D.Rotate(clamped, degrees);
    }
}

/// <summary>A kinematic body: the physics step moves its object by its velocity on game time.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 Velocity { get; set; }
    public bool IsKinematic { get; set; } = true;
    public float GravityScale { get; set; }

    public override void OnEnable() => Physics2D.AddBody(this);
    public override void OnDisable() => Physics2D.RemoveBody(this);
    public override void OnDestroy() => Physics2D.RemoveBody(this);
}

/// <summary>A collider's shape in world units: a circle, or a box turned by its rotation; bound encloses either.</summary>
internal struct WorldShape
{
    public bool Usable;
    public bool IsCircle;
    public Vector2 Center;
    /// <summary>
    /// Set for circles only; HalfExtents and RotationZ, in degrees, are set for boxes only.
    /// </summary>
    public float Radius;
    public Vector2 HalfExtents;
    public float RotationZ;
    public float Bound;
}
