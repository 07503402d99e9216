/*
 * Checks what runs on the clock: delayed and repeating calls by method name, tweens with their
 * easing curves, and real-time tickers. Tests schedule work, let the headless host run for a
 * stretch of simulated time, then read counters, positions or the Probe journal. Named calls and
 * tweens follow game time and freeze when the time scale is zero, whereas the ticker keeps going.
 * Several tests also check bookkeeping, namely that finished, cancelled or orphaned work leaves
 * the active lists and that its records can be reused.
 */
using System.Numerics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.Tweening;

namespace PitLark.Platform.Tests.Engine;

public sealed class TimeTests : IDisposable
{
    /// <summary>
    /// Short frames of a hundredth of a second let the tests look closely on either side of a due
    /// time.
    /// </summary>
    private readonly HeadlessHost _host = new(frameSeconds: 0.01f);

    /// <summary>
    /// The field initialiser has already built the host by now, so this clears the journal of the
    /// new world.
    /// </summary>
    public TimeTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    private static Probe NewProbe(string name = "p")
    {
        var p = new GameObject(name).AddComponent<Probe>();
        return p;
    }

    /// <summary>
    /// The first call is due at 1 second: none at 0.99, one at 1.01. By 2.01 the calls at 1.5 and
    /// 2.0 have followed, making three.
    /// </summary>
    [Fact]
    public void A_repeating_call_starts_after_its_delay_and_keeps_its_interval()
    {
        var p = NewProbe();
        p.InvokeRepeating("_tick", 1f, 0.5f);
        _host.RunSeconds(0.99f);
        Assert.Equal(0, p.Ticks);
        _host.RunSeconds(0.02f);
        Assert.Equal(1, p.Ticks);
        _host.RunSeconds(1.0f);
        Assert.Equal(3, p.Ticks);
    }

    /// <summary>
    /// 0.6 of the 1 second has passed before the pause, and five paused seconds add nothing.
    /// Running on to 0.95 is still too early, and 1.05 is past the due time.
    /// </summary>
    [Fact]
    public void Calls_freeze_at_time_scale_zero_and_resume_where_they_were()
    {
        var p = NewProbe();
        p.Invoke("_tick", 1f);
        _host.RunSeconds(0.6f);
        GameTime.TimeScale = 0f;
        _host.RunSeconds(5f);
        Assert.Equal(0, p.Ticks);
        GameTime.TimeScale = 1f;
        _host.RunSeconds(0.35f);
        Assert.Equal(0, p.Ticks);
        _host.RunSeconds(0.1f);
        Assert.Equal(1, p.Ticks);
    }

    /// <summary>
    /// A cancellation matches both the component and the name: p keeps its other call, and q keeps
    /// its own call of the same name.
    /// </summary>
    [Fact]
    public void Cancelling_by_name_stops_only_that_name()
    {
        var p = NewProbe();
        var q = NewProbe("q");
        p.InvokeRepeating("_tick", 0.1f, 0.1f);
        p.Invoke("_other", 0.5f);
        q.InvokeRepeating("_tick", 0.1f, 0.1f);
        p.CancelInvoke("_tick");
        Assert.False(p.IsInvoking("_tick"));
        Assert.True(p.IsInvoking("_other"));
        _host.RunSeconds(0.6f);
        Assert.Equal(0, p.Ticks);
        Assert.Contains("p:other", Probe.Journal);
        // About six calls fall due in 0.6 seconds; asking for five leaves room for rounding at the
        // last one.
        Assert.True(q.Ticks >= 5);
    }

    [Fact]
    public void Calls_end_with_their_object()
    {
        var p = NewProbe();
        p.InvokeRepeating("_tick", 0.1f, 0.1f);
        GameObject.Destroy(p.GameObject);
        _host.RunSeconds(1f);
        Assert.Equal(0, p.Ticks);
        // The pending call must also leave the timer list, not merely stay silent, or timers of
        // dead objects would pile up.
        Assert.Equal(0, Timers.Count);
    }

