/*
 * Places colliders in the world, steps the headless host and checks which contacts, query hits and
 * movements result. Contacts are read from the Probe on each object, which adds the other
 * collider's name on every trigger enter. Overlaps are looked at during a frame, so a moved object
 * has to be stepped before its contacts change.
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

        // The centres are now 0.8 apart and the radii add up to 1, so the circles overlap. Five
        // frames of the same overlap give one entry, and the solid circle is told as well as the
        // trigger.
        claw.Transform.Position = new Vector3(2.2f, 0, 0);
        _host.Step(5);
        Assert.Equal(new[] { "gold" }, probe.Contacts);
        Assert.Equal(new[] { "claw" }, goldProbe.Contacts);

        claw.Transform.Position = Vector3.Zero;
        // This frame is needed for the engine to see the circles apart; without it the overlap
        // would never have ended and no second enter would come.
        _host.Step();
        claw.Transform.Position = new Vector3(2.2f, 0, 0);
        _host.Step();
        Assert.Equal(2, probe.Contacts.Count);
    }

    [Fact]
    public void A_rotated_box_trigger_meets_a_circle_only_where_it_reaches()
    {
        var claw = new GameObject("claw");
        var box = claw.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.2f, 4f);
        box.IsTrigger = true;
        // Turned, the box reaches 2 along x but only 0.1 along y. The near circle starts at x 1.5
        // and is met; the other starts at y 1.5 and is not.
        claw.Transform.LocalRotationZ = 90; // lies along x
        var probe = claw.AddComponent<Probe>();
        Circle("near", new Vector2(1.8f, 0), 0.3f);
        Circle("off", new Vector2(0, 1.8f), 0.3f);
        _host.Step();
        Assert.Equal(new[] { "near" }, probe.Contacts);
    }

    [Fact]
    public void The_circle_query_finds_exactly_the_colliders_in_reach()
    {
        Circle("in", new Vector2(1, 0), 0.2f);
        // Touching counts as a hit: 2.5 equals the query radius 2 plus 0.5, while 2.6 is beyond
        // it. The hidden circle lies well inside but is inactive, so it is left out.
        Circle("edge", new Vector2(2.5f, 0), 0.5f);
        Circle("out", new Vector2(2.6f, 0), 0.5f);
        var hidden = Circle("hidden", new Vector2(0.5f, 0), 0.2f);
        hidden.SetActive(false);
        var hits = Physics2D.OverlapCircleAll(Vector2.Zero, 2f).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "edge", "in" }, hits);
    }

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
