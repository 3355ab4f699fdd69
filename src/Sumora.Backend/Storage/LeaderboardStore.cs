using System.Data.Common;

namespace Sumora.Backend.Storage;

// Rankings by one statistic version: higher values first, equal values by who reached them
// first (the tiebreak column, see BackendDatabase). The window around a player is read from
// the rank index outwards from the player's row, so its cost grows with the window, not the
// board; the player's position comes from the rank source for the current version, and is
// counted in SQL for past versions and whenever the rank source cannot say. A board among
// friends is the player's own rows and their friends' (a few thousand at most), ranked here.
internal sealed class LeaderboardStore(BackendDatabase database, IBoardRanks ranks)
{
    public Task<List<LeaderboardRow>> AroundAsync(PlayerRow centre, string statistic, int version, int maxResults, LeaderboardScope scope,
        CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            var centreId = centre.Id;
            var filter = scope switch
            {
                LeaderboardScope.OnlySelf => " AND s.player_id = @centre",
                _ => "",
            };

            long value, tiebreak;
            await using (var own = Command(connection, centreId, statistic, version,
                             "SELECT s.value, s.tiebreak FROM statistics s WHERE s.player_id = @centre AND s.name = @name AND s.version = @version"))
            await using (var reader = await own.ExecuteReaderAsync(cancellationToken))
            {
                if (!await reader.ReadAsync(cancellationToken))
                    return [];
                value = reader.GetInt64(0);
                tiebreak = reader.GetInt64(1);
            }

            var key = new RankKey(value, tiebreak);
            var position = (scope == LeaderboardScope.Global ? await ranks.PositionAsync(centreId, statistic, version, key, cancellationToken) : null)
                           ?? await CountAsync(connection, centreId, statistic, version, key, filter, cancellationToken);

            // Half the window above the player and the rest below; where one side runs short, the
            // other side is read again for what it can add.
            var wantAbove = maxResults / 2;
            var wantBelow = maxResults - 1 - wantAbove;
            var above = await NeighboursAsync(connection, centreId, statistic, version, key, filter, ">", "ASC", wantAbove, cancellationToken);
            var below = await NeighboursAsync(connection, centreId, statistic, version, key, filter, "<", "DESC", wantBelow, cancellationToken);
            if (below.Count < wantBelow && above.Count == wantAbove)
                above = await NeighboursAsync(connection, centreId, statistic, version, key, filter, ">", "ASC", maxResults - 1 - below.Count, cancellationToken);
            else if (above.Count < wantAbove && below.Count == wantBelow)
                below = await NeighboursAsync(connection, centreId, statistic, version, key, filter, "<", "DESC", maxResults - 1 - above.Count, cancellationToken);

            var rows = new List<LeaderboardRow>(maxResults);
            for (var i = above.Count - 1; i >= 0; i--)
                rows.Add(above[i] with { Position = position - 1 - i });
            rows.Add(new LeaderboardRow(centreId, centre.DisplayName, centre.AvatarUrl, (int)value, position));
            for (var i = 0; i < below.Count; i++)
                rows.Add(below[i] with { Position = position + 1 + i });
            return rows;
        }, cancellationToken);

    // The board among the caller and the caller's friends, around the centre, which is the caller
    // or one of those friends (null otherwise); empty when the centre has no row on it.
    public Task<List<LeaderboardRow>?> FriendsAroundAsync(string callerId, string centreId, string statistic, int version, int maxResults,
        CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            // The centre's row and the caller's friends, in one statement.
            var others = new List<string>();
            RankKey? own = null;
            await using (var command = Command(connection, centreId, statistic, version, """
                             SELECT NULL, s.value, s.tiebreak FROM statistics s WHERE s.player_id = @centre AND s.name = @name AND s.version = @version
                             UNION ALL
                             SELECT f.friend_ids, 0, 0 FROM player_friends f WHERE f.player_id = @caller
                             """).With("@caller", callerId))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                    if (reader.IsDBNull(0))
                        own = new RankKey(reader.GetInt64(1), reader.GetInt64(2));
                    else
                        others = FriendLists.Unpack(reader.GetString(0));
            if (centreId != callerId && !others.Remove(centreId))
                return null;
            if (centreId != callerId)
                others.Add(callerId);
            if (own is not { } centreKey)
                return [];

            var rows = new List<(string Id, RankKey Key)>(others.Count);
            if (await ranks.KeysAsync(statistic, version, centreId, centreKey, others, cancellationToken) is { } keys)
            {
                for (var i = 0; i < keys.Length; i++)
                    if (keys[i] is { } key)
                        rows.Add((others[i], key));
            }
            else
                rows.AddRange((await KnownRows.ReadAsync(database, connection, statistic, version, others, cancellationToken)).Select(r => (r.Key, r.Value)));

            var (first, window) = BoardWindow.Around(rows, (centreId, centreKey), maxResults);
            var profiles = await ProfilesAsync(connection, window.Select(r => r.Id).ToList(), cancellationToken);
            return window.Select((r, i) =>
            {
                var (name, avatar) = profiles.TryGetValue(r.Id, out var p) ? p : (null, null);
                return new LeaderboardRow(r.Id, name, avatar, (int)r.Key.Value, first + i);
            }).ToList();
        }, cancellationToken);

    private async Task<Dictionary<string, (string? Name, string? Avatar)>> ProfilesAsync(DbConnection connection, List<string> ids,
        CancellationToken cancellationToken)
    {
        var profiles = new Dictionary<string, (string?, string?)>(StringComparer.Ordinal);
        if (ids.Count == 0)
            return profiles;
        await using var command = connection.Command("");
        command.CommandText = "SELECT id, display_name, avatar_url FROM players WHERE " + database.InList(command, "id", "@p", ids);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            profiles[reader.GetString(0)] = (reader.NullableString(1), reader.NullableString(2));
        return profiles;
    }

    private static async Task<int> CountAsync(DbConnection connection, string centreId, string statistic, int version, RankKey key,
        string filter, CancellationToken cancellationToken)
    {
        await using var count = Command(connection, centreId, statistic, version,
                "SELECT COUNT(*) FROM statistics s WHERE s.name = @name AND s.version = @version AND (s.value, s.tiebreak) > (@value, @tiebreak)" + filter)
            .With("@value", key.Value).With("@tiebreak", key.Tiebreak);
        return (int)await count.ScalarInt64Async(cancellationToken);
    }

    // The nearest rows above (">", ascending) or below ("<", descending) the centre row, nearest first.
    private static async Task<List<LeaderboardRow>> NeighboursAsync(DbConnection connection, string centreId, string statistic, int version,
        RankKey key, string filter, string comparison, string order, int limit, CancellationToken cancellationToken)
    {
        var rows = new List<LeaderboardRow>();
        if (limit <= 0)
            return rows;
        await using var command = Command(connection, centreId, statistic, version, $"""
                SELECT s.player_id, p.display_name, p.avatar_url, s.value FROM statistics s
                JOIN players p ON p.id = s.player_id
                WHERE s.name = @name AND s.version = @version AND (s.value, s.tiebreak) {comparison} (@value, @tiebreak){filter}
                ORDER BY s.value {order}, s.tiebreak {order} LIMIT @limit
                """)
            .With("@value", key.Value).With("@tiebreak", key.Tiebreak).With("@limit", limit);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            rows.Add(new LeaderboardRow(reader.GetString(0), reader.NullableString(1), reader.NullableString(2), (int)reader.GetInt64(3), 0));
        return rows;
    }

    private static DbCommand Command(DbConnection connection, string centreId, string statistic, int version, string sql) =>
        connection.Command(sql).With("@centre", centreId).With("@name", statistic).With("@version", version);
}
