namespace PitLark.Desktop;

/// <summary>
/// How many pool threads the start's bursts of work (painting pictures, making sounds) spread over. Past a few, more
/// cores hardly shorten a burst of a few dozen pictures, while every extra thread keeps its stack and caches.
/// </summary>
internal static class StartWorkers
{
    public static readonly ParallelOptions Options = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 6) };
}
