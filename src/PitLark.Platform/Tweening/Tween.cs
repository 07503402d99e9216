using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Tweening;

/// <summary>
/// One running animation of a value over time, on game time unless told otherwise. Created by the static
/// helpers (<see cref="Move"/>, <see cref="Scale"/>, <see cref="Fade"/>, ...) and configured fluently.
/// A tween whose target is destroyed stops silently.
/// </summary>
/// <remarks>
/// A tween is a handle on a pooled record: once the animation is done its record is used again by a later tween,
/// so play makes no garbage; a handle kept past that reads as done and its calls do nothing.
/// </remarks>
public readonly struct Tween
{
    private enum Channel { None, Position, Anchored, LocalPosition, Scale, GroupAlpha, SpriteAlpha, GraphicAlpha, Value }

    private sealed class State
    {
        public int Generation;
        public GameObject? Target;
        public Channel Channel;
        public Component? Component;
        public Vector4 To;
        public int Mask;
        public Action<float>? OnValue;
        public Vector4 From;
        public float Value;
        public bool Began;
        public float Elapsed;
        public Action? OnComplete;
        public float Duration;
        public float Delay;
        public Ease Ease;
        public bool IgnoresTimeScale;
        public bool IsDone;
    }

    private static List<State> Active => ActiveLocal.Value;
    private static readonly EngineLocal<List<State>> ActiveLocal = new(() => new List<State>());
    private static Stack<State> Pool => PoolLocal.Value;
    private static readonly EngineLocal<Stack<State>> PoolLocal = new(() => new Stack<State>());
    // True while Advance walks Active; records are then retired at its end, not in the middle of the walk.
    private static ref bool _advancing => ref AdvancingLocal.Ref;
    private static readonly EngineLocal<bool> AdvancingLocal = new();

    /// <summary>Records made since the program started; the rest of the time they come from the pool.</summary>
    internal static int RecordsMade { get => RecordsMadeLocal.Value; private set => RecordsMadeLocal.Value = value; }
    private static readonly EngineLocal<int> RecordsMadeLocal = new();

    private readonly State? _state;
    private readonly int _generation;

    private Tween(State state)
    {
        _state = state;
        _generation = state.Generation;
    }

    private static Tween Start(GameObject? target, float duration, Channel channel, Component? component, Vector4 to, int mask,
        Action<float>? onValue = null, float startValue = 0f)
    {
        State s;
        if (Pool.Count > 0) s = Pool.Pop();
        else
        {
            s = new State();
            RecordsMade++;
        }
        s.Target = target;
        s.Duration = Math.Max(0f, duration);
        s.Channel = channel;
        s.Component = component;
        s.To = to;
        s.Mask = mask;
        s.OnValue = onValue;
        s.Value = startValue;
        s.From = default;
        s.Began = false;
        s.Elapsed = 0f;
        s.OnComplete = null;
        s.Delay = 0f;
        s.Ease = Ease.Linear;
        s.IgnoresTimeScale = false;
        s.IsDone = false;
        Active.Add(s);
        return new Tween(s);
    }

    /// <summary>The record while this handle's animation owns it; null once it was used again.</summary>
    private State? Live => _state is { } s && s.Generation == _generation ? s : null;

    public float Duration => Live?.Duration ?? 0f;
    public float Delay => Live?.Delay ?? 0f;
    public Ease Ease => Live?.Ease ?? Ease.Linear;
    public bool IgnoresTimeScale => Live?.IgnoresTimeScale ?? false;
    public bool IsDone => Live?.IsDone ?? true;
    public GameObject? Target => Live?.Target;

    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        if (Live is { } s) s.IgnoresTimeScale = ignore;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        if (Live is { } s) s.OnComplete = action;
        return this;
    }

    /// <summary>Stops the animation without completing it; its record is free for the next tween at once.</summary>
    public void Cancel()
    {
        if (Live is not { } s) return;
        s.IsDone = true;
        RetireCancelled();
    }

    public static int ActiveCount => Active.Count;

    // Moves: a UI object moves its anchored position, a world object its position.

    public static Tween Move(GameObject obj, Vector3 to, float duration) =>
        Position(obj, new Vector4(to, 0), 0b111, duration);

    public static Tween MoveX(GameObject obj, float x, float duration) =>
        Position(obj, new Vector4(x, 0, 0, 0), 0b001, duration);

    public static Tween MoveY(GameObject obj, float y, float duration) =>
        Position(obj, new Vector4(0, y, 0, 0), 0b010, duration);

    public static Tween MoveLocal(GameObject obj, Vector3 to, float duration) =>
        Start(obj, duration, Channel.LocalPosition, null, new Vector4(to, 0), 0b111);

    private static Tween Position(GameObject obj, Vector4 to, int mask, float duration)
    {
        var rect = obj.GetComponent<RectTransform>();
        return rect is not null
            ? Start(obj, duration, Channel.Anchored, rect, to, mask & 0b011)
            : Start(obj, duration, Channel.Position, null, to, mask);
    }

    public static Tween Scale(GameObject obj, Vector3 to, float duration) =>
        Start(obj, duration, Channel.Scale, null, new Vector4(to, 0), 0b111);

    public static Tween Scale(GameObject obj, float to, float duration) => Scale(obj, new Vector3(to, to, 1f), duration);

    /// <summary>Fades the object's alpha: its canvas group, else its sprite, else its UI graphic.</summary>
    public static Tween Fade(GameObject obj, float alpha, float duration)
    {
        var to = new Vector4(alpha, 0, 0, 0);
        if (obj.GetComponent<CanvasGroup>() is { } group) return Start(obj, duration, Channel.GroupAlpha, group, to, 1);
        if (obj.GetComponent<SpriteRenderer>() is { } sprite) return Start(obj, duration, Channel.SpriteAlpha, sprite, to, 1);
        if (obj.GetComponent<Graphic>() is { } graphic) return Start(obj, duration, Channel.GraphicAlpha, graphic, to, 1);
        return Start(obj, duration, Channel.None, null, to, 0);
    }

    /// <summary>Animates a plain number, e.g. a counter.</summary>
    public static Tween Value(GameObject? owner, float from, float to, float duration, Action<float> onUpdate) =>
        Start(owner, duration, Channel.Value, null, new Vector4(to, 0, 0, 0), 1, onUpdate, from);

    /// <summary>Waits, then calls back: a delayed call that lives with <paramref name="owner"/>.</summary>
    public static Tween DelayedCall(GameObject? owner, float seconds, Action action) =>
        Start(owner, 0f, Channel.None, null, Vector4.Zero, 0).SetDelay(seconds).OnComplete(action);

    /// <summary>Stops every tween on the object (without completing them).</summary>
    public static void CancelAll(GameObject obj)
    {
        bool any = false;
        foreach (var t in Active)
            if (ReferenceEquals(t.Target, obj) && !t.IsDone)
            {
                t.IsDone = true;
                any = true;
            }
        if (any) RetireCancelled();
    }

    // A cancelled record goes back to the pool now, so the tweens that replace it (often at once) can take it.
    private static void RetireCancelled()
    {
        if (!_advancing) RetireDone();
    }

    public static bool IsTweening(GameObject obj)
    {
        foreach (var t in Active)
            if (!t.IsDone && ReferenceEquals(t.Target, obj)) return true;
        return false;
    }

    private static Vector4 Read(State s)
    {
        var tr = s.Target?.Transform;
        switch (s.Channel)
        {
            case Channel.Position: return new Vector4(tr!.Position, 0);
            case Channel.LocalPosition: return new Vector4(tr!.LocalPosition, 0);
            case Channel.Scale: return new Vector4(tr!.LocalScale, 0);
            case Channel.Anchored: return new Vector4(((RectTransform)s.Component!).AnchoredPosition, 0, 0);
            case Channel.GroupAlpha: return new Vector4(((CanvasGroup)s.Component!).Alpha, 0, 0, 0);
            case Channel.SpriteAlpha: return new Vector4(((SpriteRenderer)s.Component!).Color.A, 0, 0, 0);
            case Channel.GraphicAlpha: return new Vector4(((Graphic)s.Component!).Color.A, 0, 0, 0);
            case Channel.Value: return new Vector4(s.Value, 0, 0, 0);
            default: return Vector4.Zero;
        }
    }

    private static void Write(State s, Vector4 v)
    {
        var tr = s.Target?.Transform;
        switch (s.Channel)
        {
            case Channel.Position: tr!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.LocalPosition: tr!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.Scale: tr!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.Anchored: ((RectTransform)s.Component!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Channel.GroupAlpha: ((CanvasGroup)s.Component!).Alpha = v.X; break;
            case Channel.SpriteAlpha:
            {
                var sprite = (SpriteRenderer)s.Component!;
                sprite.Color = sprite.Color with { A = v.X };
                break;
            }
            case Channel.GraphicAlpha:
            {
                var graphic = (Graphic)s.Component!;
                graphic.Color = graphic.Color with { A = v.X };
                break;
            }
            case Channel.Value:
                s.Value = v.X;
                s.OnValue!(v.X);
                break;
        }
    }

    internal static void Advance()
    {
        var active = Active;
        // The frame's lengths are fixed for the whole pass.
        float delta = GameTime.DeltaTime, unscaledDelta = GameTime.UnscaledDeltaTime;
        _advancing = true;
        try
        {
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.IsDone) continue;
                if ((t.Target is not null && t.Target.IsDestroyed) || (t.Component is not null && t.Component.IsDestroyed))
                {
                    t.IsDone = true;
                    continue;
                }
                Step(t, t.IgnoresTimeScale ? unscaledDelta : delta);
            }
        }
        finally { _advancing = false; }
        RetireDone();
    }

    /// <summary>Keeps the running records in order; the finished go back to the pool, their handles now stale.</summary>
    private static void RetireDone()
    {
        var active = Active;
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsDone)
            {
                active[kept++] = t;
                continue;
            }
            Retire(t);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    /// <summary>Ends every tween of this world (its host is shutting down): their handles read done.</summary>
    internal static void RetireAll()
    {
        foreach (var t in Active) Retire(t);
        Active.Clear();
    }

    private static void Retire(State t)
    {
        t.Generation++;
        t.IsDone = true;
        t.Target = null;
        t.Component = null;
        t.OnValue = null;
        t.OnComplete = null;
        Pool.Push(t);
    }

    private static void Step(State s, float dt)
    {
        if (s.Delay > 0f)
        {
            s.Delay -= dt;
            if (s.Delay > 0f) return;
            dt = -s.Delay;
            s.Delay = 0f;
        }
        if (!s.Began)
        {
            s.From = Read(s);
            s.Began = true;
        }
        s.Elapsed += dt;
        float t = s.Duration <= 0f ? 1f : Math.Min(1f, s.Elapsed / s.Duration);
        float k = Easing.Apply(s.Ease, t);
        if (s.Mask != 0)
        {
            var current = Read(s);
            var v = s.From + (s.To - s.From) * k;
            if ((s.Mask & 1) == 0) v.X = current.X;
            if ((s.Mask & 2) == 0) v.Y = current.Y;
            if ((s.Mask & 4) == 0) v.Z = current.Z;
            if ((s.Mask & 8) == 0) v.W = current.W;
            Write(s, v);
        }
        if (t >= 1f)
        {
            s.IsDone = true;
            if (s.OnComplete is { } done)
            {
                try { done(); }
                catch (Exception e) { Diagnostics.Log.Error($"tween completion: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
    }

    /// <summary>Stops every tween; their records stay in the pool and their handles read as done.</summary>
}
