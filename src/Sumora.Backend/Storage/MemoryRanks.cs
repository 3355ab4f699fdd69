using System.Collections.Concurrent;

namespace Sumora.Backend.Storage;

// In-memory rank indexes of the current version of each statistic that has been asked for,
// kept in step with every committed change. Only for SQLite, whose file belongs to this one
// process: rows written behind its back are seen by an index only when it is next built.
internal sealed class MemoryRanks(SqliteDatabase database, StatisticVersions versions) : IBoardRanks
{
    private readonly ConcurrentDictionary<(string Name, int Version), RankIndex> indexes = new();

    // Null when the version is not the current one; such boards are counted in SQL.
    public async Task<int?> PositionAsync(string playerId, string name, int version, RankKey key, CancellationToken cancellationToken)
    {
        if (version != versions.Current(name))
            return null;
        var index = indexes.TryGetValue((name, version), out var found) ? found : await LoadAsync(name, version, cancellationToken);
        lock (index.Lock)
            return index.Position(key);
    }

    public void Committed(IReadOnlyList<RankChange> changes)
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

    public Task PublishAsync(IReadOnlyList<RankChange> changes) => Task.CompletedTask;

    private Task<RankIndex> LoadAsync(string name, int version, CancellationToken cancellationToken) =>
        database.ExclusiveAsync(async connection =>
        {
            if (indexes.TryGetValue((name, version), out var loaded))
                return loaded;
            foreach (var stale in indexes.Keys.Where(k => k.Name == name && k.Version != version))
                indexes.TryRemove(stale, out _);
            await using var command = connection.Command(
                    "SELECT value, tiebreak FROM statistics WHERE name = @name AND version = @version ORDER BY value DESC, tiebreak DESC")
                .With("@name", name).With("@version", version);
            var keys = new List<RankKey>();
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                    keys.Add(new RankKey(reader.GetInt64(0), reader.GetInt64(1)));
            var index = RankIndex.Build(keys);
            indexes[(name, version)] = index;
            return index;
        }, cancellationToken);
}
