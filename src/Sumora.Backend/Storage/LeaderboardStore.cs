using Microsoft.Data.Sqlite;

namespace Sumora.Backend.Storage;

// Rankings by one statistic version: higher values first, equal values by who reached them
// first (the tiebreak column, see BackendDatabase). The window around a player is read from
// the rank index outwards from the player's row, so its cost grows with the window, not the
// board; the player's position comes from the in-memory ranks of the current version, and is
// counted in SQL for past versions and for friends.
internal sealed class LeaderboardStore(BackendDatabase database, BoardRanks ranks)
{
    public List<LeaderboardRow> Around(string centreId, string statistic, int version, int maxResults, LeaderboardScope scope)
    {
        using var connection = database.Open();
        var filter = scope switch
        {
            LeaderboardScope.Friends => " AND EXISTS (SELECT 1 FROM players f WHERE f.id = s.player_id AND f.identity_id IS NOT NULL)",
            LeaderboardScope.OnlySelf => " AND s.player_id = @centre",
            _ => "",
        };

        using var own = Command(connection, centreId, statistic, version,
            "SELECT s.value, s.tiebreak FROM statistics s WHERE s.player_id = @centre AND s.name = @name AND s.version = @version");
        long value, tiebreak;
        using (var reader = own.ExecuteReader())
        {
            if (!reader.Read())
                return [];
            value = reader.GetInt64(0);
            tiebreak = reader.GetInt64(1);
        }

        var position = (scope == LeaderboardScope.Global ? ranks.Position(statistic, version, new RankKey(value, tiebreak)) : null)
                       ?? Count(connection, centreId, statistic, version, value, tiebreak, filter);

        var above = Neighbours(connection, centreId, statistic, version, value, tiebreak, filter, ">", "ASC", maxResults - 1);
        var below = Neighbours(connection, centreId, statistic, version, value, tiebreak, filter, "<", "DESC", maxResults - 1);

        var wantAbove = maxResults / 2;
        var takeAbove = Math.Min(above.Count, Math.Max(wantAbove, maxResults - 1 - below.Count));
        var takeBelow = Math.Min(below.Count, maxResults - 1 - takeAbove);

        var rows = new List<LeaderboardRow>(maxResults);
        for (var i = takeAbove - 1; i >= 0; i--)
            rows.Add(above[i] with { Position = position - 1 - i });
        var centre = Player(connection, centreId);
        rows.Add(new LeaderboardRow(centreId, centre.DisplayName, centre.AvatarUrl, (int)value, position));
        for (var i = 0; i < takeBelow; i++)
            rows.Add(below[i] with { Position = position + 1 + i });
        return rows;
    }

    private static int Count(SqliteConnection connection, string centreId, string statistic, int version, long value, long tiebreak,
        string filter)
    {
        using var count = Command(connection, centreId, statistic, version,
            "SELECT COUNT(*) FROM statistics s WHERE s.name = @name AND s.version = @version AND (s.value, s.tiebreak) > (@value, @tiebreak)" + filter);
        count.Parameters.AddWithValue("@value", value);
        count.Parameters.AddWithValue("@tiebreak", tiebreak);
        return (int)(long)count.ExecuteScalar()!;
    }

    // The nearest rows above (">", ascending) or below ("<", descending) the centre row, nearest first.
    private static List<LeaderboardRow> Neighbours(SqliteConnection connection, string centreId, string statistic, int version,
        long value, long tiebreak, string filter, string comparison, string order, int limit)
    {
        var rows = new List<LeaderboardRow>();
        if (limit <= 0)
            return rows;
        using var command = Command(connection, centreId, statistic, version, $"""
            SELECT s.player_id, p.display_name, p.avatar_url, s.value FROM statistics s
            JOIN players p ON p.id = s.player_id
            WHERE s.name = @name AND s.version = @version AND (s.value, s.tiebreak) {comparison} (@value, @tiebreak){filter}
            ORDER BY s.value {order}, s.tiebreak {order} LIMIT @limit
            """);
        command.Parameters.AddWithValue("@value", value);
        command.Parameters.AddWithValue("@tiebreak", tiebreak);
        command.Parameters.AddWithValue("@limit", limit);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add(new LeaderboardRow(reader.GetString(0),
                reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                (int)reader.GetInt64(3), 0));
        return rows;
    }

    private static (string? DisplayName, string? AvatarUrl) Player(SqliteConnection connection, string playerId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT display_name, avatar_url FROM players WHERE id = @player";
        command.Parameters.AddWithValue("@player", playerId);
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? (reader.IsDBNull(0) ? null : reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1))
            : (null, null);
    }

    private static SqliteCommand Command(SqliteConnection connection, string centreId, string statistic, int version, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("@centre", centreId);
        command.Parameters.AddWithValue("@name", statistic);
        command.Parameters.AddWithValue("@version", version);
        return command;
    }
}
