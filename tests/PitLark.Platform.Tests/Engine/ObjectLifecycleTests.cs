/*
 * Runs game objects, components and screens through a headless host, where game frames pass only
 * when a test calls Step, RunSeconds or Open. Most tests attach a Probe and then read what it left
 * behind: the static Probe.Journal for the order of callbacks, or its own Updates count for
 * frames. Others test an object with Assert.True or Assert.False, which asks whether it is still
 * alive, not whether the variable is set. Object and screen state is global, so each test disposes
 * its host at the end.
 */
using System.Numerics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;

namespace PitLark.Platform.Tests.Engine;

public sealed class ObjectLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the static journal starts empty
    /// every time and fixed indexes such as Journal[2] hold.
    /// </summary>
    public ObjectLifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Awake_waits_for_the_build_then_start_runs_before_the_first_update()
    {
        Probe probe;
        // While the build scope is open the component exists but gets no callbacks. Disposing the
        // scope delivers Awake and OnEnable without a frame; Start has to wait for the first Step,
        // which also runs the first Update.
        using (World.BeginBuild())
        {
            probe = new GameObject("a").AddComponent<Probe>();
            Assert.Empty(Probe.Journal);
        }
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.Journal);
        _host.Step();
        Assert.Equal("a:Start", Probe.Journal[2]);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_shown_and_stops_updating_when_hidden()
    {
        var obj = new GameObject("panel");
        // Hidden before the component is added, so that adding it cannot wake it. The three hidden
        // frames leave no trace, and the two shown frames give exactly two updates.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        _host.Step(3);
        Assert.Empty(Probe.Journal);
        obj.SetActive(true);
        _host.Step(2);
        Assert.Equal(new[] { "panel:Awake", "panel:OnEnable", "panel:Start" }, Probe.Journal);
        Assert.Equal(2, probe.Updates);
        obj.SetActive(false);
        _host.Step(2);
        Assert.Equal(2, probe.Updates);
        Assert.Equal("panel:OnDisable", Probe.Journal[^1]);
    }

    [Fact]
    public void A_destroyed_object_reads_as_gone_to_every_holder()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        var probe = child.AddComponent<Probe>();
        GameObject? held = child;
        // Destroying the parent takes the child and its component along at once, with no Step in
        // between. The variable held is never reassigned, so its comparison with null is true only
        // because GameObject defines equality and truth by being alive.
        GameObject.Destroy(parent);
        Assert.True(held == null);
        Assert.False(held);
        Assert.False(probe);
        Assert.Contains("c:OnDestroy", Probe.Journal);
    }

    [Fact]
    public void Destroy_after_a_delay_follows_game_time_and_freezes_with_it()
    {
        var obj = new GameObject("later");
        GameObject.Destroy(obj, 1f);
        // Game time reaches 0.5 s, stays there through the frozen 2 s, then reaches 1.05 s, just
        // past the 1 s delay.
        _host.RunSeconds(0.5f);
        Assert.True(obj);
        PitLark.Platform.Time.GameTime.TimeScale = 0;
        _host.RunSeconds(2f);
        Assert.True(obj);
        PitLark.Platform.Time.GameTime.TimeScale = 1;
        _host.RunSeconds(0.55f);
        Assert.False(obj);
    }

    [Fact]
    public void The_single_instance_rule_keeps_the_first_live_instance()
    {
        var first = new GameObject("one").AddComponent<Unique>();
        // Claim runs in Awake, so the second object is already destroyed when AddComponent
        // returns. The test does not clear the static field before the third claim: a destroyed
        // holder does not block a new one.
        var second = new GameObject("two").AddComponent<Unique>();
        Assert.Same(first, Unique.instance);
        Assert.False(second.GameObject);
        GameObject.Destroy(first.GameObject);
        var third = new GameObject("three").AddComponent<Unique>();
        Assert.Same(third, Unique.instance);
    }

    [Fact]
    public void Loading_a_screen_destroys_the_old_objects_and_keeps_survivors()
    {
        ScreenManager.Register("A", () => new GameObject("fromA").AddComponent<Probe>());
        ScreenManager.Register("B", () => new GameObject("fromB"));
        _host.Open("A");
        var survivor = new GameObject("service");
        // The survivor is made while A is open and would go with A's objects without this mark.
        GameObject.DontDestroyOnLoad(survivor);
        var fromA = GameObject.FindWithName("fromA");
        Assert.True(fromA);

        Assert.True(ScreenManager.Load("B"));
        Assert.True(fromA); // the load happens at the end of the frame
        _host.Step();
        Assert.False(fromA);
        Assert.True(survivor);
        Assert.True(GameObject.FindWithName("fromB"));
        Assert.Equal("B", ScreenManager.ActiveScreen);
    }

    [Fact]
    public void An_unknown_screen_is_refused_and_the_current_screen_stays()
    {
        ScreenManager.Register("A", () => new GameObject("fromA"));
        _host.Open("A");
        // The Step after the refusal shows that nothing was queued for the end of the frame
        // either.
        Assert.False(ScreenManager.Load("Nowhere"));
        _host.Step();
        Assert.Equal("A", ScreenManager.ActiveScreen);
        Assert.True(GameObject.FindWithName("fromA"));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_waits_for_activation()
    {
        ScreenManager.Register("A", () => new GameObject("fromA"));
        ScreenManager.Register("B", () => new GameObject("fromB"));
        _host.Open("A");
        var op = ScreenManager.LoadAsync("B")!;
        // With activation held back, progress stops at 0.9 and IsDone stays false however many
        // frames pass. Once allowed, a single frame finishes the switch.
        op.AllowActivation = false;
        _host.Step(20);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        op.AllowActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", ScreenManager.ActiveScreen);
    }

    [Fact]
    public void A_failing_component_does_not_stop_the_frame()
    {
        // Its Update throws on each frame, yet the other object must get all three updates, and
        // throwing does not destroy the object itself.
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Probe>();
        _host.Step(3);
        Assert.Equal(3, good.Updates);
        Assert.True(bad);
    }

    [Fact]
    public void World_points_compose_through_parents()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(2, 1, 0);
        // The parent's 90 degree turn takes the local offset (0, -1) to (1, 0), which added to (2,
        // 1) gives the world point (3, 1). SetParent(null) keeps that world point, so X stays 3
        // and does not fall back to the local 0.
        parent.Transform.LocalRotationZ = 90;
        var child = new GameObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        Assert.Equal(3f, child.Transform.Position.X, 4);
        Assert.Equal(1f, child.Transform.Position.Y, 4);
        child.Transform.SetParent(null);
        Assert.Equal(3f, child.Transform.Position.X, 4);
    }

    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
