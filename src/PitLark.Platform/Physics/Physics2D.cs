using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;
using PitLark.Platform.Maths;

namespace PitLark.Platform.Physics;

/// <summary>
/// 2D physics: moves kinematic bodies by their velocity and reports trigger-enter contacts once when an
/// overlap between a trigger and another collider begins. Queries find colliders within a radius.
/// </summary>
public static class Physics2D
{
    // A world's physics in one object: the frame's pass reads the world once.
    internal sealed class State
    {
        public readonly List<Collider2D> Colliders = new();
        // Each collider's bounding circle as last taken, at the collider's index: a frame's search passes colliders
        // far from the trigger without reading them.
        public Bounds[] Bounds = new Bounds[64];
        public readonly List<Collider2D> Triggers = new();
        public readonly List<Rigidbody2D> Bodies = new();
        public HashSet<long> Touching = new();
        public HashSet<long> TouchingNext = new();
        public readonly List<(Collider2D A, Collider2D B)> Entered = new();
    }

    private static readonly EngineLocal<State> StateLocal = new(() => new State());
    private static List<Collider2D> Colliders => StateLocal.Value.Colliders;
    private static List<Collider2D> Triggers => StateLocal.Value.Triggers;
    private static List<Rigidbody2D> Bodies => StateLocal.Value.Bodies;

    public static int ColliderCount => Colliders.Count;

    /// <summary>A collider's bounding circle in the packed array; it stands while <see cref="Fresh"/>.</summary>
    internal struct Bounds
    {
        public Vector2 Center;
        public float Bound;
        public bool Fresh;
    }

    internal static void Add(Collider2D c)
    {
        if (c.Registered) return;
        var state = StateLocal.Value;
        c.Registered = true;
        var colliders = state.Colliders;
        if (colliders.Count == state.Bounds.Length) Array.Resize(ref state.Bounds, state.Bounds.Length * 2);
        state.Bounds[colliders.Count] = default;
        c.Slot = colliders.Count;
        c.Packed = state;
        colliders.Add(c);
        c.Watch(true);
        if (c.IsTrigger) state.Triggers.Add(c);
    }

    internal static void Remove(Collider2D c)
    {
        if (!c.Registered) return;
        var state = StateLocal.Value;
        c.Registered = false;
        c.Watch(false);
        var colliders = state.Colliders;
        int index = colliders.IndexOf(c);
        if (index >= 0)
        {
            colliders.RemoveAt(index);
            var bounds = state.Bounds;
            Array.Copy(bounds, index + 1, bounds, index, colliders.Count - index);
            bounds[colliders.Count] = default;
            for (int i = index; i < colliders.Count; i++) colliders[i].Slot = i;
        }
        c.Packed = null;
        c.Slot = -1;
        state.Triggers.Remove(c);
    }

    internal static void TriggerChanged(Collider2D c)
    {
        if (!c.Registered) return;
        // Removing first keeps the collider from being listed twice when the flag is reported
        // again without a change.
        Triggers.Remove(c);
        if (c.IsTrigger) Triggers.Add(c);
    }

    internal static void AddBody(Rigidbody2D b)
    {
        if (!Bodies.Contains(b)) Bodies.Add(b);
    }

    internal static void RemoveBody(Rigidbody2D b) => Bodies.Remove(b);