    /// <summary>
    /// The name is looked up when the call is scheduled, so a misspelt one fails at the caller and
    /// not a second later inside a frame.
    /// </summary>
    [Fact]
    public void An_unknown_method_name_is_a_clear_error()
    {
        var p = NewProbe();
        Assert.Throws<MissingMethodException>(() => p.Invoke("_nothing", 1f));
    }

    /// <summary>
    /// The private method is declared on the base class, and a lookup on the derived type alone
    /// would not find it, so the search has to climb. The virtual one must land on the override. A
    /// method that returns a value is refused with ArgumentException when it is scheduled.
    /// </summary>
    [Fact]
    public void A_call_by_name_reaches_the_right_instance_up_its_class_chain()
    {
        var plain = new GameObject("plain").AddComponent<CallBase>();
        var derived = new GameObject("derived").AddComponent<CallDerived>();
        foreach (var c in new[] { plain, derived })
        {
            // The different delays fix the order in which the two entries are written.
            c.Invoke("_fromBase", 0.1f);
            c.Invoke("_chosen", 0.2f);
        }
        _host.RunSeconds(0.3f);
        Assert.Equal(["base private", "base"], plain.Calls);
        Assert.Equal(["base private", "derived"], derived.Calls);
        Assert.Throws<ArgumentException>(() => derived.Invoke("_answers", 0.1f));
    }

