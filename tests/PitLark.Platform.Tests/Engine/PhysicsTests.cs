/*
 * Checks trigger contacts, the circle query and velocity-driven movement on a headless host. Tests
 * place colliders in the host's world, step frames so that the contact search runs, and read the
 * names a Probe component collected from its trigger callbacks. Contacts are reported when an
 * overlap begins, so a test must step a frame while the shapes are apart before it can expect a
 * second report. The circle query, by contrast, is asked directly without stepping.
 */
using System.Numerics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;

namespace PitLark.Platform.Tests.Engine;

public sealed class PhysicsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates the circle in the current host's world. Two of these overlap when their centres are
    /// closer than the sum of their radii, which is how the distances in the tests are chosen.
    /// </summary>
    private static GameObject Circle(string name, Vector2 at, float r, bool trigger = false)
    {
        var o = new GameObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = trigger;
        return o;
    }

    [Fact]
    public void Trigger_enter_fires_once_when_an_overlap_begins_and_again_after_it_ends()
    {
        var claw = Circle("claw", new Vector2(0, 0), 0.5f, trigger: true);
        var probe = claw.AddComponent<Probe>();
        var gold = Circle("gold", new Vector2(3, 0), 0.5f);
        var goldProbe = gold.AddComponent<Probe>();
        _host.Step();
        Assert.Empty(probe.Contacts);

        // The distance drops from 3 to 0.8, under the combined radii of 1. Five frames of unbroken
        // overlap must still yield one entry, and both objects hear of it although only the claw
        // is a trigger.
        claw.Transform.Position = new Vector3(2.2f, 0, 0);
        _host.Step(5);
        Assert.Equal(new[] { "gold" }, probe.Contacts);
        Assert.Equal(new[] { "claw" }, goldProbe.Contacts);

        claw.Transform.Position = Vector3.Zero;
        // This frame lets the search see the two apart; without it the move away and back would go
        // unnoticed and no second contact would be reported.
        _host.Step();
        claw.Transform.Position = new Vector3(2.2f, 0, 0);
        _host.Step();
        Assert.Equal(2, probe.Contacts.Count);
    }

    /// <summary>
    /// Turned a quarter, the box reaches 2 along x and only 0.1 along y. The near circle starts at
    /// 1.8 - 0.3 = 1.5 and is met, the other one starts equally far up y and is not. Ignoring the
    /// rotation would swap the two results.
    /// </summary>
    [Fact]
    public void A_rotated_box_trigger_meets_a_circle_only_where_it_reaches()
    {
        var claw = new GameObject("claw");
        var box = claw.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.2f, 4f);
        box.IsTrigger = true;
        claw.Transform.LocalRotationZ = 90; // lies along x
        var probe = claw.AddComponent<Probe>();
        Circle("near", new Vector2(1.8f, 0), 0.3f);
        Circle("off", new Vector2(0, 1.8f), 0.3f);
        _host.Step();
        Assert.Equal(new[] { "near" }, probe.Contacts);
    }

    /// <summary>
    /// Each string picks a branch of the switch in the test below, and some also alter the setup,
    /// so a new entry needs its own case or the gold stays out of reach.
    /// </summary>
    public static TheoryData<string> ShapeChanges => new() { "parent moved", "parent turned", "parent scaled", "reparented", "offset", "radius", "size", "re-enabled after a move", "moved after an earlier collider went" };

    /// <summary>A collider's world shape is kept between frames; every way it can change must reach the next search.</summary>
    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_collider_that_came_into_reach_after_still_frames_is_met(string change)
    {
        var claw = Circle("claw", new Vector2(0, 0), 0.5f, trigger: true);
        var probe = claw.AddComponent<Probe>();
        // Registered before the gold, so its going moves the gold's place in the search's list.
        var earlier = Circle("earlier", new Vector2(-6, 0), 0.5f);
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(4, 0, 0);
        var gold = new GameObject("gold", holder);
        if (change == "parent turned") gold.Transform.LocalPosition = new Vector3(0, 4, 0);
        var circle = change == "size" ? null : gold.AddComponent<CircleCollider2D>();
        var box = change == "size" ? gold.AddComponent<BoxCollider2D>() : null;
        if (circle != null) circle.Radius = 0.5f;
        if (box != null) box.Size = Vector2.One;
        var elsewhere = new GameObject("elsewhere");
        elsewhere.Transform.Position = new Vector3(0.2f, 0, 0);
        // Several still frames first, so that a kept world shape exists and a stale one would show
        // up as a missing contact.
        _host.Step(3);
        Assert.Empty(probe.Contacts);

        switch (change)
        {
            // The gold has no offset from its holder here, so it ends 0.6 from the claw, inside
            // the combined radii of 1.
            case "parent moved": holder.Transform.Position = new Vector3(0.6f, 0, 0); break;
            // The gold sits 4 above a holder 4 to the right: a quarter turn brings it to the holder's left side, at the claw.
            case "parent turned": holder.Transform.LocalRotationZ = 90; break;
            // The centre stays at 4 while the radius grows from 0.5 to 4, which reaches the claw.
            case "parent scaled": holder.Transform.LocalScale = new Vector3(8, 8, 1); break;
            // Dropping the world position puts the gold at its new parent's place, 0.2 from the
            // claw.
            case "reparented": gold.Transform.SetParent(elsewhere.Transform, keepWorld: false); break;
            // Shifts the circle's centre from 4 to 0.5 without moving the object.
            case "offset": circle!.Offset = new Vector2(-3.5f, 0); break;
            // The near edge comes to 4 - 3.6 = 0.4, within the claw's 0.5.
            case "radius": circle!.Radius = 3.6f; break;
            // Half of 7.5 is 3.75, so the near side lies at 0.25.
            case "size": box!.Size = new Vector2(7.5f, 1); break;
            case "re-enabled after a move":
                // The move happens while the collider is off, so enabling it again must pick up
                // the new place and not the shape from before.
                circle!.Enabled = false;
                _host.Step();
                holder.Transform.Position = new Vector3(0.6f, 0, 0);
                circle.Enabled = true;
                break;
            case "moved after an earlier collider went":
                GameObject.Destroy(earlier);
                // Steps once so that the earlier collider has left the search before the gold
                // moves.
                _host.Step();
                holder.Transform.Position = new Vector3(0.6f, 0, 0);
                break;
        }
        _host.Step();
        Assert.Equal(new[] { "gold" }, probe.Contacts);
    }

    /// <summary>
    /// A reach of 2 includes a circle that just touches it (2.5 - 0.5 = 2) but not one starting at
    /// 2.1, and an inactive object is left out however near. Names are sorted because the order of
    /// the hits is not part of what is checked.
    /// </summary>
    [Fact]
    public void The_circle_query_finds_exactly_the_colliders_in_reach()
    {
        Circle("in", new Vector2(1, 0), 0.2f);
        Circle("edge", new Vector2(2.5f, 0), 0.5f);
        Circle("out", new Vector2(2.6f, 0), 0.5f);
        var hidden = Circle("hidden", new Vector2(0.5f, 0), 0.2f);
        hidden.SetActive(false);
        var hits = Physics2D.OverlapCircleAll(Vector2.Zero, 2f).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "edge", "in" }, hits);
    }

    /// <summary>
    /// One second at 1.5 units per second moves the mouse 1.5 units; with the time scale at zero
    /// another second adds nothing.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_on_game_time()
    {
        var mouse = new GameObject("mouse");
        mouse.AddComponent<Rigidbody2D>().Velocity = new Vector2(1.5f, 0);
        _host.RunSeconds(1f);
        Assert.Equal(1.5f, mouse.Transform.Position.X, 2);
        PitLark.Platform.Time.GameTime.TimeScale = 0;
        _host.RunSeconds(1f);
        Assert.Equal(1.5f, mouse.Transform.Position.X, 2);
    }
}
