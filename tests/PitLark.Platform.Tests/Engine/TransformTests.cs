/*
 * Compares the world values that Transform keeps with values worked out independently, and follows
 * the active state of a GameObject through changes above it. The first test applies random edits
 * to a small hierarchy and, after each one, checks all its objects against FromScratch. The second
 * wants exact equality between a transform with a history of moves and one placed directly. The
 * third switches, reparents and destroys ancestors and reads ActiveInHierarchy below them.
 */
using System.Numerics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;

namespace PitLark.Platform.Tests.Engine;

/// <summary>World values are kept between changes; every change anywhere up the chain must still show below it.</summary>
public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a host is there before the
    /// case creates its first GameObject and is disposed when the case ends.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The world position worked out from scratch, up the chain, as the transform defines it.</summary>
    private static (Vector3 Position, float Rotation, Vector3 Scale) FromScratch(Transform t)
    {
        // A root's local values are its world values, which ends the recursion.
        if (t.Parent is null) return (t.LocalPosition, t.LocalRotationZ, t.LocalScale);
        var (pp, pr, ps) = FromScratch(t.Parent);
        // The parent's scale is applied before its rotation. Under a parent at (1, 0, 0), turned
        // 90 degrees and scaled (2, 1, 1), a local (1, 0, 0) is scaled to (2, 0, 0), turned to (0,
        // 2, 0) and lands at about (1, 2, 0).
        var p = t.LocalPosition * ps;
        float r = pr * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return (pp + new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z), pr + t.LocalRotationZ, t.LocalScale * ps);
    }

    [Fact]
    public void World_values_follow_every_change_of_the_chain_in_any_order()
    {
        var root = new GameObject("root");
        var middle = new GameObject("middle", root);
        var leaf = new GameObject("leaf", middle);
        var other = new GameObject("other");
        var all = new[] { root, middle, leaf, other };
        // The fixed seed repeats the same edits, so the step number in a failure message can be
        // reached again.
        var random = new Random(7);

        for (int step = 0; step < 400; step++)
        {
            var target = all[random.Next(all.Length)].Transform;
            switch (random.Next(6))
            {
                case 0: target.LocalPosition = new Vector3(random.Next(-5, 6), random.Next(-5, 6), 0); break;
                case 1: target.LocalRotationZ = random.Next(-180, 181); break;
                // The x scale is 0.5, 1, 1.5 or 2 and so not zero, which could not be divided out
                // when a world position is turned into a local one.
                case 2: target.LocalScale = new Vector3(0.5f + random.Next(4) * 0.5f, 1f, 1f); break;
                case 3: target.Position = new Vector3(random.Next(-3, 4), random.Next(-3, 4), 0); break;
                case 4: target.RotationZ = random.Next(-90, 91); break;
                // The leaf has no children and is the only object that changes parent, so no draw
                // can close a cycle.
                case 5:
                    // Reparent the leaf between the chain and the loose object, keeping or not its world place.
                    leaf.Transform.SetParent(random.Next(2) == 0 ? other.Transform : middle.Transform, keepWorld: random.Next(2) == 0);
                    break;
            }
            // Reading every object, not just the edited one, also means the next edit meets world
            // values that have already been worked out.
            foreach (var obj in all)
            {
                var (position, rotation, scale) = FromScratch(obj.Transform);
                Assert.True(Vector3.Distance(position, obj.Transform.Position) < 1e-3f, $"step {step}: {obj.Name} at {obj.Transform.Position}, not {position}");
                Assert.Equal(rotation, obj.Transform.RotationZ, 3);
                // No tolerance here: the scale must be the same float product that FromScratch
                // forms.
                Assert.Equal(scale, obj.Transform.LossyScale);
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-135f)]
    public void A_transform_that_moved_and_turned_back_agrees_bit_for_bit_with_one_placed_fresh(float angle)
    {
        var moved = new GameObject("moved").Transform;
        moved.LocalRotationZ = angle;
        // The discarded reads make the transform work out its axes between changes, so anything
        // left over from the detour to angle + 17 would show in the comparison below.
        _ = moved.Right;
        moved.LocalRotationZ = angle + 17f;
        _ = moved.Right;
        moved.LocalRotationZ = angle;
        moved.LocalPosition = new Vector3(3, -2, 0);
        _ = moved.Right;
        moved.LocalPosition = new Vector3(-1.5f, 4, 0);

        var fresh = new GameObject("fresh").Transform;
        fresh.LocalPosition = new Vector3(-1.5f, 4, 0);
        fresh.LocalRotationZ = angle;

        Assert.Equal(fresh.Right, moved.Right);
        Assert.Equal(fresh.Up, moved.Up);
        Assert.Equal(fresh.TransformPoint(new Vector3(2, 1, 0)), moved.TransformPoint(new Vector3(2, 1, 0)));
    }

    [Fact]
    public void Active_in_hierarchy_follows_switches_moves_and_destruction_above()
    {
        var shown = new GameObject("shown");
        var hidden = new GameObject("hidden");
        var panel = new GameObject("panel", shown);
        var label = new GameObject("label", panel);
        hidden.SetActive(false);
        Assert.True(label.ActiveInHierarchy);

        panel.Transform.SetParent(hidden.Transform);
        Assert.False(label.ActiveInHierarchy);
        hidden.SetActive(true);
        Assert.True(label.ActiveInHierarchy);
        panel.SetActive(false);
        Assert.False(label.ActiveInHierarchy);
        panel.SetActive(true);
        label.Transform.SetParent(shown.Transform);
        // The panel is switched on and the label moved away first, so the two checks that follow
        // depend on the destruction alone: the panel is still under the destroyed object, the
        // label no longer is.
        GameObject.Destroy(hidden);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(label.ActiveInHierarchy);
    }
}
