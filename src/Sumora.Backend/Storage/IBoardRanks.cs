namespace Sumora.Backend.Storage;

internal readonly record struct RankChange(string PlayerId, string Name, int Version, RankKey? Before, RankKey After);

// Where a player's position on a board of the current version comes from, kept in step with
// every committed statistic: this process's memory (SQLite, one process) or Redis (shared).
internal interface IBoardRanks
{
    // The number of rows ranked above this player's row; null when this source cannot say now,
    // and the caller counts in SQL.
    Task<int?> PositionAsync(string playerId, string name, int version, RankKey key, CancellationToken cancellationToken);

    // The rows of these players on the board (null for a player without one), for a board ranked
    // among a few players; null when this source cannot say now, and the caller reads them in SQL.
    // The centre's row, read from the database, is how a shared source shows it is up to date.
    Task<RankKey?[]?> KeysAsync(string name, int version, string centreId, RankKey centreKey, IReadOnlyList<string> playerIds,
        CancellationToken cancellationToken);

    // Right after the commit; on SQLite still inside the write gate, so the order is the commit order.
    void Committed(IReadOnlyList<RankChange> changes);

    // After the write has returned.
    Task PublishAsync(IReadOnlyList<RankChange> changes);
}
