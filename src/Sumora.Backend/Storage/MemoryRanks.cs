using System.Collections.Concurrent;

namespace Sumora.Backend.Storage;

// In-memory rank indexes of the current version of each statistic that has been asked for,
// kept in step with every committed change; and, for boards among friends, the rows of the
// players that have been asked for, read from the database once and kept in step the same way.
// Only for SQLite, whose file belongs to this one process: rows written behind its back are seen
// by an index only when it is next built.
internal sealed class MemoryRanks(SqliteDatabase database, StatisticVersions versions) : IBoardRanks
{
    private readonly ConcurrentDictionary<(string Name, int Version), RankIndex> indexes = new();
    private readonly KnownRows known = new();

    // Null when the version is not the current one; such boards are counted in SQL.
    public async Task<int?> PositionAsync(string playerId, string name, int version, RankKey key, CancellationToken cancellationToken)
    {
        if (version != versions.Current(name))
            return null;
        var index = indexes.TryGetValue((name, version), out var found) ? found : await LoadAsync(name, version, cancellationToken);
        lock (index.Lock)
            return index.Position(key);
    }

    public async Task<RankKey?[]?> KeysAsync(string name, int version, string centreId, RankKey centreKey, IReadOnlyList<string> playerIds,
        CancellationToken cancellationToken)
    {
        if (version != versions.Current(name))
            return null;
        var asked = new List<string>(playerIds.Count + 1) { centreId };
        asked.AddRange(playerIds);
        var keys = new RankKey?[asked.Count];
        var missing = known.Lookup(name, version, asked, keys);
        // Read with no write of this process in between, so a change that commits later is heard
        // by Committed, which then finds the rows known.
        if (missing.Count > 0)
            await database.ExclusiveAsync(async connection =>
            {
                known.Learn(name, version, asked, missing,
                    await KnownRows.ReadAsync(database, connection, name, version, missing.Select(i => asked[i]), cancellationToken), keys);
                return missing.Count;
            }, cancellationToken);
        if (keys[0] != centreKey)
        {
            // A row written behind this process's back: what is known of the board starts again.
            known.Forget(name, version);
            return null;
        }
        return keys[1..];
    }

    public void Committed(IReadOnlyList<RankChange> changes)
    {
        foreach (var change in changes)
        {
            known.Apply(change.Name, change.Version, change.PlayerId, change.After);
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
