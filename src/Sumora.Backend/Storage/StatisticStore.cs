/*
 * Stores a player's uploaded statistics and reads them back. An upload runs in one write
 * transaction: the player's rows are read, the values are checked against them, and a single
 * multi-row upsert returns the rows it really changed. Those changes go to the board ranks, and
 * the answer is the earlier values with the changes laid over them. Reads use the same row query
 * but may ask for any version, while uploads touch only the version in force of each statistic.
 */
using System.Data.Common;
using System.Text;
using Sumora.Contracts;

namespace Sumora.Backend.Storage;

// A player's statistics. Stock values are stored as sent; every other statistic only rises, and
// the rise is decided by the database inside the upsert itself, so concurrent uploads (from
// any instance) cannot lower one another. Values the game cannot produce are refused whole.
internal sealed class StatisticStore(BackendDatabase database, StatisticVersions versions, IBoardRanks ranks)
{
    /// <summary>
    /// Changed counts the rows inserted or updated, so it is 0 for an upload that improved nothing.
    /// After a refusal, Stored still carries the values already held for the uploaded names.
    /// </summary>
    public sealed record Upload(int Changed, Dictionary<string, int> Stored, (string Field, string Problem)? Refused);

    public async Task<Upload> ApplyAsync(string playerId, IReadOnlyList<KeyValuePair<string, int>> values, CancellationToken cancellationToken)
    {
        var written = await database.WriteAsync(async (connection, transaction) =>
        {
            var current = await CurrentAsync(connection, transaction, playerId, cancellationToken);
            // A refusal returns before the upsert, so the transaction ends with nothing written
            // and the ranks are handed an empty list.
            if (StatisticRules.Check(values, name => current.TryGetValue(name, out var key) ? key.Value : null) is { } refused)
                return (Changes: new List<RankChange>(), Current: current, Refused: ((string, string)?)refused);
            // With no values the VALUES list would be empty, which is not valid SQL.
            var changes = values.Count == 0 ? [] : await UpsertAsync(connection, transaction, playerId, values, current, cancellationToken);
            return (Changes: changes, Current: current, Refused: ((string, string)?)null);
        }, cancellationToken, result => ranks.Committed(result.Changes));
        // SqliteDatabase runs the Committed callback after the commit but before its write gate
        // opens, so changes arrive there in commit order; this awaited call comes after the gate
        // and holds up no other write.
        await ranks.PublishAsync(written.Changes);

        // With 50 stored for a rising statistic, an upload of 40 changes no row and answers 50; an
        // upload of 70 comes back as a change and replaces the 50.
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, _) in values)
            if (written.Current.TryGetValue(name, out var key))
                stored[name] = (int)key.Value;
        foreach (var change in written.Changes)
            stored[change.Name] = (int)change.After.Value;
        return new Upload(written.Changes.Count, stored, written.Refused);
    }

    private async Task<List<RankChange>> UpsertAsync(DbConnection connection, DbTransaction transaction, string playerId,
        IReadOnlyList<KeyValuePair<string, int>> values, Dictionary<string, RankKey> current, CancellationToken cancellationToken)
    {
        var sql = new StringBuilder("INSERT INTO statistics(player_id, name, version, value, tiebreak) VALUES ");
        for (var i = 0; i < values.Count; i++)
            sql.Append(i == 0 ? "" : ", ").Append($"(@player, @name{i}, @version{i}, @value{i}, {database.InsertStamp(i)})");
        // A row failing the WHERE keeps its value and tiebreak, and RETURNING leaves it out.
        // Resending an equal value therefore does not renew the tiebreak.
        sql.Append($"""
             ON CONFLICT(player_id, name, version) DO UPDATE SET value = excluded.value, tiebreak = {database.UpdateStamp}
            WHERE excluded.value > statistics.value
               OR (statistics.name IN (@stock0, @stock1, @stock2) AND excluded.value <> statistics.value)
            RETURNING name, version, value, tiebreak
            """);
        await using var command = connection.Command(sql.ToString(), transaction).With("@player", playerId);
        for (var i = 0; i < values.Count; i++)
            command.With("@name" + i, values[i].Key).With("@version" + i, versions.Current(values[i].Key)).With("@value" + i, (long)values[i].Value);
        // The SQL names exactly three stock parameters, so the set of stock names, this loop and
        // the IN list must change together.
        var stock = StatisticNames.Stock.Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < 3; i++)
            command.With("@stock" + i, stock[i]);
        // Binds the parameters InsertStamp named above, one per row. In SqliteDatabase a counter
        // at 41 gives two rows -42 and -43, so later stamps are smaller.
        database.BindStamps(command, values.Count);

        var changes = new List<RankChange>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var name = reader.GetString(0);
            // Null marks the player's first value at this version.
            RankKey? before = current.TryGetValue(name, out var was) ? was : null;
            changes.Add(new RankChange(playerId, name, reader.GetInt32(1), before, new RankKey(reader.GetInt64(2), reader.GetInt64(3))));
        }
        return changes;
    }

    // The player's rows at the current version of each statistic.
    private async Task<Dictionary<string, RankKey>> CurrentAsync(DbConnection connection, DbTransaction? transaction, string playerId,
        CancellationToken cancellationToken)
    {
        var current = new Dictionary<string, RankKey>(StringComparer.Ordinal);
        // Rows at other versions are skipped: once version 3 is in force, a value at version 2
        // neither limits nor answers an upload.
        foreach (var (name, version, value, tiebreak) in await RowsAsync(connection, transaction, playerId, cancellationToken))
            if (version == versions.Current(name))
                current[name] = new RankKey(value, tiebreak);
        return current;
    }

    // The player's values at the asked versions (the current one where none is asked), in the
    // order asked; a statistic the player has no value for is left out.
    public Task<List<StatisticValue>> ReadAsync(string playerId, IEnumerable<(string Name, int? Version)> wanted,
        CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            // The upsert's conflict key makes name and version unique per player, so ToDictionary
            // meets no duplicate.
            var rows = (await RowsAsync(connection, null, playerId, cancellationToken))
                .ToDictionary(r => (r.Name, r.Version), r => r.Value);
            var result = new List<StatisticValue>();
            foreach (var (statistic, asked) in wanted)
            {
                var at = asked ?? versions.Current(statistic);
                if (rows.TryGetValue((statistic, at), out var value))
                    result.Add(new StatisticValue { StatisticName = statistic, Value = (int)value, Version = (uint)at });
            }
            return result;
        }, cancellationToken);

    /// <summary>
    /// Returns every version in no set order, read to the end so the reader is closed before the
    /// connection's next command.
    /// </summary>
    private static async Task<List<(string Name, int Version, long Value, long Tiebreak)>> RowsAsync(DbConnection connection,
        DbTransaction? transaction, string playerId, CancellationToken cancellationToken)
    {
        await using var command = connection.Command("SELECT name, version, value, tiebreak FROM statistics WHERE player_id = @player", transaction)
            .With("@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<(string, int, long, long)>();
        while (await reader.ReadAsync(cancellationToken))
            rows.Add((reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3)));
        return rows;
    }
}
