/*
 * Finds the UTC week an instant falls in; NextReset builds on WeekStart, so both keep the same
 * Monday boundary.
 */
namespace Sumora.Backend;

// Weekly statistics reset at Monday 00:00 UTC.
internal static class WeekCalendar
{
    public static DateTimeOffset WeekStart(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        // DayOfWeek counts Sunday as 0, so Sunday gives 6, Monday 0 and Wednesday 2.
        var daysSinceMonday = ((int)utc.DayOfWeek + 6) % 7;
        return new DateTimeOffset(utc.Date.AddDays(-daysSinceMonday), TimeSpan.Zero);
    }

    public static DateTimeOffset NextReset(DateTimeOffset now) => WeekStart(now).AddDays(7);
}
