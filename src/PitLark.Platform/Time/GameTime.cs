using PitLark.Platform.Hosting;
namespace PitLark.Platform.Time;

/// <summary>Game time: real frame time scaled by <see cref="TimeScale"/>; a scale of 0 freezes it.</summary>
public static class GameTime
{
    private static ref float _timeScale => ref TimeScaleLocal.Ref;
    private static readonly EngineLocal<float> TimeScaleLocal = new(() => 1f);

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled duration of the current frame.</summary>
    public static float DeltaTime { get => DeltaTimeLocal.Value; private set => DeltaTimeLocal.Value = value; }
    private static readonly EngineLocal<float> DeltaTimeLocal = new();
    public static float UnscaledDeltaTime { get => UnscaledDeltaTimeLocal.Value; private set => UnscaledDeltaTimeLocal.Value = value; }
    private static readonly EngineLocal<float> UnscaledDeltaTimeLocal = new();

    /// <summary>Game seconds since the host started (frozen while the scale is 0).</summary>
    public static double Time { get => TimeLocal.Value; private set => TimeLocal.Value = value; }
    private static readonly EngineLocal<double> TimeLocal = new();
    public static double UnscaledTime { get => UnscaledTimeLocal.Value; private set => UnscaledTimeLocal.Value = value; }
    private static readonly EngineLocal<double> UnscaledTimeLocal = new();
    public static long FrameCount { get => FrameCountLocal.Value; private set => FrameCountLocal.Value = value; }
    private static readonly EngineLocal<long> FrameCountLocal = new();

    /// <summary>Sets the game clock: a replay starts where its play did, so every timer falls due on the same step.</summary>
    public static void StartAt(double time)
    {
        Time = time;
        DeltaTime = UnscaledDeltaTime = 0f;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }
}
