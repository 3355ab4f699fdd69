using System.Collections.Concurrent;

namespace Sumora.Backend.Storage;

// In-memory rank indexes of the current version of each statistic that has been asked for,
// kept in step with every committed change; and, for boards among friends, the rows of the
// players that have been asked for, read from the database once and kept in step the same way.
// Only for SQLite, whose file belongs to this one process: rows written behind its back are seen
// by an index only when it is next built.
internal sealed class MemoryRanks(SqliteDatabase database, StatisticVersions versions) : IBoardRanks
{
    // Beyond this many players a board's known rows start again from none.
    private const int MaxKnownPerBoard = 1_000_000;
    private const int ReadBatch = 500;

    private readonly ConcurrentDictionary<(string Name, int Version), RankIndex> indexes = new();
    private readonly ConcurrentDictionary<(string Name, int Version), Dictionary<string, RankKey?>> known = new();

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
        var board = known.GetOrAdd((name, version), key =>
        {
            foreach (var stale in known.Keys.Where(k => k.Name == key.Name && k.Version != key.Version))
                known.TryRemove(stale, out _);
            return new Dictionary<string, RankKey?>(StringComparer.Ordinal);
        });
        var asked = new List<string>(playerIds.Count + 1) { centreId };
        asked.AddRange(playerIds);
        var keys = new RankKey?[asked.Count];
        var missing = new List<int>();
        lock (board)
            for (var i = 0; i < asked.Count; i++)
                if (board.TryGetValue(asked[i], out var key))
                    keys[i] = key;
                else
                    missing.Add(i);
        if (missing.Count > 0)
            await LearnAsync(board, name, version, asked, missing, keys, cancellationToken);
        if (keys[0] != centreKey)
        {
            // A row written behind this process's back: what is known of the board starts again.
            known.TryRemove((name, version), out _);
            return null;
        }
        return keys[1..];
    }

    // Reads the rows not known yet with no write of this process in between, so a change that
    // commits later is seen by Committed, which then finds them known.
    private Task LearnAsync(Dictionary<string, RankKey?> board, string name, int version, IReadOnlyList<string> playerIds, List<int> missing,
        RankKey?[] keys, CancellationToken cancellationToken) =>
        database.ExclusiveAsync(async connection =>
        {
            var found = new Dictionary<string, RankKey>(StringComparer.Ordinal);
            foreach (var chunk in missing.Chunk(ReadBatch))
            {
                var names = string.Join(", ", chunk.Select((_, j) => "@p" + j));
                await using var command = connection.Command(
                        $"SELECT player_id, value, tiebreak FROM statistics WHERE name = @name AND version = @version AND player_id IN ({names})")
                    .With("@name", name).With("@version", version);
                for (var j = 0; j < chunk.Length; j++)
                    command.With("@p" + j, playerIds[chunk[j]]);
                await using var reader = await command.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                    found[reader.GetString(0)] = new RankKey(reader.GetInt64(1), reader.GetInt64(2));
            }
            lock (board)
            {
                if (board.Count + missing.Count > MaxKnownPerBoard)
                    board.Clear();
                foreach (var i in missing)
                    board[playerIds[i]] = keys[i] = found.TryGetValue(playerIds[i], out var key) ? key : null;
            }
            return found.Count;
        }, cancellationToken);

    public void Committed(IReadOnlyList<RankChange> changes)
    {
        foreach (var change in changes)
        {
            if (known.TryGetValue((change.Name, change.Version), out var board))
                lock (board)
                    if (board.ContainsKey(change.PlayerId))
                        board[change.PlayerId] = change.After;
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
