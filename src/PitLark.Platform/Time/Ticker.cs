using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Platform.Time;

/// <summary>
/// Frame-sampled interval callbacks: each frame adds the frame's duration and fires once per whole interval
/// elapsed. Real (unscaled) time by default, so they run while play is paused.
/// </summary>
public sealed class Ticker : IDisposable
{
    private static List<Ticker> Active => ActiveLocal.Value;
    private static readonly EngineLocal<List<Ticker>> ActiveLocal = new(() => new List<Ticker>());
    private readonly Action _onTick;
    private double _accumulated;

    private Ticker(float interval, Action onTick, bool gameTime, Component? owner)
    {
        Interval = interval;
        _onTick = onTick;
        UsesGameTime = gameTime;
        Owner = owner;
    }

    public float Interval { get; }
    public bool UsesGameTime { get; }
    public Component? Owner { get; }
    public bool IsDisposed { get; private set; }

    /// <param name="owner">When given, the ticker ends with that component.</param>
    public static Ticker Every(float interval, Action onTick, bool useGameTime = false, Component? owner = null)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval));
        var t = new Ticker(interval, onTick, useGameTime, owner);
        Active.Add(t);
        return t;
    }

    public void Dispose() => IsDisposed = true;

    internal static void Advance()
    {
        var active = Active;
        // The frame's lengths are fixed for the whole pass.
        float delta = GameTime.DeltaTime, unscaledDelta = GameTime.UnscaledDeltaTime;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.IsDisposed) continue;
            if (t.Owner is not null && t.Owner.IsDestroyed) { t.IsDisposed = true; continue; }
            t._accumulated += t.UsesGameTime ? delta : unscaledDelta;
            while (t._accumulated >= t.Interval && !t.IsDisposed)
            {
                t._accumulated -= t.Interval;
                try { t._onTick(); }
                catch (Exception e) { Diagnostics.Log.Error($"ticker: {e.GetType().Name}: {e.Message}"); }
            }
        }
        active.RemoveAll(static t => t.IsDisposed);
    }
}
