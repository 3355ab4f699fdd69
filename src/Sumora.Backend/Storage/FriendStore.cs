using System.Data.Common;

namespace Sumora.Backend.Storage;

// Friendships of the local identity provider and the requests that lead to them. A friendship
// is kept in both directions, so one index range holds a player's friends; the friend lists of
// backend players (FriendLists) hold the same pairs for those who have used the game, and follow
// every change here and every new player (AccountStore). Every change to a pair first takes the
// rows of both accounts (in id order, on PostgreSQL), so two changes to one pair, or a change
// and the binding of a new player, never interleave.
internal sealed class FriendStore(BackendDatabase database, BackendOptions options)
{
    /// <summary>
    /// Done also answers a repeated request that changed nothing. NotFound means that no waiting
    /// request or friendship matched, and NotYet that a hold from an earlier decline or removal
    /// still runs.
    /// </summary>
    public enum Outcome { Done, BecameFriends, NotFound, Self, AlreadyFriends, NotYet, DailyLimit, TooManyFriends, TooManyPending }

    /// <summary>
    /// 24 × 60 × 60 × 1000 milliseconds; dividing Unix milliseconds by it gives the number of the
    /// UTC day.
    /// </summary>
    private const long DayMs = 86_400_000;

    // Who counts as a player's friend, in one place: the accounts that accepted each other.
    private const string AreFriends = "SELECT COUNT(*) FROM identity_friends WHERE account_id = @self AND friend_id = @other";

    // The player's friends who have used the game, in id order, from after the cursor; and how many there are in all.
    public Task<(List<(string Id, string Name)> Page, int Total)> FriendsAsync(string accountId, string? after, int limit,
        CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            // Shared by the page and the total, so both leave out friends who have no player yet.
            const string played = "EXISTS (SELECT 1 FROM players p WHERE p.identity_id = f.friend_id)";
            var rows = new List<(string, string)>();
            // The cursor is the last id of the previous page, compared strictly and on the column
            // that orders the rows. With friends a, b, c and a limit of 2, the first page holds a
            // and b, and asking after b gives c. Friends added or removed between calls don't
            // shift later pages, as they would with an offset.
            await using (var page = connection.Command($"""
                             SELECT a.id, a.name FROM identity_friends f JOIN identity_accounts a ON a.id = f.friend_id
                             WHERE f.account_id = @self AND f.friend_id > @after AND {played}
                             ORDER BY f.friend_id LIMIT @limit
                             """).With("@self", accountId).With("@after", after ?? "").With("@limit", limit))
            await using (var reader = await page.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                    rows.Add((reader.GetString(0), reader.GetString(1)));
            // Leaves the cursor out on purpose: the total covers the whole list, whichever page is
            // asked for.
            await using var total = connection.Command($"SELECT COUNT(*) FROM identity_friends f WHERE f.account_id = @self AND {played}")
                .With("@self", accountId);
            return (rows, (int)await total.ScalarInt64Async(cancellationToken));
        }, cancellationToken);

