using System.Collections.Concurrent;

namespace Sumora.Backend.Storage;

// In-memory rank indexes of the current version of each statistic that has been asked for,
// kept in step with every committed change. The database file belongs to this one process:
// rows written behind its back are seen by an index only when it is next built.
internal sealed class BoardRanks(BackendDatabase database, StatisticVersions versions)
{
    private readonly ConcurrentDictionary<(string Name, int Version), RankIndex> indexes = new();

    public readonly record struct Change(string Name, int Version, RankKey? Before, RankKey After);

    // Null when the version is not the current one; such boards are counted in SQL.
    public int? Position(string name, int version, RankKey key)
    {
        if (version != versions.Current(name))
            return null;
        var index = indexes.TryGetValue((name, version), out var found) ? found : Load(name, version);
        lock (index.Lock)
            return index.Position(key);
    }

    // Called after the changes are committed, while the write gate is still held.
    public void Apply(IEnumerable<Change> changes)
    {
        foreach (var change in changes)
        {
            if (!indexes.TryGetValue((change.Name, change.Version), out var index))
                continue;
            lock (index.Lock)
            {
                if (change.Before is { } before)
                    index.Remove(before);
                index.Add(change.After);
            }
        }
    }

    private RankIndex Load(string name, int version) => database.Exclusive(connection =>
    {
        if (indexes.TryGetValue((name, version), out var loaded))
            return loaded;
        foreach (var stale in indexes.Keys.Where(k => k.Name == name && k.Version != version))
            indexes.TryRemove(stale, out _);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value, tiebreak FROM statistics WHERE name = @name AND version = @version ORDER BY value DESC, tiebreak DESC";
        command.Parameters.AddWithValue("@name", name);
        command.Parameters.AddWithValue("@version", version);
        var keys = new List<RankKey>();
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                keys.Add(new RankKey(reader.GetInt64(0), reader.GetInt64(1)));
        var index = RankIndex.Build(keys);
        indexes[(name, version)] = index;
        return index;
    });
}