    internal static void Step()
    {
        var state = StateLocal.Value;
        var bodies = state.Bodies;
        float dt = GameTime.DeltaTime;
        if (dt > 0f)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.IsDestroyed || b.Velocity == Vector2.Zero) continue;
                b.Transform.Position += new Vector3(b.Velocity * dt, 0);
            }
        }
        FindContacts(state);
    }

    private static void FindContacts(State state)
    {
        var colliders = state.Colliders;
        var triggers = state.Triggers;
        var entered = state.Entered;
        // This frame's pairs go into the set of the frame before last, then the two change places.
        var touching = state.Touching;
        var touchingNext = state.TouchingNext;
        touchingNext.Clear();
        state.Touching = touchingNext;
        state.TouchingNext = touching;
        if (triggers.Count == 0) return;
        // Every shape in world terms once a frame; nothing can move while the pairs are tested, so a shape may be
        // taken as late as its first test.
        int hierarchy = GameObject.HierarchyVersion;
        if (triggers.Count == 1)
        {
            // One trigger (the usual case): its shape first, then each collider taken and tested in one pass.
            var trigger = triggers[0];
            trigger.CaptureShape(hierarchy);
            if (!trigger.Shape.Usable)
            {
                for (int i = 0; i < colliders.Count; i++) colliders[i].CaptureShape(hierarchy);
            }
            else
            {
                // A collider whose kept bounds stand and lie out of the trigger's reach would fail the bounding test
                // whether or not it is usable: it is passed without being read.
                var bounds = state.Bounds;
                var center = trigger.Shape.Center;
                float bound = trigger.Shape.Bound;
                int count = colliders.Count;
                for (int i = 0; i < count; i++)
                {
                    ref readonly var b = ref bounds[i];
                    if (b.Fresh && !MayTouch(center, bound, b.Center, b.Bound)) continue;
                    var other = colliders[i];
                    other.CaptureShape(hierarchy);
                    TestPair(trigger, other, touching, touchingNext, entered);
                }
            }
        }
        else
        {
            for (int i = 0; i < colliders.Count; i++) colliders[i].CaptureShape(hierarchy);
            for (int t = 0; t < triggers.Count; t++)
            {
                var trigger = triggers[t];
                if (!trigger.Shape.Usable) continue;
                for (int i = 0; i < colliders.Count; i++) TestPair(trigger, colliders[i], touching, touchingNext, entered);
            }
        }

        if (entered.Count == 0) return;
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            if (!Usable(a) || !Usable(b)) continue;
            Notify(a.GameObject, b);
            if (Usable(a) && Usable(b)) Notify(b.GameObject, a);
        }
        entered.Clear();
    }

    /// <summary>Tests a usable trigger against one collider, both taken this frame.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void TestPair(Collider2D trigger, Collider2D other, HashSet<long> touching, HashSet<long> touchingNext,
        List<(Collider2D A, Collider2D B)> entered)
    {
        ref readonly var otherShape = ref other.Shape;
        // The bounding test first: most pairs are far apart.
        if (!otherShape.Usable || !MayTouch(trigger.Shape, otherShape)) return;
        if (ReferenceEquals(other, trigger) || other.GameObject == trigger.GameObject) return;
        // Two triggers meet once, under the lower id.
        int id = trigger.Id;
        if (other.IsTrigger && other.Id < id) return;
        if (!Overlaps(trigger.Shape, otherShape)) return;
        long key = PairKey(id, other.Id);
        touchingNext.Add(key);
        if (!touching.Contains(key)) entered.Add((trigger, other));
    }

    private static void Notify(GameObject target, Collider2D other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !c.Awoken) continue;
            // The static lambda receives the collider as an argument and captures nothing, so no
            // closure is allocated per call.
            World.SafeCall(c, other, static (x, o) => x.OnTriggerEnter2D(o));
            if (target.IsDestroyed || other.IsDestroyed) return;
        }
    }

    internal static bool Usable(Collider2D c) => !c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The smaller id fills the upper 32 bits, so order does not matter: 3 and 7 give 3 * 2^32 + 7
    /// = 12884901895 either way. The uint cast stops a negative id's sign bits from overwriting the
    /// upper half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Every enabled collider whose shape comes within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius)
    {
        var hits = new List<Collider2D>();
        OverlapCircle(center, radius, hits);
        return hits.ToArray();
    }

    /// <summary>As <see cref="OverlapCircleAll"/>, into <paramref name="results"/> (cleared first); answers how many.</summary>
    public static int OverlapCircle(Vector2 center, float radius, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in Colliders)
            if (Usable(c) && CircleTouches(c, center, radius)) results.Add(c);
        return results.Count;
    }

    public static Collider2D? OverlapPoint(Vector2 point)
    {
        // Where several colliders cover the point, the one registered earliest wins. Radius 0
        // still accepts a point exactly on the edge.
        foreach (var c in Colliders)
            if (Usable(c) && CircleTouches(c, point, 0f)) return c;
        return null;
    }

    /// <summary>Whether the shapes' bounding circles meet (with a margin for rounding): no pair outside can touch.</summary>
    private static bool MayTouch(in WorldShape a, in WorldShape b) => MayTouch(a.Center, a.Bound, b.Center, b.Bound);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool MayTouch(Vector2 centerA, float boundA, Vector2 centerB, float boundB)
    {
        float reach = (boundA + boundB) * 1.0001f + 1e-4f;
        return Vector2.DistanceSquared(centerA, centerB) <= reach * reach;
    }

    /// <summary>The same tests as <see cref="Overlaps(Collider2D, Collider2D)"/>, on shapes taken this frame.</summary>
    private static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.IsCircle) return CircleTouches(b, a.Center, a.Radius);
        if (b.IsCircle) return CircleTouches(a, b.Center, b.Radius);
        return BoxesOverlap(a.Center, a.HalfExtents, a.RotationZ, b.Center, b.HalfExtents, b.RotationZ);
    }

    private static bool CircleTouches(in WorldShape s, Vector2 center, float radius)
    {
        if (s.IsCircle)
        {
            float r = s.Radius + radius;
            return Vector2.DistanceSquared(s.Center, center) <= r * r;
        }
        var local = Rotate(center - s.Center, -s.RotationZ);
        var h = s.HalfExtents;
        // The nearest point of the box; a centre inside clamps to itself, at distance 0. With half
        // extents (2, 1), local (3, 0) clamps to (2, 0), so radius 1 just touches. Math.Clamp
        // throws if an extent is negative.
        var closest = new Vector2(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y));
        return Vector2.DistanceSquared(closest, local) <= radius * radius;
    }

    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca) return CircleTouches(b, ca.WorldCenter, ca.WorldRadius);
        if (b is CircleCollider2D cb) return CircleTouches(a, cb.WorldCenter, cb.WorldRadius);
        // Both must be boxes by now; another collider type fails the cast.
        return BoxesOverlap((BoxCollider2D)a, (BoxCollider2D)b);
    }

    private static bool CircleTouches(Collider2D c, Vector2 center, float radius)
    {
        switch (c)
        {
            case CircleCollider2D circle:
            {
                float r = circle.WorldRadius + radius;
                return Vector2.DistanceSquared(circle.WorldCenter, center) <= r * r;
            }
            case BoxCollider2D box:
            {
                // Into the box's own frame, then clamp to its extents.
                var local = Rotate(center - box.WorldCenter, -box.Transform.RotationZ);
                var h = box.WorldHalfExtents;
                var closest = new Vector2(Math.Clamp(local.X, -h.X, h.X), Math.Clamp(local.Y, -h.Y, h.Y));
                return Vector2.DistanceSquared(closest, local) <= radius * radius;
            }
            default:
                return false;
        }
    }

    private static bool BoxesOverlap(BoxCollider2D a, BoxCollider2D b) =>
        BoxesOverlap(a.WorldCenter, a.WorldHalfExtents, a.Transform.RotationZ, b.WorldCenter, b.WorldHalfExtents, b.Transform.RotationZ);

    private static bool BoxesOverlap(Vector2 centerA, Vector2 ha, float rotationA, Vector2 centerB, Vector2 hb, float rotationB)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        float ra = rotationA * MathF.PI / 180f, rb = rotationB * MathF.PI / 180f;
        ExactMath.SinCos(ra, out float sa, out float ca);
        ExactMath.SinCos(rb, out float sb, out float cb);
        axes[0] = new Vector2(ca, sa);
        axes[1] = new Vector2(-sa, ca);
        axes[2] = new Vector2(cb, sb);
        axes[3] = new Vector2(-sb, cb);
        var d = centerB - centerA;
        foreach (var axis in axes)
        {
            float pa = ha.X * MathF.Abs(Vector2.Dot(axes[0], axis)) + ha.Y * MathF.Abs(Vector2.Dot(axes[1], axis));
            float pb = hb.X * MathF.Abs(Vector2.Dot(axes[2], axis)) + hb.Y * MathF.Abs(Vector2.Dot(axes[3], axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > pa + pb) return false;
        }
        return true;
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        ExactMath.SinCos(degrees * MathF.PI / 180f, out float s, out float c);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
