using Microsoft.Data.Sqlite;
using Sumora.Contracts;

namespace Sumora.Backend.Storage;

// A player's statistics. Stock values are stored as sent; every other statistic only rises,
// and the rise is done by SQLite itself so concurrent uploads cannot lower one another.
internal sealed class StatisticStore(BackendDatabase database, StatisticVersions versions, BoardRanks ranks)
{
    private const string Raise = """
        INSERT INTO statistics(player_id, name, version, value, tiebreak) VALUES (@player, @name, @version, @value, @tiebreak)
        ON CONFLICT(player_id, name, version) DO UPDATE SET value = excluded.value, tiebreak = excluded.tiebreak
        WHERE excluded.value > statistics.value
        """;

    private const string Store = """
        INSERT INTO statistics(player_id, name, version, value, tiebreak) VALUES (@player, @name, @version, @value, @tiebreak)
        ON CONFLICT(player_id, name, version) DO UPDATE SET value = excluded.value, tiebreak = excluded.tiebreak
        WHERE excluded.value <> statistics.value
        """;

    // Returns how many statistics changed.
    public async Task<int> ApplyAsync(string playerId, IReadOnlyList<KeyValuePair<string, int>> values, CancellationToken cancellationToken)
    {
        var changes = await database.WriteAsync((connection, transaction) =>
        {
            using var raise = Prepare(connection, transaction, Raise, playerId);
            using var store = Prepare(connection, transaction, Store, playerId);
            using var current = connection.CreateCommand();
            current.Transaction = transaction;
            current.CommandText = "SELECT value, tiebreak FROM statistics WHERE player_id = @player AND name = @name AND version = @version";
            current.Parameters.AddWithValue("@player", playerId);
            var currentName = current.Parameters.Add("@name", SqliteType.Text);
            var currentVersion = current.Parameters.Add("@version", SqliteType.Integer);
            var changes = new List<BoardRanks.Change>();
            foreach (var (name, value) in values)
            {
                var version = versions.Current(name);
                currentName.Value = name;
                currentVersion.Value = version;
                RankKey? before = null;
                using (var reader = current.ExecuteReader())
                    if (reader.Read())
                        before = new RankKey(reader.GetInt64(0), reader.GetInt64(1));

                var command = StatisticNames.Stock.Contains(name) ? store : raise;
                var tiebreak = database.NextTiebreak();
                command.Parameters["@name"].Value = name;
                command.Parameters["@version"].Value = version;
                command.Parameters["@value"].Value = value;
                command.Parameters["@tiebreak"].Value = tiebreak;
                if (command.ExecuteNonQuery() == 1)
                    changes.Add(new BoardRanks.Change(name, version, before, new RankKey(value, tiebreak)));
            }
            return changes;
        }, cancellationToken, ranks.Apply);
        return changes.Count;
    }

    // The player's values at the asked versions (the current one where none is asked), in
    // upload order; a statistic the player has no value for is left out.
    public List<StatisticValue> Read(string playerId, IEnumerable<(string Name, int? Version)> wanted)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM statistics WHERE player_id = @player AND name = @name AND version = @version";
        command.Parameters.AddWithValue("@player", playerId);
        var name = command.Parameters.Add("@name", SqliteType.Text);
        var version = command.Parameters.Add("@version", SqliteType.Integer);
        var result = new List<StatisticValue>();
        foreach (var (statistic, asked) in wanted)
        {
            var at = asked ?? versions.Current(statistic);
            name.Value = statistic;
            version.Value = at;
            if (command.ExecuteScalar() is long value)
                result.Add(new StatisticValue { StatisticName = statistic, Value = (int)value, Version = (uint)at });
        }
        return result;
    }

    private static SqliteCommand Prepare(SqliteConnection connection, SqliteTransaction transaction, string sql, string playerId)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("@player", playerId);
        command.Parameters.Add("@name", SqliteType.Text);
        command.Parameters.Add("@version", SqliteType.Integer);
        command.Parameters.Add("@value", SqliteType.Integer);
        command.Parameters.Add("@tiebreak", SqliteType.Integer);
        return command;
    }
}
