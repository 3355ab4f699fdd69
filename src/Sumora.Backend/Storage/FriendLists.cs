using System.Data.Common;

namespace Sumora.Backend.Storage;

// Each player's friends who have used the game, by backend player id, kept in one row per
// player as ",id,id,...," (commas around every id), so a board among friends reads one row and
// not one per friend. A friend is added or taken away by one statement that changes the row in
// place, so two changes to one list never lose each other; ids hold no commas (letters and
// digits only).
internal static class FriendLists
{
    public const string Empty = ",";

    public static string Pack(IEnumerable<string> ids) => "," + string.Concat(ids.Select(id => id + ","));

    public static List<string> Unpack(string packed) => packed.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    // Adds the friend to the player's list, unless it is there.
    public static async Task AddAsync(DbConnection connection, DbTransaction transaction, string playerId, string friendId,
        CancellationToken cancellationToken)
    {
        await using var command = connection.Command("""
            INSERT INTO player_friends(player_id, friend_ids) VALUES (@player, ',' || @friend || ',')
            ON CONFLICT(player_id) DO UPDATE SET friend_ids = player_friends.friend_ids || @friend || ','
            WHERE player_friends.friend_ids NOT LIKE '%,' || @friend || ',%'
            """, transaction).With("@player", playerId).With("@friend", friendId);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public static async Task RemoveAsync(DbConnection connection, DbTransaction transaction, string playerId, string friendId,
        CancellationToken cancellationToken)
    {
        await using var command = connection.Command(
                "UPDATE player_friends SET friend_ids = replace(friend_ids, ',' || @friend || ',', ',') WHERE player_id = @player", transaction)
            .With("@player", playerId).With("@friend", friendId);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    // The backend players bound to these identity accounts, by account.
    public static async Task<Dictionary<string, string>> PlayersOfAsync(DbConnection connection, DbTransaction transaction,
        IReadOnlyCollection<string> identityIds, CancellationToken cancellationToken)
    {
        var players = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var identity in identityIds)
        {
            await using var command = connection.Command("SELECT id FROM players WHERE identity_id = @identity", transaction)
                .With("@identity", identity);
            if (await command.ExecuteScalarAsync(cancellationToken) is string id)
                players[identity] = id;
        }
        return players;
    }
}
