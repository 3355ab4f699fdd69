using System.Collections.Concurrent;
using System.Data.Common;

namespace Sumora.Backend.Storage;

// The rows of single players on boards (statistic and version), as far as this process knows
// them, for boards ranked among a few players: read from the database when first asked for, then
// kept in step with the changes its owner hears of. A row is replaced only by one with a later
// stamp (a smaller tiebreak), and a player's row never goes once it is there, so changes may be
// heard in any order and more than once. A board that grows past its bound starts again from none.
internal sealed class KnownRows
{
    public const int MaxPerBoard = 1_000_000;
    private const int ReadBatch = 500;

    private readonly ConcurrentDictionary<(string Name, int Version), Dictionary<string, RankKey?>> boards = new();

    // Fills the rows of the players known; returns the indexes of those not known.
    public List<int> Lookup(string name, int version, IReadOnlyList<string> playerIds, RankKey?[] keys)
    {
        var board = Board(name, version);
        var missing = new List<int>();
        lock (board)
            for (var i = 0; i < playerIds.Count; i++)
                if (board.TryGetValue(playerIds[i], out var key))
                    keys[i] = key;
                else
                    missing.Add(i);
        return missing;
    }

    // Keeps what the database said of the missing players (absent: no row) and fills their rows.
    public void Learn(string name, int version, IReadOnlyList<string> playerIds, List<int> missing, Dictionary<string, RankKey> found, RankKey?[] keys)
    {
        var board = Board(name, version);
        lock (board)
        {
            if (board.Count + missing.Count > MaxPerBoard)
                board.Clear();
            foreach (var i in missing)
            {
                RankKey? read = found.TryGetValue(playerIds[i], out var key) ? key : null;
                board[playerIds[i]] = keys[i] = board.TryGetValue(playerIds[i], out var known) ? Later(known, read) : read;
            }
        }
    }

    // A change of a player's row, kept if the player is known.
    public void Apply(string name, int version, string playerId, RankKey key)
    {
        if (!boards.TryGetValue((name, version), out var board))
            return;
        lock (board)
            if (board.TryGetValue(playerId, out var known))
                board[playerId] = Later(known, key);
    }

    public void Forget(string name, int version) => boards.TryRemove((name, version), out _);

    // The rows of these players in the database; a player without one is left out.
    public static async Task<Dictionary<string, RankKey>> ReadAsync(BackendDatabase database, DbConnection connection, string name, int version,
        IEnumerable<string> playerIds, CancellationToken cancellationToken)
    {
        var found = new Dictionary<string, RankKey>(StringComparer.Ordinal);
        foreach (var chunk in playerIds.Chunk(ReadBatch))
        {
            await using var command = connection.Command("").With("@name", name).With("@version", version);
            command.CommandText = "SELECT player_id, value, tiebreak FROM statistics WHERE name = @name AND version = @version AND " +
                                  database.InList(command, "player_id", "@p", chunk);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                found[reader.GetString(0)] = new RankKey(reader.GetInt64(1), reader.GetInt64(2));
        }
        return found;
    }

    private static RankKey? Later(RankKey? a, RankKey? b) =>
        a is not { } x ? b : b is not { } y ? a : y.Tiebreak < x.Tiebreak ? y : x;

    // The board's rows, made when first asked for; rows of the statistic's earlier versions go.
    private Dictionary<string, RankKey?> Board(string name, int version) =>
        boards.GetOrAdd((name, version), key =>
        {
            foreach (var stale in boards.Keys.Where(k => k.Name == key.Name && k.Version != key.Version))
                boards.TryRemove(stale, out _);
            return new Dictionary<string, RankKey?>(StringComparer.Ordinal);
        });
}
