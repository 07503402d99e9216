namespace PitLark.Server.Weekly;

/// <summary>
/// Weekly contests run Monday 00:00 to Sunday 24:00 UTC. A contest's id is the number of its week counted
/// from the week of 1 January 1970 (a Thursday; its Monday is 29 December 1969).
/// </summary>
public static class ContestCalendar
{
    private const long SecondsPerDay = 86_400;
    private const long DaysFromMondayToEpoch = 3;

    public static long ContestAt(DateTimeOffset time)
    {
        long days = (long)Math.Floor(time.ToUnixTimeSeconds() / (double)SecondsPerDay);
        return (long)Math.Floor((days + DaysFromMondayToEpoch) / 7.0);
    }

    public static DateTimeOffset StartOf(long contestId) =>
        DateTimeOffset.FromUnixTimeSeconds((contestId * 7 - DaysFromMondayToEpoch) * SecondsPerDay);

    public static DateTimeOffset EndOf(long contestId) => StartOf(contestId + 1);
}
