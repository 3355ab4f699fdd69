using Microsoft.Data.Sqlite;
using Sumora.Contracts;

namespace Sumora.Backend.Storage;

// A player's statistics. Stock values are stored as sent; every other statistic only rises,
// and the rise is done by SQLite itself so concurrent uploads cannot lower one another.
internal sealed class StatisticStore(BackendDatabase database, StatisticVersions versions)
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

    public Task<int> ApplyAsync(string playerId, IReadOnlyList<KeyValuePair<string, int>> values, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            using var raise = Prepare(connection, transaction, Raise, playerId);
            using var store = Prepare(connection, transaction, Store, playerId);
            var changed = 0;
            foreach (var (name, value) in values)
            {
                var command = StatisticNames.Stock.Contains(name) ? store : raise;
                command.Parameters["@name"].Value = name;
                command.Parameters["@version"].Value = versions.Current(name);
                command.Parameters["@value"].Value = value;
                command.Parameters["@tiebreak"].Value = database.NextTiebreak();
                changed += command.ExecuteNonQuery();
            }
            return changed;
        }, cancellationToken);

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
