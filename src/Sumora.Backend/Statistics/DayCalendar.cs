namespace Sumora.Backend;

// The day's challenge statistics reset every day at 00:00 UTC.
internal static class DayCalendar
{
    public static DateTimeOffset DayStart(DateTimeOffset now) => new(now.UtcDateTime.Date, TimeSpan.Zero);

    public static DateTimeOffset NextReset(DateTimeOffset now) => DayStart(now).AddDays(1);
}
