/*
 * Fills a SQLite or PostgreSQL store with players, one score each, and the friendships of a single
 * player, without going through the service. Given the same count, both stores get the same rows,
 * because ids, the random seed and the friend lists come from the same code or constants. Nothing
 * here creates tables, so the backend must have started on the database first. SQLite rows go in
 * under one transaction and PostgreSQL rows through binary COPY, which keeps a million rows
 * affordable.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Sumora.Bench.Backend;

// Players with one numbersPts row each, written straight into the database: random values below
// the count, tiebreaks after every value the service writes.
internal static class Seeding
{
    public static void Sqlite(string path, int count)
    {
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        // One transaction covers all the rows; otherwise SQLite would commit after each insert,
        // which is very slow at this count. An exception before Commit rolls everything back.
        using var transaction = connection.BeginTransaction();
        using var player = connection.CreateCommand();
        player.CommandText = "INSERT INTO players(id, title_id, identity_id, display_name, avatar_url, created_ms) VALUES ($id, 'SUMORA', $identity, $name, $avatar, 0)";
        // The parameters are created once and only their values change in the loop, so the same
        // two commands serve every row.
        var pid = player.Parameters.Add("$id", SqliteType.Text);
        var identity = player.Parameters.Add("$identity", SqliteType.Text);
        var name = player.Parameters.Add("$name", SqliteType.Text);
        var avatar = player.Parameters.Add("$avatar", SqliteType.Text);
        using var stat = connection.CreateCommand();
        stat.CommandText = "INSERT INTO statistics(player_id, name, version, value, tiebreak) VALUES ($id, 'numbersPts', 0, $value, $tiebreak)";
        var sid = stat.Parameters.Add("$id", SqliteType.Text);
        var value = stat.Parameters.Add("$value", SqliteType.Integer);
        var tiebreak = stat.Parameters.Add("$tiebreak", SqliteType.Integer);
        // The fixed seed repeats the same scores on every run. PostgresAsync uses the same seed
        // and draws in the same order, so player i has the same score in both stores.
        var random = new Random(7);
        for (var i = 0; i < count; i++)
        {
            pid.Value = sid.Value = Id(i);
            identity.Value = $"8{i:D15}";
            name.Value = $"Player {i}";
            avatar.Value = $"http://127.0.0.1/graph/8{i:D15}/picture";
            player.ExecuteNonQuery();
            value.Value = random.Next(0, count);
            // Falls by one with each player, from -1,000,000,000,000 for i = 0 to
            // -1,000,000,000,001 for i = 1, so no two seeded rows with equal scores share a
            // tiebreak.
            tiebreak.Value = -1_000_000_000_000L - i;
            stat.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public static async Task PostgresAsync(string connectionString, int count)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // Binary COPY converts nothing: each row must write its values in the order of the column
        // list and with the column's exact type. The writer is disposed at the end of the block
        // because the connection can run no other command while an import is open.
        await using (var players = await connection.BeginBinaryImportAsync(
                         "COPY players(id, title_id, identity_id, display_name, avatar_url, created_ms) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < count; i++)
            {
                await players.StartRowAsync();
                await players.WriteAsync(Id(i), NpgsqlDbType.Text);
                await players.WriteAsync("SUMORA", NpgsqlDbType.Text);
                await players.WriteAsync($"8{i:D15}", NpgsqlDbType.Text);
                await players.WriteAsync($"Player {i}", NpgsqlDbType.Text);
                await players.WriteAsync($"http://127.0.0.1/graph/8{i:D15}/picture", NpgsqlDbType.Text);
                await players.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the writer cancels the import and none of the rows are
            // kept.
            await players.CompleteAsync();
        }
        var random = new Random(7);
        await using (var statistics = await connection.BeginBinaryImportAsync(
                         "COPY statistics(player_id, name, version, value, tiebreak) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < count; i++)
            {
                await statistics.StartRowAsync();
                await statistics.WriteAsync(Id(i), NpgsqlDbType.Text);
                await statistics.WriteAsync("numbersPts", NpgsqlDbType.Text);
                await statistics.WriteAsync(0, NpgsqlDbType.Integer);
                await statistics.WriteAsync((long)random.Next(0, count), NpgsqlDbType.Bigint);
                await statistics.WriteAsync(-1_000_000_000_000L - i, NpgsqlDbType.Bigint);
            }
            await statistics.CompleteAsync();
        }
        // Refreshes the planner's statistics, which a bulk load leaves out of date, so that the
        // measured queries are planned for the real table sizes.
        await using var analyze = new NpgsqlCommand("ANALYZE", connection);
        await analyze.ExecuteNonQueryAsync();
    }

    // Friends of one player among the seeded ones, spread over the whole board, in both directions.
    public static IEnumerable<string> FriendsOf(int players, int friends) =>
        Enumerable.Range(0, friends).Select(i => Id((int)((long)i * players / friends + 7 * i % 13) % players));

    /// <summary>
    /// Stores one row for each list; a list the player already has is replaced instead of failing
    /// on the key.
    /// </summary>
    public static void SqliteFriends(string path, string playerId, IReadOnlyList<string> friends)
    {
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var list = connection.CreateCommand();
        list.CommandText = "INSERT INTO player_friends(player_id, friend_ids) VALUES ($a, $b) ON CONFLICT(player_id) DO UPDATE SET friend_ids = excluded.friend_ids";
        var player = list.Parameters.Add("$a", SqliteType.Text);
        var ids = list.Parameters.Add("$b", SqliteType.Text);
        // For player P with friends A and B, Lists yields P with ",A,B,", then A with ",P," and B
        // with ",P,". Every id has a comma on both sides, and an empty friend list becomes a
        // single comma.
        foreach (var (a, b) in Lists(playerId, friends))
        {
            (player.Value, ids.Value) = (a, b);
            list.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public static async Task PostgresFriendsAsync(string connectionString, string playerId, IReadOnlyList<string> friends)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // COPY cannot update an existing row as the SQLite upsert does, so the player's own row is
        // removed first. The friends' rows are not, so they must not exist yet.
        await using (var empty = new NpgsqlCommand("DELETE FROM player_friends WHERE player_id = @p", connection))
        {
            empty.Parameters.AddWithValue("p", playerId);
            await empty.ExecuteNonQueryAsync();
        }
        await using (var lists = await connection.BeginBinaryImportAsync("COPY player_friends(player_id, friend_ids) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (a, b) in Lists(playerId, friends))
            {
                await lists.StartRowAsync();
                await lists.WriteAsync(a, NpgsqlDbType.Text);
                await lists.WriteAsync(b, NpgsqlDbType.Text);
            }
            await lists.CompleteAsync();
        }
        // VACUUM cannot run inside a transaction block, so it is a command of its own after the
        // import. It clears the row deleted above and refreshes the table's statistics.
        await using var vacuum = new NpgsqlCommand("VACUUM ANALYZE player_friends", connection);
        await vacuum.ExecuteNonQueryAsync();
    }

    // The player's list of every friend, and each friend's list of the player, in the stored form.
    private static IEnumerable<(string Player, string Friends)> Lists(string playerId, IReadOnlyList<string> friends) =>
        friends.Select(f => (f, "," + playerId + ",")).Prepend((playerId, "," + string.Concat(friends.Select(f => f + ","))));

    /// <summary>
    /// Pads to fifteen digits, so i = 42 gives B, thirteen zeros and 42. Ids have equal length and
    /// sort as text in the order of i, and FriendsOf can name seeded players without reading them
    /// back.
    /// </summary>
    private static string Id(int i) => $"B{i:D15}";
}
