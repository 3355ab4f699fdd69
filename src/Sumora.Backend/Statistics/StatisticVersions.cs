using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend;

// Which version of a statistic is current. All-time statistics stay at version 0; a weekly
// statistic is at version 0 in the week the database was created and one higher for every
// Monday since, so a reset needs no write: the first upload of a new week lands in a new version.
// The origins are in the database, so every instance counts the same weeks.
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
        if (!StatisticNames.Weekly.Contains(name) || !origins.TryGetValue(name, out var origin))
            return 0;
        var weeks = (WeekCalendar.WeekStart(clock.GetUtcNow()) - origin).TotalDays / 7;
        return Math.Max(0, (int)Math.Round(weeks));
    }

    public DateTime? NextReset(string name) =>
        StatisticNames.Weekly.Contains(name) ? WeekCalendar.NextReset(clock.GetUtcNow()).UtcDateTime : null;
}
