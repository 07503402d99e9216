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
    private static readonly List<Tween> Active = new();

    private readonly GameObject? _target;
    private readonly Func<Vector4> _read;
    private readonly Action<Vector4> _write;
    private readonly Vector4 _to;
    private readonly int _mask;
    private Vector4 _from;
    private bool _began;
    private float _elapsed;
    private Action? _onComplete;

    private Tween(GameObject? target, float duration, Func<Vector4> read, Action<Vector4> write, Vector4 to, int mask)
    {
        _target = target;
        Duration = Math.Max(0f, duration);
        _read = read;
        _write = write;
        _to = to;
        _mask = mask;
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
        Position(obj, new Vector4(to, 0), 0b011 | 0b100, duration);

    public static Tween MoveX(GameObject obj, float x, float duration) =>
        Position(obj, new Vector4(x, 0, 0, 0), 0b001, duration);

    public static Tween MoveY(GameObject obj, float y, float duration) =>
        Position(obj, new Vector4(0, y, 0, 0), 0b010, duration);

    public static Tween MoveLocal(GameObject obj, Vector3 to, float duration) =>
        new(obj, duration, () => new Vector4(obj.Transform.LocalPosition, 0),
            v => obj.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z), new Vector4(to, 0), 0b111);

    private static Tween Position(GameObject obj, Vector4 to, int mask, float duration)
    {
        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null)
            return new Tween(obj, duration, () => new Vector4(rect.AnchoredPosition, 0, 0),
                v => rect.AnchoredPosition = new Vector2(v.X, v.Y), to, mask & 0b011);
        return new Tween(obj, duration, () => new Vector4(obj.Transform.Position, 0),
            v => obj.Transform.Position = new Vector3(v.X, v.Y, v.Z), to, mask);
    }

    public static Tween Scale(GameObject obj, Vector3 to, float duration) =>
        new(obj, duration, () => new Vector4(obj.Transform.LocalScale, 0),
            v => obj.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z), new Vector4(to, 0), 0b111);

    public static Tween Scale(GameObject obj, float to, float duration) => Scale(obj, new Vector3(to, to, 1f), duration);

    /// <summary>Fades the object's alpha: its canvas group, else its sprite, else its UI graphic.</summary>
    public static Tween Fade(GameObject obj, float alpha, float duration)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null)
            return new Tween(obj, duration, () => new Vector4(group.Alpha, 0, 0, 0), v => group.Alpha = v.X, new Vector4(alpha, 0, 0, 0), 1);
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite is not null)
            return new Tween(obj, duration, () => new Vector4(sprite.Color.A, 0, 0, 0),
                v => sprite.Color = sprite.Color with { A = v.X }, new Vector4(alpha, 0, 0, 0), 1);
        var graphic = obj.GetComponent<Graphic>();
        if (graphic is not null)
            return new Tween(obj, duration, () => new Vector4(graphic.Color.A, 0, 0, 0),
                v => graphic.Color = graphic.Color with { A = v.X }, new Vector4(alpha, 0, 0, 0), 1);
        return new Tween(obj, duration, () => Vector4.Zero, _ => { }, Vector4.Zero, 0);
    }

    /// <summary>Animates a plain number, e.g. a counter.</summary>
    public static Tween Value(GameObject? owner, float from, float to, float duration, Action<float> onUpdate)
    {
        float current = from;
        return new Tween(owner, duration, () => new Vector4(current, 0, 0, 0), v => { current = v.X; onUpdate(v.X); }, new Vector4(to, 0, 0, 0), 1);
    }

    /// <summary>Waits, then calls back: a delayed call that lives with <paramref name="owner"/>.</summary>
    public static Tween DelayedCall(GameObject? owner, float seconds, Action action) =>
        new Tween(owner, 0f, () => Vector4.Zero, _ => { }, Vector4.Zero, 0).SetDelay(seconds).OnComplete(action);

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

    internal static void Advance()
    {
        int count = Active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Active[i];
            if (t.IsDone) continue;
            if (t._target is not null && t._target.IsDestroyed) { t.IsDone = true; continue; }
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
            _from = _read();
            _began = true;
        }
        _elapsed += dt;
        float t = Duration <= 0f ? 1f : Math.Min(1f, _elapsed / Duration);
        float k = Easing.Apply(Ease, t);
        if (_mask != 0)
        {
            var current = _read();
            var v = _from + (_to - _from) * k;
            if ((_mask & 1) == 0) v.X = current.X;
            if ((_mask & 2) == 0) v.Y = current.Y;
            if ((_mask & 4) == 0) v.Z = current.Z;
            if ((_mask & 8) == 0) v.W = current.W;
            _write(v);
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
