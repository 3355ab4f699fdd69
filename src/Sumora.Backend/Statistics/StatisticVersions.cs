using Microsoft.Data.Sqlite;
using Sumora.Contracts;

namespace Sumora.Backend;

// Which version of a statistic is current. All-time statistics stay at version 0; a weekly
// statistic is at version 0 in the week the database was created and one higher for every
// Monday since, so a reset needs no write: the first upload of a new week lands in a new version.
internal sealed class StatisticVersions
{
    private readonly Dictionary<string, DateTimeOffset> origins = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;

    public StatisticVersions(Storage.BackendDatabase database, TimeProvider clock)
    {
        this.clock = clock;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, origin_ms FROM statistic_periods";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            origins[reader.GetString(0)] = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1));
    }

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