    /// <summary>
    /// With a delay of 0.5 and a length of 1, the object is still at 0 after half a second and
    /// halfway, at 5, after one. The pause holds it there, and 0.6 seconds more takes it past the
    /// end at 1.5. The last idle second shows that completion is not reported again.
    /// </summary>
    [Fact]
    public void Tweens_freeze_at_time_scale_zero_and_complete_once()
    {
        var obj = new GameObject("t");
        int completed = 0;
        Tween.Move(obj, new Vector3(10, 0, 0), 1f).SetDelay(0.5f).OnComplete(() => completed++);
        _host.RunSeconds(0.5f);
        Assert.Equal(0f, obj.Transform.Position.X, 3);
        _host.RunSeconds(0.5f);
        Assert.Equal(5f, obj.Transform.Position.X, 1);
        GameTime.TimeScale = 0;
        _host.RunSeconds(3f);
        Assert.Equal(5f, obj.Transform.Position.X, 1);
        GameTime.TimeScale = 1;
        _host.RunSeconds(0.6f);
        Assert.Equal(10f, obj.Transform.Position.X, 3);
        _host.RunSeconds(1f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The quadratic cases follow from t² and its mirror: in at 0.5 gives 0.25, out gives 1 - 0.25
    /// = 0.75. The combined curve uses 2t² in the first half (0.125 at 0.25) and the mirrored form
    /// in the second (0.875 at 0.75).
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    public void Eases_shape_the_progress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void The_spring_ease_overshoots_and_settles_on_one()
    {
        float max = 0;
        for (float t = 0; t <= 1f; t += 0.01f) max = MathF.Max(max, Easing.Apply(Ease.Spring, t));
        Assert.True(max > 1.01f);
        // Compared without tolerance, because a tween using this curve has to land on its target.
        Assert.Equal(1f, Easing.Apply(Ease.Spring, 1f));
    }

    [Fact]
    public void A_move_along_one_axis_leaves_the_others()
    {
        var obj = new GameObject("t");
        obj.Transform.Position = new Vector3(1, 2, 3);
        Tween.MoveY(obj, 7, 0.2f);
        // Moved sideways after the tween was created: a tween that wrote the whole vector would
        // put x back to 1, so it may write y alone.
        obj.Transform.Position = new Vector3(4, 2, 3);
        _host.RunSeconds(0.3f);
        Assert.Equal(new Vector3(4, 7, 3), obj.Transform.Position);
    }

    /// <summary>
    /// Destroying the target ends the tween without its callback, since the move was not finished,
    /// and also takes it off the active list.
    /// </summary>
    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_completing()
    {
        var obj = new GameObject("t");
        bool completed = false;
        Tween.Scale(obj, 2f, 1f).OnComplete(() => completed = true);
        GameObject.Destroy(obj);
        _host.RunSeconds(2f);
        Assert.False(completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_kept_past_its_end_reads_done_and_leaves_the_next_tween_alone()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        var old = Tween.Scale(first, 2f, 0.1f);
        _host.RunSeconds(0.2f);
        Assert.True(old.IsDone);

        // The next tween may take over the finished one's record; the old handle must not reach it.
        var next = Tween.MoveX(second, 5f, 0.5f);
        // Both calls on the finished handle must do nothing. Had either reached the new tween, it
        // would be cancelled or held back ten seconds and miss its target below.
        old.Cancel();
        old.SetDelay(10f);
        Assert.Null(old.Target);
        Assert.False(next.IsDone);
        _host.RunSeconds(0.6f);
        Assert.Equal(5f, second.Transform.Position.X, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), first.Transform.LocalScale);
    }

    /// <summary>
    /// Cancelling must return a record within the same frame, or restarting an animation repeatedly
    /// would keep allocating. An unrelated tween runs alongside to show that the reuse does not
    /// disturb it.
    /// </summary>
    [Fact]
    public void A_cancelled_tween_frees_its_record_at_once_for_the_tweens_that_replace_it()
    {
        var obj = new GameObject("popup");
        var other = new GameObject("other");
        var kept = Tween.MoveX(other, 4f, 0.5f);
        int running = Tween.ActiveCount;

        // A newer flight takes over one in progress, many times within one frame.
        Tween.Move(obj, new Vector3(1, 0, 0), 1f);
        Tween.Scale(obj, 2f, 1f);
        // Counted after the first pair exists, so that only records made by the loop show up.
        int made = Tween.RecordsMade;
        for (int i = 0; i < 100; i++)
        {
            Tween.CancelAll(obj);
            // Checked with no frame in between: the cancelled tweens have to be off the list
            // immediately.
            Assert.Equal(running, Tween.ActiveCount);
            Tween.Move(obj, new Vector3(1, 0, 0), 1f);
            Tween.Scale(obj, 2f, 1f).Cancel();
            Tween.Scale(obj, 2f, 1f);
        }
        // The loop starts 300 tweens, but no more than two of this object's are alive together, so
        // at most one extra record is allowed.
        Assert.InRange(Tween.RecordsMade - made, 0, 1);
        Assert.False(kept.IsDone);

        _host.RunSeconds(1.1f);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
        Assert.Equal(4f, other.Transform.Position.X, 3);
    }

    /// <summary>
    /// Both tweens end in the same frame and the first one's callback runs while that frame is
    /// being worked through. It cancels the second, whose completion must then not fire though it
    /// was due, and starts a replacement that has to survive and run to -3.
    /// </summary>
    [Fact]
    public void A_completion_that_cancels_and_restarts_tweens_leaves_the_frame_in_order()
    {
        var first = new GameObject("first");
        var second = new GameObject("second");
        bool secondCompleted = false;
        Tween.MoveX(first, 1f, 0.1f).OnComplete(() =>
        {
            Tween.CancelAll(second);
            Tween.MoveX(second, -3f, 0.2f);
        });
        Tween.MoveX(second, 9f, 0.1f).OnComplete(() => secondCompleted = true);
        _host.RunSeconds(0.5f);
        Assert.False(secondCompleted);
        Assert.Equal(-3f, second.Transform.Position.X, 3);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_handle_kept_after_its_host_ends_reads_done()
    {
        var running = Tween.Scale(new GameObject("t"), 2f, 5f);
        // The test class disposes the host again afterwards, so disposing it twice has to be
        // harmless.
        _host.Dispose();
        Assert.True(running.IsDone);
        Assert.Null(running.Target);
    }

    /// <summary>
    /// With game time stopped, three real seconds still give three ticks; the additional 0.005
    /// takes the run just beyond the third.
    /// </summary>
    [Fact]
    public void A_ticker_samples_frames_on_real_time_even_while_paused()
    {
        int ticks = 0;
        using var ticker = Ticker.Every(1f, () => ticks++);
        GameTime.TimeScale = 0;
        _host.RunSeconds(3.005f);
        Assert.Equal(3, ticks);
    }
}
