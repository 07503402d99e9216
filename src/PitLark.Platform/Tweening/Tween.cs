using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;

namespace PitLark.Platform.Tweening;

/// <summary>
/// One running animation of a value over time, on game time unless told otherwise. Created by the static
/// helpers (<see cref="Move"/>, <see cref="Scale"/>, <see cref="Fade"/>, ...) and configured fluently.
/// A tween whose target is destroyed stops silently.
/// </summary>
public sealed class Tween
{
    private enum Channel { None, Position, Anchored, LocalPosition, Scale, GroupAlpha, SpriteAlpha, GraphicAlpha, Value }

    private static readonly List<Tween> Active = new();

    private readonly GameObject? _target;
    private readonly Channel _channel;
    private readonly Component? _component;
    private readonly Vector4 _to;
    private readonly int _mask;
    private readonly Action<float>? _onValue;
    private Vector4 _from;
    private float _value;
    private bool _began;
    private float _elapsed;
    private Action? _onComplete;

    private Tween(GameObject? target, float duration, Channel channel, Component? component, Vector4 to, int mask,
        Action<float>? onValue = null, float startValue = 0f)
    {
        _target = target;
        Duration = Math.Max(0f, duration);
        _channel = channel;
        _component = component;
        _to = to;
        _mask = mask;
        _onValue = onValue;
        _value = startValue;
        Active.Add(this);
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public bool IgnoresTimeScale { get; private set; }
    public bool IsDone { get; private set; }
    public GameObject? Target => _target;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoresTimeScale = ignore; return this; }
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    public void Cancel() => IsDone = true;

    public static int ActiveCount => Active.Count;

    // Moves: a UI object moves its anchored position, a world object its position.

    public static Tween Move(GameObject obj, Vector3 to, float duration) =>
        Position(obj, new Vector4(to, 0), 0b111, duration);

    public static Tween MoveX(GameObject obj, float x, float duration) =>
        Position(obj, new Vector4(x, 0, 0, 0), 0b001, duration);

    public static Tween MoveY(GameObject obj, float y, float duration) =>
        Position(obj, new Vector4(0, y, 0, 0), 0b010, duration);

    public static Tween MoveLocal(GameObject obj, Vector3 to, float duration) =>
        new(obj, duration, Channel.LocalPosition, null, new Vector4(to, 0), 0b111);

    private static Tween Position(GameObject obj, Vector4 to, int mask, float duration)
    {
        var rect = obj.GetComponent<RectTransform>();
        return rect is not null
            ? new Tween(obj, duration, Channel.Anchored, rect, to, mask & 0b011)
            : new Tween(obj, duration, Channel.Position, null, to, mask);
    }

    public static Tween Scale(GameObject obj, Vector3 to, float duration) =>
        new(obj, duration, Channel.Scale, null, new Vector4(to, 0), 0b111);

    public static Tween Scale(GameObject obj, float to, float duration) => Scale(obj, new Vector3(to, to, 1f), duration);

    /// <summary>Fades the object's alpha: its canvas group, else its sprite, else its UI graphic.</summary>
    public static Tween Fade(GameObject obj, float alpha, float duration)
    {
        var to = new Vector4(alpha, 0, 0, 0);
        if (obj.GetComponent<CanvasGroup>() is { } group) return new Tween(obj, duration, Channel.GroupAlpha, group, to, 1);
        if (obj.GetComponent<SpriteRenderer>() is { } sprite) return new Tween(obj, duration, Channel.SpriteAlpha, sprite, to, 1);
        if (obj.GetComponent<Graphic>() is { } graphic) return new Tween(obj, duration, Channel.GraphicAlpha, graphic, to, 1);
        return new Tween(obj, duration, Channel.None, null, to, 0);
    }

    /// <summary>Animates a plain number, e.g. a counter.</summary>
    public static Tween Value(GameObject? owner, float from, float to, float duration, Action<float> onUpdate) =>
        new(owner, duration, Channel.Value, null, new Vector4(to, 0, 0, 0), 1, onUpdate, from);

