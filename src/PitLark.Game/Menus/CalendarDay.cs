using PitLark.Platform.Device;

namespace PitLark.Game.Menus;

/// <summary>
/// Local calendar dates as stored day numbers (days since 1 January of the year 1), for the once-a-day counters.
/// A date, unlike a day of the year, cannot come round again a year later. Values written by older builds, a day
/// of the year from 1 to 366, are still read: as that day of this year, or of last year when it lies ahead.
/// </summary>
public static class CalendarDay
{
    public const int LAST_DAY_OF_YEAR_NUMBER = 366;

    public static int of(DateTime local) => (int)(local.Date.Ticks / TimeSpan.TicksPerDay);

    public static int today() => of(Clock.Now);

    /// <summary>
    /// Whether a stored day lies past tomorrow: only a wrong clock can have written it (tomorrow is a time zone
    /// away), so it is taken as today's.
    /// </summary>
    public static bool isClockError(int stored, int today) => stored > today + 1;

    /// <summary>The day number a stored value stands for on <paramref name="today"/>; 0 stays 0 (never).</summary>
    public static int fromStored(int stored, DateTime today)
    {
        if (stored <= 0 || stored > LAST_DAY_OF_YEAR_NUMBER) return stored;
        var year = today.Date;
        var sameYear = new DateTime(year.Year, 1, 1).AddDays(Math.Min(stored, DateTime.IsLeapYear(year.Year) ? 366 : 365) - 1);
        if (sameYear <= year) return of(sameYear);
        int last = year.Year - 1;
        return of(new DateTime(last, 1, 1).AddDays(Math.Min(stored, DateTime.IsLeapYear(last) ? 366 : 365) - 1));
    }
}