    // Those of the ids that are not the player's friends.
    public Task<List<string>> NotFriendsAsync(string accountId, IReadOnlyCollection<string> ids, CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            await using var command = connection.Command(AreFriends).With("@self", accountId).With("@other", "");
            var strangers = new List<string>();
            foreach (var id in ids)
            {
                command.Set("@other", id);
                if (await command.ScalarInt64Async(cancellationToken) == 0)
                    strangers.Add(id);
            }
            return strangers;
        }, cancellationToken);

    // The requests the player received and those they sent, each newest first.
    public Task<(List<FriendRequestRow> Received, List<FriendRequestRow> Sent)> RequestsAsync(string accountId, int limit,
        CancellationToken cancellationToken) =>
        database.ReadAsync(async connection =>
        {
            // The two column names are spliced into the SQL because a parameter can't stand for a
            // column; pass only literals, as the calls below do. Requests made in the same
            // millisecond are ordered by the other account's id, which keeps the list stable.
            async Task<List<FriendRequestRow>> ListAsync(string mine, string theirs)
            {
                await using var command = connection.Command($"""
                    SELECT r.{theirs}, a.name, r.created_ms FROM identity_friend_requests r JOIN identity_accounts a ON a.id = r.{theirs}
                    WHERE r.{mine} = @self ORDER BY r.created_ms DESC, r.{theirs} LIMIT @limit
                    """).With("@self", accountId).With("@limit", limit);
                var rows = new List<FriendRequestRow>();
                await using var reader = await command.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                    rows.Add(new FriendRequestRow(reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
                return rows;
            }
            // Swapping the columns turns the same query from received to sent. The limit applies
            // to each list separately, and the second query starts only after the first has
            // finished on the shared connection.
            return (await ListAsync("recipient_id", "sender_id"), await ListAsync("sender_id", "recipient_id"));
        }, cancellationToken);

    // A request from the sender to the recipient, or the friendship at once when the recipient had
    // already asked the sender. Asking again while a request waits changes nothing.
    public Task<Outcome> SendAsync(string senderId, string recipientId, CancellationToken cancellationToken)
    {
        if (senderId == recipientId)
            return Task.FromResult(Outcome.Self);
        return database.WriteAsync(async (connection, transaction) =>
        {
            // One reading of the clock serves the hold check, the daily count and the stored time,
            // so they can't disagree around midnight.
            var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Must come before the checks: they hold until the commit only because other changes
            // to either account wait for these rows. The sender's row also keeps two parallel
            // sends to different people from both passing the same limit.
            await LockAsync(connection, transaction, [senderId, recipientId], cancellationToken);
            if (await CountAsync(connection, transaction, AreFriends, senderId, recipientId, cancellationToken) > 0)
                return Outcome.AlreadyFriends;
            // Tested before the limits, so asking again neither spends the day's allowance nor
            // fails on a full one.
            if (await RequestExistsAsync(connection, transaction, senderId, recipientId, cancellationToken))
                return Outcome.Done;
            // A request waiting in the other direction makes this send an acceptance. It leaves no
            // new request behind, so the hold and the limit on waiting requests are skipped.
            var answering = await RequestExistsAsync(connection, transaction, recipientId, senderId, cancellationToken);
            if (!answering)
            {
                // Expired holds go first, so the query below need not look at the time: a row that
                // is left still counts. A hold whose until_ms equals now has already ended.
                await ExecuteAsync(connection, transaction, "DELETE FROM identity_friend_holds WHERE sender_id = @self AND until_ms <= @now",
                    cancellationToken, ("@self", senderId), ("@now", now));
                if (await CountAsync(connection, transaction,
                        "SELECT COUNT(*) FROM identity_friend_holds WHERE sender_id = @self AND recipient_id = @other", senderId, recipientId,
                        cancellationToken) > 0)
                    return Outcome.NotYet;
                // Counts only requests that still wait, so an answer or a cancellation makes room
                // again. With a maximum of 3, the fourth is refused while three wait.
                if (await CountAsync(connection, transaction, "SELECT COUNT(*) FROM identity_friend_requests WHERE sender_id = @self",
                        senderId, "", cancellationToken) >= options.MaxPendingFriendRequests)
                    return Outcome.TooManyPending;
            }
            // The && binds tighter than the ||: the sender's count is always checked, the
            // recipient's only when this send creates the friendship now. For a plain request the
            // recipient's limit is checked on acceptance.
            if (await FriendCountAsync(connection, transaction, senderId, cancellationToken) >= options.MaxFriends ||
                answering && await FriendCountAsync(connection, transaction, recipientId, cancellationToken) >= options.MaxFriends)
                return Outcome.TooManyFriends;
            // Last of the checks because it is the one that spends something: a send refused above
            // costs no allowance. Answering a waiting request this way does cost one.
            if (!await TakeDailyAsync(connection, transaction, senderId, now, cancellationToken))
                return Outcome.DailyLimit;
            if (answering)
            {
                await BefriendAsync(connection, transaction, senderId, recipientId, now, cancellationToken);
                return Outcome.BecameFriends;
            }
            await ExecuteAsync(connection, transaction,
                "INSERT INTO identity_friend_requests(sender_id, recipient_id, created_ms) VALUES (@self, @other, @now)",
                cancellationToken, ("@self", senderId), ("@other", recipientId), ("@now", now));
            return Outcome.Done;
        }, cancellationToken);
    }

    // The recipient accepts the sender's request.
    public Task<Outcome> AcceptAsync(string recipientId, string senderId, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await LockAsync(connection, transaction, [senderId, recipientId], cancellationToken);
            if (!await RequestExistsAsync(connection, transaction, senderId, recipientId, cancellationToken))
                return Outcome.NotFound;
            // Both counts are checked here because either list may have filled up since the
            // request was sent. On refusal the request stays, so it can be accepted once there is
            // room.
            if (await FriendCountAsync(connection, transaction, recipientId, cancellationToken) >= options.MaxFriends ||
                await FriendCountAsync(connection, transaction, senderId, cancellationToken) >= options.MaxFriends)
                return Outcome.TooManyFriends;
            await BefriendAsync(connection, transaction, recipientId, senderId, options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken);
            return Outcome.Done;
        }, cancellationToken);

    // The recipient declines the sender's request; the sender may not ask again for a while.
    public Task<Outcome> DeclineAsync(string recipientId, string senderId, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await LockAsync(connection, transaction, [senderId, recipientId], cancellationToken);
            // The number of deleted rows doubles as the test of whether a request was waiting, so
            // no separate query is needed.
            if (await DeleteRequestAsync(connection, transaction, senderId, recipientId, cancellationToken) == 0)
                return Outcome.NotFound;
            // Holds only the direction sender to recipient; the recipient may still ask the sender
            // at once.
            await HoldAsync(connection, transaction, senderId, recipientId, cancellationToken);
            return Outcome.Done;
        }, cancellationToken);

    // The sender takes back a request that still waits.
    public Task<Outcome> CancelAsync(string senderId, string recipientId, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await LockAsync(connection, transaction, [senderId, recipientId], cancellationToken);
            // Unlike a decline this sets no hold, so the sender may ask again. The allowance the
            // request used isn't given back, so sending and cancelling in turn still runs into the
            // daily limit.
            return await DeleteRequestAsync(connection, transaction, senderId, recipientId, cancellationToken) == 0 ? Outcome.NotFound : Outcome.Done;
        }, cancellationToken);

    // Ends a friendship; the one removed may not ask the other again for a while.
    public Task<Outcome> RemoveAsync(string accountId, string friendId, CancellationToken cancellationToken) =>
        database.WriteAsync(async (connection, transaction) =>
        {
            await LockAsync(connection, transaction, [accountId, friendId], cancellationToken);
            // Deletes the rows of both directions in one statement; zero rows means that the two
            // were not friends.
            var removed = await ExecuteAsync(connection, transaction, """
                DELETE FROM identity_friends WHERE (account_id = @self AND friend_id = @other) OR (account_id = @other AND friend_id = @self)
                """, cancellationToken, ("@self", accountId), ("@other", friendId));
            if (removed == 0)
                return Outcome.NotFound;
            // The packed lists hold backend player ids, not account ids, so both must be
            // translated. If either account has no player, the pair was never in those lists and
            // there is nothing to take out.
            var players = await FriendLists.PlayersOfAsync(connection, transaction, [accountId, friendId], cancellationToken);
            if (players.TryGetValue(accountId, out var mine) && players.TryGetValue(friendId, out var theirs))
            {
                await FriendLists.RemoveAsync(connection, transaction, mine, theirs, cancellationToken);
                await FriendLists.RemoveAsync(connection, transaction, theirs, mine, cancellationToken);
            }
            // The arguments are swapped on purpose: the removed friend becomes the held sender,
            // while the one who ended the friendship may ask again at once. If they do, the
            // other's send counts as an answer and passes the hold.
            await HoldAsync(connection, transaction, friendId, accountId, cancellationToken);
            return Outcome.Done;
        }, cancellationToken);

    // Binds a new player to the friendships its identity already has; run where the player is made.
    public static async Task LinkNewPlayerAsync(BackendDatabase database, DbConnection connection, DbTransaction transaction,
        string playerId, string identityId, CancellationToken cancellationToken)
    {
        // One account is enough: every change to a friendship of this identity locks this row too,
        // so the set of friends can't change between the reading and the writing below.
        await LockAsync(database, connection, transaction, [identityId], cancellationToken);
        // Collected into a list first, so the reader is closed before the same connection runs the
        // writes. Friends without a player don't match the query; they are linked to this player
        // when their own is made.
        var friends = new List<string>();
        await using (var select = connection.Command(
                         "SELECT q.id FROM identity_friends f, players q WHERE f.account_id = @identity AND q.identity_id = f.friend_id", transaction)
                         .With("@identity", identityId))
        await using (var reader = await select.ExecuteReaderAsync(cancellationToken))
            while (await reader.ReadAsync(cancellationToken))
                friends.Add(reader.GetString(0));
        // The new player's own list is written whole and replaces one that exists, whereas each
        // friend's list below holds other ids too and only gains this one.
        await ExecuteAsync(connection, transaction, """
            INSERT INTO player_friends(player_id, friend_ids) VALUES (@player, @friends)
            ON CONFLICT(player_id) DO UPDATE SET friend_ids = excluded.friend_ids
            """, cancellationToken, ("@player", playerId), ("@friends", FriendLists.Pack(friends)));
        foreach (var friend in friends)
            await FriendLists.AddAsync(connection, transaction, friend, playerId, cancellationToken);
    }

    /// <summary>
    /// Expects both accounts locked and the friend limits checked by the caller. Each pass of the
    /// loop handles one direction: it adds the friendship row and clears the request and the hold.
    /// So after a removal, a later friendship leaves no old hold to block a request once it ends.
    /// </summary>
    private async Task BefriendAsync(DbConnection connection, DbTransaction transaction, string a, string b, long now,
        CancellationToken cancellationToken)
    {
        foreach (var (self, other) in new[] { (a, b), (b, a) })
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO identity_friends(account_id, friend_id, created_ms) VALUES (@self, @other, @now) ON CONFLICT DO NOTHING",
                cancellationToken, ("@self", self), ("@other", other), ("@now", now));
            await DeleteRequestAsync(connection, transaction, self, other, cancellationToken);
            await ExecuteAsync(connection, transaction, "DELETE FROM identity_friend_holds WHERE sender_id = @self AND recipient_id = @other",
                cancellationToken, ("@self", self), ("@other", other));
        }
        // Only when both accounts have a player can the packed lists take the pair; otherwise
        // LinkNewPlayerAsync adds it when the missing player is made.
        var players = await FriendLists.PlayersOfAsync(connection, transaction, [a, b], cancellationToken);
        if (players.TryGetValue(a, out var first) && players.TryGetValue(b, out var second))
        {
            await FriendLists.AddAsync(connection, transaction, first, second, cancellationToken);
            await FriendLists.AddAsync(connection, transaction, second, first, cancellationToken);
        }
    }

    // One more request today, unless the day's allowance is spent; yesterday's counts go.
    private async Task<bool> TakeDailyAsync(DbConnection connection, DbTransaction transaction, string accountId, long now,
        CancellationToken cancellationToken)
    {
        // Integer division drops the time of day: 172,800,005 / 86,400,000 gives day 2. The
        // allowance therefore renews at midnight UTC, not 24 hours after the first request.
        var day = now / DayMs;
        await ExecuteAsync(connection, transaction, "DELETE FROM identity_friend_quota WHERE account_id = @self AND day < @day",
            cancellationToken, ("@self", accountId), ("@day", day));
        // The first send of a day inserts a row with 1, and later ones raise it only while it is
        // below the maximum. With a maximum of 3 the count goes 1, 2, 3; the fourth send matches
        // no row to update, so 0 rows change and the result is false. Test and increment are one
        // statement, so no send slips in between.
        return await ExecuteAsync(connection, transaction, """
            INSERT INTO identity_friend_quota(account_id, day, sent) VALUES (@self, @day, 1)
            ON CONFLICT(account_id, day) DO UPDATE SET sent = identity_friend_quota.sent + 1 WHERE identity_friend_quota.sent < @max
            """, cancellationToken, ("@self", accountId), ("@day", day), ("@max", options.FriendRequestsPerDay)) == 1;
    }

    /// <summary>
    /// A pair has one hold at most: a new one replaces the end of the old instead of adding to it.
    /// The sender is the account kept from asking, which callers must mind in the order of
    /// arguments.
    /// </summary>
    private Task HoldAsync(DbConnection connection, DbTransaction transaction, string senderId, string recipientId,
        CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, """
            INSERT INTO identity_friend_holds(sender_id, recipient_id, until_ms) VALUES (@self, @other, @until)
            ON CONFLICT(sender_id, recipient_id) DO UPDATE SET until_ms = excluded.until_ms
            """, cancellationToken, ("@self", senderId), ("@other", recipientId),
            ("@until", (options.Clock.GetUtcNow() + options.FriendRequestHold).ToUnixTimeMilliseconds()));

    private Task LockAsync(DbConnection connection, DbTransaction transaction, string[] accountIds, CancellationToken cancellationToken) =>
        LockAsync(database, connection, transaction, accountIds, cancellationToken);

    /// <summary>
    /// Locks one row per query, in ordinal order, whatever order the caller gives. An accept naming
    /// (b, a) and a cancel naming (a, b) thus both start with a, and neither can hold a row the
    /// other waits for while waiting itself. An id without an account locks nothing and raises no
    /// error.
    /// </summary>
    private static async Task LockAsync(BackendDatabase database, DbConnection connection, DbTransaction transaction, string[] accountIds,
        CancellationToken cancellationToken)
    {
        foreach (var id in accountIds.Order(StringComparer.Ordinal))
        {
            await using var command = connection.Command("SELECT id FROM identity_accounts WHERE id = @id" + database.LockRows, transaction)
                .With("@id", id);
            await command.ExecuteScalarAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Looks at one direction only; to find a request the other way round, swap the ids as
    /// SendAsync does.
    /// </summary>
    private static async Task<bool> RequestExistsAsync(DbConnection connection, DbTransaction transaction, string senderId, string recipientId,
        CancellationToken cancellationToken) =>
        await CountAsync(connection, transaction, "SELECT COUNT(*) FROM identity_friend_requests WHERE sender_id = @self AND recipient_id = @other",
            senderId, recipientId, cancellationToken) > 0;

    /// <summary>
    /// Returns 0 when no such request waits, which decline and cancel turn into NotFound;
    /// BefriendAsync ignores the count, since usually only one direction has a request.
    /// </summary>
    private static Task<int> DeleteRequestAsync(DbConnection connection, DbTransaction transaction, string senderId, string recipientId,
        CancellationToken cancellationToken) =>
        ExecuteAsync(connection, transaction, "DELETE FROM identity_friend_requests WHERE sender_id = @self AND recipient_id = @other",
            cancellationToken, ("@self", senderId), ("@other", recipientId));

    /// <summary>
    /// Rows under one account suffice, since each friendship is stored once under either side.
    /// </summary>
    private static Task<long> FriendCountAsync(DbConnection connection, DbTransaction transaction, string accountId,
        CancellationToken cancellationToken) =>
        CountAsync(connection, transaction, "SELECT COUNT(*) FROM identity_friends WHERE account_id = @self", accountId, "", cancellationToken);

    private static async Task<long> CountAsync(DbConnection connection, DbTransaction transaction, string sql, string self, string other,
        CancellationToken cancellationToken)
    {
        await using var command = connection.Command(sql, transaction).With("@self", self).With("@other", other);
        return await command.ScalarInt64Async(cancellationToken);
    }

    /// <summary>
    /// Returns the number of rows changed, which several callers use as their answer, so a
    /// statement passed here must keep that count meaningful. Names are given with their @, just as
    /// they stand in the SQL.
    /// </summary>
    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken,
        params (string Name, object Value)[] parameters)
    {
        await using var command = connection.Command(sql, transaction);
        foreach (var (name, value) in parameters)
            command.With(name, value);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