    /// <summary>Waits, then calls back: a delayed call that lives with <paramref name="owner"/>.</summary>
    public static Tween DelayedCall(GameObject? owner, float seconds, Action action) =>
        new Tween(owner, 0f, Channel.None, null, Vector4.Zero, 0).SetDelay(seconds).OnComplete(action);

    /// <summary>Stops every tween on the object (without completing them).</summary>
    public static void CancelAll(GameObject obj)
    {
        foreach (var t in Active)
            if (ReferenceEquals(t._target, obj)) t.IsDone = true;
    }

    public static bool IsTweening(GameObject obj)
    {
        foreach (var t in Active)
            if (!t.IsDone && ReferenceEquals(t._target, obj)) return true;
        return false;
    }

    private Vector4 Read()
    {
        var tr = _target?.Transform;
        switch (_channel)
        {
            case Channel.Position: return new Vector4(tr!.Position, 0);
            case Channel.LocalPosition: return new Vector4(tr!.LocalPosition, 0);
            case Channel.Scale: return new Vector4(tr!.LocalScale, 0);
            case Channel.Anchored: return new Vector4(((RectTransform)_component!).AnchoredPosition, 0, 0);
            case Channel.GroupAlpha: return new Vector4(((CanvasGroup)_component!).Alpha, 0, 0, 0);
            case Channel.SpriteAlpha: return new Vector4(((SpriteRenderer)_component!).Color.A, 0, 0, 0);
            case Channel.GraphicAlpha: return new Vector4(((Graphic)_component!).Color.A, 0, 0, 0);
            case Channel.Value: return new Vector4(_value, 0, 0, 0);
            default: return Vector4.Zero;
        }
    }

    private void Write(Vector4 v)
    {
        var tr = _target?.Transform;
        switch (_channel)
        {
            case Channel.Position: tr!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.LocalPosition: tr!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.Scale: tr!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.Anchored: ((RectTransform)_component!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Channel.GroupAlpha: ((CanvasGroup)_component!).Alpha = v.X; break;
            case Channel.SpriteAlpha:
            {
                var sprite = (SpriteRenderer)_component!;
                sprite.Color = sprite.Color with { A = v.X };
                break;
            }
            case Channel.GraphicAlpha:
            {
                var graphic = (Graphic)_component!;
                graphic.Color = graphic.Color with { A = v.X };
                break;
            }
            case Channel.Value:
                _value = v.X;
                _onValue!(v.X);
                break;
        }
    }

    internal static void Advance()
    {
        int count = Active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Active[i];
            if (t.IsDone) continue;
            if ((t._target is not null && t._target.IsDestroyed) || (t._component is not null && t._component.IsDestroyed))
            {
                t.IsDone = true;
                continue;
            }
            t.Step(t.IgnoresTimeScale ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
        }
        Active.RemoveAll(static t => t.IsDone);
    }

    private void Step(float dt)
    {
        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f) return;
            dt = -Delay;
            Delay = 0f;
        }
        if (!_began)
        {
            _from = Read();
            _began = true;
        }
        _elapsed += dt;
        float t = Duration <= 0f ? 1f : Math.Min(1f, _elapsed / Duration);
        float k = Easing.Apply(Ease, t);
        if (_mask != 0)
        {
            var current = Read();
            var v = _from + (_to - _from) * k;
            if ((_mask & 1) == 0) v.X = current.X;
            if ((_mask & 2) == 0) v.Y = current.Y;
            if ((_mask & 4) == 0) v.Z = current.Z;
            if ((_mask & 8) == 0) v.W = current.W;
            Write(v);
        }
        if (t >= 1f)
        {
            IsDone = true;
            if (_onComplete is not null)
            {
                try { _onComplete(); }
                catch (Exception e) { Diagnostics.Log.Error($"tween completion: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
    }

    internal static void Reset() => Active.Clear();
}
