using PitLark.Platform.Hosting;
namespace PitLark.Platform.Time;

/// <summary>Game time: real frame time scaled by <see cref="TimeScale"/>; a scale of 0 freezes it.</summary>
public static class GameTime
{
    // One object per world holds the clock, so a frame's advance and each read look the world up once.
    private sealed class Clock
    {
        public float TimeScale = 1f;
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public double Time;
        public double UnscaledTime;
        public long FrameCount;
    }
    private static readonly EngineLocal<Clock> ClockLocal = new(() => new Clock());
    private static Clock Now => ClockLocal.Ref;

    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Now.TimeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled duration of the current frame.</summary>
    public static float DeltaTime => Now.DeltaTime;
    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    /// <summary>Game seconds since the host started (frozen while the scale is 0).</summary>
    public static double Time => Now.Time;
    public static double UnscaledTime => Now.UnscaledTime;
    public static long FrameCount => Now.FrameCount;

    /// <summary>The clock of a given world's, without looking the current one up.</summary>
    internal static (long FrameCount, double UnscaledTime) FrameIn(Engine engine)
    {
        var clock = ClockLocal.In(engine);
        return (clock.FrameCount, clock.UnscaledTime);
    }

    /// <summary>Sets the game clock: a replay starts where its play did, so every timer falls due on the same step.</summary>
    public static void StartAt(double time)
    {
        var clock = Now;
        clock.Time = time;
        clock.DeltaTime = clock.UnscaledDeltaTime = 0f;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        var clock = Now;
        clock.UnscaledDeltaTime = unscaledDelta;
        clock.DeltaTime = unscaledDelta * clock.TimeScale;
        clock.Time += clock.DeltaTime;
        clock.UnscaledTime += unscaledDelta;
        clock.FrameCount++;
    }
}
