using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Sumora.Backend.Storage;

// The rows of single players that this instance of a shared deployment holds for boards among
// friends: each row read from the database once, then kept in step with every instance's writes
// through the board's change stream, read from where this instance stopped before each answer.
// Looking up a few thousand players in Redis itself costs more than such a board may take; this
// costs one short read of the stream. One answer per board at a time reads the stream, the
// database and the rows, so no change read by one answer is lost to the rows another is learning.
// What is held is dropped when it cannot be trusted any more: a number skipped in the stream
// (trimmed past what was read), a stream too far ahead, a new generation of the board (rebuilt),
// or a row that differs from the database's.
internal sealed class RedisRowFeed(BackendDatabase database, ILogger log)
{
    private const int MaxChangesRead = 2000;

    private sealed class Position
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public string? Generation;
        public RedisValue Cursor = RedisValue.Null;
        public long Number;
    }

    private readonly KnownRows known = new();
    private readonly ConcurrentDictionary<(string Name, int Version), Position> positions = new();

    // The rows of the players, null when the board is not ready in Redis or the centre's row
    // differs from the database's (the caller then reads them in SQL).
    public async Task<RankKey?[]?> KeysAsync(IDatabase db, RedisBoardKeys board, string name, int version, string centreId, RankKey centreKey,
        IReadOnlyList<string> playerIds, CancellationToken cancellationToken)
    {
        var position = positions.GetOrAdd((name, version), _ => new Position());
        await position.Gate.WaitAsync(cancellationToken);
        try
        {
            if (!await CatchUpAsync(db, board, name, version, position))
                return null;
            var asked = new List<string>(playerIds.Count + 1) { centreId };
            asked.AddRange(playerIds);
            var keys = new RankKey?[asked.Count];
            var missing = known.Lookup(name, version, asked, keys);
            if (missing.Count > 0)
            {
                var found = await database.ReadAsync(connection =>
                    KnownRows.ReadAsync(database, connection, name, version, missing.Select(i => asked[i]), cancellationToken), cancellationToken);
                known.Learn(name, version, asked, missing, found, keys);
            }
            if (keys[0] != centreKey)
            {
                log.LogInformation("Rows of {Name} version {Version} held here differ from the database's; they are read again", name, version);
                Restart(name, version, position);
                return null;
            }
            return keys[1..];
        }
        finally
        {
            position.Gate.Release();
        }
    }

    // Applies the changes written since the last read; false when the board is not ready.
    private async Task<bool> CatchUpAsync(IDatabase db, RedisBoardKeys board, string name, int version, Position position)
    {
        // Both asked at once; the changes count only if the generation is the one they follow.
        var asked = db.StringGetAsync(board.Ready);
        var read = position.Cursor.IsNull ? null : db.StreamRangeAsync(board.Changes, "(" + position.Cursor, "+", MaxChangesRead);
        var generation = (string?)await asked;
        var changes = read is null ? null : await read;
        if (generation is null)
            return false;
        if (generation != position.Generation)
        {
            Restart(name, version, position);
            position.Generation = generation;
        }
        if (position.Cursor.IsNull || changes is null)
        {
            var last = await db.StreamRangeAsync(board.Changes, "-", "+", 1, Order.Descending);
            (position.Cursor, position.Number) = last.Length == 0 ? ("0-0", 0) : (last[0].Id, Number(last[0]));
            return true;
        }
        if (changes.Length == MaxChangesRead)
        {
            Restart(name, version, position);
            return await CatchUpAsync(db, board, name, version, position);
        }
        foreach (var change in changes)
        {
            if (Number(change) != position.Number + 1 || Row(change) is not { } row)
            {
                Restart(name, version, position);
                return await CatchUpAsync(db, board, name, version, position);
            }
            known.Apply(name, version, row.PlayerId, row.Key);
            (position.Cursor, position.Number) = (change.Id, position.Number + 1);
        }
        return true;
    }

    private void Restart(string name, int version, Position position)
    {
        known.Forget(name, version);
        position.Cursor = RedisValue.Null;
    }

    private static long Number(StreamEntry change) =>
        long.TryParse((string?)change["n"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    // The player and the row a change wrote: the member's tiebreak and the score.
    private static (string PlayerId, RankKey Key)? Row(StreamEntry change)
    {
        var player = (string?)change["p"];
        var member = (string?)change["m"];
        if (player is null || member is not { Length: > 16 } || !member.AsSpan(16).SequenceEqual(player) ||
            !ulong.TryParse(member.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits) ||
            !long.TryParse((string?)change["s"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return null;
        return (player, new RankKey(value, (long)(bits ^ 0x8000000000000000UL)));
    }
}
