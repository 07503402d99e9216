using PitLark.Platform.Hosting;
namespace PitLark.Platform.Device;

public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime localNow, TimeSpan? utcOffset = null)
    {
        Now = localNow;
        UtcOffset = utcOffset ?? TimeSpan.Zero;
    }

    public DateTime Now { get; set; }
    public TimeSpan UtcOffset { get; set; }
    public DateTime UtcNow => DateTime.SpecifyKind(Now - UtcOffset, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The local and UTC clocks the game reads; injectable for tests.</summary>
public static class Clock
{
    public static IClock Source { get => SourceLocal.Value; set => SourceLocal.Value = value; }
    private static readonly EngineLocal<IClock> SourceLocal = new(() => new SystemClock());
    public static DateTime Now => Source.Now;
    public static DateTime UtcNow => Source.UtcNow;
}

/// <summary>Uniform random numbers; the generator is injectable so tests are exact.</summary>
public static class GameRandom
{
    public static Random Source { get => SourceLocal.Value; set => SourceLocal.Value = value; }
    private static readonly EngineLocal<Random> SourceLocal = new(() => new());

    public static void Seed(int seed) => Source = new Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/> inclusive.</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    public static float Value => (float)Source.NextDouble();
}
