namespace Sumora.Backend.Storage;

// A shared database without Redis: every position is counted in SQL, which is right from any
// instance but grows with the board.
internal sealed class CountedRanks : IBoardRanks
{
    public Task<int?> PositionAsync(string playerId, string name, int version, RankKey key, CancellationToken cancellationToken) =>
        Task.FromResult<int?>(null);

    public Task<RankKey?[]?> KeysAsync(string name, int version, string centreId, RankKey centreKey, IReadOnlyList<string> playerIds,
        CancellationToken cancellationToken) =>
        Task.FromResult<RankKey?[]?>(null);

    public void Committed(IReadOnlyList<RankChange> changes) { }

    public Task PublishAsync(IReadOnlyList<RankChange> changes) => Task.CompletedTask;
}
