using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend;

// Which version of a statistic is current. All-time statistics stay at version 0; a weekly
// statistic is at version 0 in the week the database was created and one higher for every
// Monday since, a daily one (the day's challenge) one higher for every day since, so a reset
// needs no write: the first upload of a new period lands in a new version. The origins are in
// the database, so every instance counts the same weeks and days.
internal sealed class StatisticVersions
{
    private readonly Dictionary<string, DateTimeOffset> origins;
    private readonly TimeProvider clock;

    private StatisticVersions(Dictionary<string, DateTimeOffset> origins, TimeProvider clock)
    {
        this.origins = origins;
        this.clock = clock;
    }

    public static Task<StatisticVersions> LoadAsync(BackendDatabase database, TimeProvider clock, CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            var origins = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
            await using var command = connection.Command("SELECT name, origin_ms FROM statistic_periods");
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                origins[reader.GetString(0)] = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1));
            return new StatisticVersions(origins, clock);
        }, cancellationToken);

    public int Current(string name)
    {
        if (!origins.TryGetValue(name, out var origin))
            return 0;
        var now = clock.GetUtcNow();
        if (StatisticNames.Weekly.Contains(name))
            return Math.Max(0, (int)Math.Round((WeekCalendar.WeekStart(now) - origin).TotalDays / 7));
        if (StatisticNames.Daily.Contains(name))
            return Math.Max(0, (int)Math.Round((DayCalendar.DayStart(now) - origin).TotalDays));
        return 0;
    }

    public DateTime? NextReset(string name)
    {
        var now = clock.GetUtcNow();
        if (StatisticNames.Weekly.Contains(name))
            return WeekCalendar.NextReset(now).UtcDateTime;
        return StatisticNames.Daily.Contains(name) ? DayCalendar.NextReset(now).UtcDateTime : null;
    }
}
