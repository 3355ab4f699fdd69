using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Sumora.Backend.Storage;

// Ranks of a shared deployment, in Redis sorted sets that every instance reads and writes. One
// board (statistic and version) is a sorted set scored by value whose members are the row's
// tiebreak, as 16 hexadecimal digits that sort like it, followed by the player id: among equal
// scores the set orders members by their bytes, so ZREVRANK gives exactly the database's order.
// A hash beside it remembers each player's member. A member is replaced only by one with a
// later stamp, so a rebuild from the database and the writes of every instance can land in any
// order and still end at the database's rows. A board is trusted only while its ready marker,
// set when a rebuild finished, is there: Redis that lost its data (a restart, a flush) is rebuilt
// on the next read, and so is a board on which this player's row is missing (Redis fell behind).
internal sealed class RedisRanks(IConnectionMultiplexer redis, string prefix, BackendDatabase database, StatisticVersions versions,
    ILogger<RedisRanks> log) : IBoardRanks
{
    private const int RebuildBatch = 1000;
    private static readonly TimeSpan RebuildLease = TimeSpan.FromMinutes(5);

    // KEYS: the set, the hash. ARGV: expiry (Unix ms, 0 for none), then player, member, score triples.
    private const string ApplyScript = """
        local applied = 0
        for i = 2, #ARGV, 3 do
          local player, member = ARGV[i], ARGV[i + 1]
          local old = redis.call('HGET', KEYS[2], player)
          if not old or member < old then
            if old then redis.call('ZREM', KEYS[1], old) end
            redis.call('ZADD', KEYS[1], ARGV[i + 2], member)
            redis.call('HSET', KEYS[2], player, member)
            applied = applied + 1
          end
        end
        if ARGV[1] ~= '0' then
          redis.call('PEXPIREAT', KEYS[1], ARGV[1])
          redis.call('PEXPIREAT', KEYS[2], ARGV[1])
        end
        return applied
        """;

    private const string ReleaseScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    // KEYS: the set, the hash, the ready marker. ARGV: player ids. False while the board is not
    // ready; otherwise each player's member and score, false for a player without a row.
    private const string KeysScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local out = {}
        for i = 1, #ARGV, 500 do
          local members = redis.call('HMGET', KEYS[2], unpack(ARGV, i, math.min(i + 499, #ARGV)))
          local present = {}
          for j = 1, #members do
            if members[j] then present[#present + 1] = members[j] end
          end
          local scores = {}
          if #present > 0 then scores = redis.call('ZMSCORE', KEYS[1], unpack(present)) end
          local k = 1
          for j = 1, #members do
            if members[j] then
              out[#out + 1] = members[j]
              out[#out + 1] = scores[k]
              k = k + 1
            else
              out[#out + 1] = false
              out[#out + 1] = false
            end
          end
        end
        return out
        """;

    // Boards whose last write did not reach Redis; their markers go as soon as Redis answers again.
    private readonly ConcurrentDictionary<(string Name, int Version), byte> unsent = new();

    public async Task<int?> PositionAsync(string playerId, string name, int version, RankKey key, CancellationToken cancellationToken)
    {
        if (version != versions.Current(name))
            return null;
        try
        {
            var db = redis.GetDatabase();
            await ForgetUnsentAsync(db);
            var board = Keys(name, version);
            var member = Member(playerId, key.Tiebreak);
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var rank = db.SortedSetRankAsync(board.Set, member, Order.Descending);
                var ready = db.KeyExistsAsync(board.Ready);
                if (await ready && await rank is { } position)
                    return (int)position;
                if (attempt == 0 && !await RebuildAsync(db, name, version, board, cancellationToken))
                    return null;
            }
            log.LogWarning("Board {Name} version {Version} lacks a row the database has, even after a rebuild", name, version);
            return null;
        }
        catch (RedisException e)
        {
            log.LogWarning("Ranks unavailable from Redis ({Problem}); counting in the database", e.Message);
            return null;
        }
    }

    public async Task<RankKey?[]?> KeysAsync(string name, int version, string centreId, RankKey centreKey, IReadOnlyList<string> playerIds,
        CancellationToken cancellationToken)
    {
        if (version != versions.Current(name))
            return null;
        try
        {
            var db = redis.GetDatabase();
            await ForgetUnsentAsync(db);
            var board = Keys(name, version);
            var arguments = new RedisValue[playerIds.Count + 1];
            arguments[0] = centreId;
            for (var i = 0; i < playerIds.Count; i++)
                arguments[i + 1] = playerIds[i];
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var answer = await db.ScriptEvaluateAsync(KeysScript, [board.Set, board.Members, board.Ready], arguments);
                if (!answer.IsNull && (RedisResult[])answer! is var rows && Key(rows, 0, centreId) == centreKey)
                {
                    var keys = new RankKey?[playerIds.Count];
                    for (var i = 0; i < keys.Length; i++)
                        keys[i] = Key(rows, i + 1, playerIds[i]);
                    return keys;
                }
                if (attempt == 0 && !await RebuildAsync(db, name, version, board, cancellationToken))
                    return null;
            }
            log.LogWarning("Board {Name} version {Version} lacks a row the database has, even after a rebuild", name, version);
            return null;
        }
        catch (RedisException e)
        {
            log.LogWarning("Ranks unavailable from Redis ({Problem}); reading the rows in the database", e.Message);
            return null;
        }
    }

    // Row i of the script's answer: the member's tiebreak and the score, when it is this player's.
    private static RankKey? Key(RedisResult[] rows, int i, string playerId)
    {
        var member = (string?)rows[2 * i];
        var score = (string?)rows[2 * i + 1];
        if (member is not { Length: > 16 } || score is null || member.AsSpan(16).SequenceCompareTo(playerId) != 0 ||
            !ulong.TryParse(member.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits) ||
            !double.TryParse(score, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return null;
        return new RankKey((long)value, (long)(bits ^ 0x8000000000000000UL));
    }

    public void Committed(IReadOnlyList<RankChange> changes) { }

    public async Task PublishAsync(IReadOnlyList<RankChange> changes)
    {
        if (changes.Count == 0)
            return;
        var db = redis.GetDatabase();
        await Task.WhenAll(changes.GroupBy(c => (c.Name, c.Version)).Select(async board =>
        {
            try
            {
                await ApplyAsync(db, Keys(board.Key.Name, board.Key.Version), board.Key.Name, board.Select(c => (c.PlayerId, c.After)));
            }
            catch (RedisException e)
            {
                unsent[board.Key] = 0;
                log.LogWarning("A rank change of {Name} did not reach Redis ({Problem}); the board will be rebuilt", board.Key.Name, e.Message);
            }
        }));
    }

    // Rebuilds one board from the database unless another instance is doing so; false when this
    // caller should count in SQL meanwhile.
    private async Task<bool> RebuildAsync(IDatabase db, string name, int version, BoardKeys board, CancellationToken cancellationToken)
    {
        var token = Guid.NewGuid().ToString("N");
        if (!await db.StringSetAsync(board.Building, token, RebuildLease, When.NotExists))
            return false;
        try
        {
            log.LogInformation("Rebuilding the ranks of {Name} version {Version} from the database", name, version);
            var batch = new List<(string, RankKey)>(RebuildBatch);
            var pending = new List<Task>();
            var rows = 0;
            await using var connection = await database.OpenAsync(cancellationToken);
            await using var command = connection.Command("SELECT player_id, value, tiebreak FROM statistics WHERE name = @name AND version = @version")
                .With("@name", name).With("@version", version);
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                {
                    batch.Add((reader.GetString(0), new RankKey(reader.GetInt64(1), reader.GetInt64(2))));
                    rows++;
                    if (batch.Count < RebuildBatch)
                        continue;
                    pending.Add(ApplyAsync(db, board, name, batch));
                    batch = new List<(string, RankKey)>(RebuildBatch);
                    if (pending.Count >= 16)
                    {
                        await Task.WhenAll(pending);
                        pending.Clear();
                    }
                }
            if (batch.Count > 0)
                pending.Add(ApplyAsync(db, board, name, batch));
            await Task.WhenAll(pending);
            await db.StringSetAsync(board.Ready, rows.ToString(CultureInfo.InvariantCulture));
            if (Expiry(name) is { } at)
                await db.KeyExpireAsync(board.Ready, at.UtcDateTime);
            log.LogInformation("Ranks of {Name} version {Version} rebuilt: {Rows} rows", name, version, rows);
            return true;
        }
        finally
        {
            await db.ScriptEvaluateAsync(ReleaseScript, [board.Building], [token]);
        }
    }

    private Task ApplyAsync(IDatabase db, BoardKeys board, string name, IEnumerable<(string PlayerId, RankKey Key)> rows)
    {
        var arguments = new List<RedisValue> { Expiry(name)?.ToUnixTimeMilliseconds() ?? 0 };
        foreach (var (playerId, key) in rows)
        {
            arguments.Add(playerId);
            arguments.Add(Member(playerId, key.Tiebreak));
            arguments.Add(key.Value);
        }
        return db.ScriptEvaluateAsync(ApplyScript, [board.Set, board.Members], [.. arguments]);
    }

    private async Task ForgetUnsentAsync(IDatabase db)
    {
        foreach (var (name, version) in unsent.Keys)
        {
            await db.KeyDeleteAsync(Keys(name, version).Ready);
            unsent.TryRemove((name, version), out _);
        }
    }

    // Weekly boards are kept a week past their reset, then Redis lets them go.
    private DateTimeOffset? Expiry(string name) =>
        versions.NextReset(name) is { } reset ? new DateTimeOffset(reset, TimeSpan.Zero).AddDays(7) : null;

    // The tiebreak's bits with the sign flipped sort as unsigned numbers in the tiebreak's order.
    public static string Member(string playerId, long tiebreak) =>
        ((ulong)tiebreak ^ 0x8000000000000000UL).ToString("X16", CultureInfo.InvariantCulture) + playerId;

    private BoardKeys Keys(string name, int version)
    {
        // The braces keep one board's keys in one slot of a Redis cluster.
        var root = $"{prefix}ranks:{{{name}:{version.ToString(CultureInfo.InvariantCulture)}}}";
        return new BoardKeys(root, root + ":members", root + ":ready", root + ":building");
    }

    private readonly record struct BoardKeys(RedisKey Set, RedisKey Members, RedisKey Ready, RedisKey Building);
}
