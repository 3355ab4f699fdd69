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
// Each write is also appended, with a running number, to the board's change stream, which keeps
// the rows of single players that each instance holds for boards among friends in step (see
// RedisRowFeed); a rebuild gives the ready marker a new generation, which starts those again.
internal sealed class RedisRanks : IBoardRanks
{
    private readonly IConnectionMultiplexer redis;
    private readonly string prefix;
    private readonly BackendDatabase database;
    private readonly StatisticVersions versions;
    private readonly ILogger<RedisRanks> log;
    private readonly RedisRowFeed rows;

    public RedisRanks(IConnectionMultiplexer redis, string prefix, BackendDatabase database, StatisticVersions versions, ILogger<RedisRanks> log)
    {
        this.redis = redis;
        this.prefix = prefix;
        this.database = database;
        this.versions = versions;
        this.log = log;
        rows = new RedisRowFeed(database, log);
    }

    private const int RebuildBatch = 1000;
    private static readonly TimeSpan RebuildLease = TimeSpan.FromMinutes(5);

    // KEYS: the set, the hash, the change stream, its counter. ARGV: expiry (Unix ms, 0 for none),
    // whether to log the changes ('1'; a rebuild does not), then player, member, score triples.
    private const string ApplyScript = """
        local applied = 0
        for i = 3, #ARGV, 3 do
          local player, member = ARGV[i], ARGV[i + 1]
          local old = redis.call('HGET', KEYS[2], player)
          if not old or member < old then
            if old then redis.call('ZREM', KEYS[1], old) end
            redis.call('ZADD', KEYS[1], ARGV[i + 2], member)
            redis.call('HSET', KEYS[2], player, member)
            if ARGV[2] == '1' then
              local n = redis.call('INCR', KEYS[4])
              redis.call('XADD', KEYS[3], 'MAXLEN', '~', '50000', '*', 'p', player, 'm', member, 's', ARGV[i + 2], 'n', n)
            end
            applied = applied + 1
          end
        end
        if ARGV[1] ~= '0' then
          for k = 1, 4 do
            if redis.call('EXISTS', KEYS[k]) == 1 then redis.call('PEXPIREAT', KEYS[k], ARGV[1]) end
          end
        end
        return applied
        """;

    private const string ReleaseScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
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
            for (var attempt = 0; attempt < 2; attempt++)
            {
                if (await rows.KeysAsync(db, board, name, version, centreId, centreKey, playerIds, cancellationToken) is { } keys)
                    return keys;
                if (attempt == 0 && (await db.KeyExistsAsync(board.Ready) || !await RebuildAsync(db, name, version, board, cancellationToken)))
                    return null;
            }
            return null;
        }
        catch (RedisException e)
        {
            log.LogWarning("Ranks unavailable from Redis ({Problem}); reading the rows in the database", e.Message);
            return null;
        }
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
    private async Task<bool> RebuildAsync(IDatabase db, string name, int version, RedisBoardKeys board, CancellationToken cancellationToken)
    {
        var token = Guid.NewGuid().ToString("N");
        if (!await db.StringSetAsync(board.Building, token, RebuildLease, When.NotExists))
            return false;
        try
        {
            log.LogInformation("Rebuilding the ranks of {Name} version {Version} from the database", name, version);
            var batch = new List<(string, RankKey)>(RebuildBatch);
            var pending = new List<Task>();
            var count = 0;
            await using var connection = await database.OpenAsync(cancellationToken);
            await using var command = connection.Command("SELECT player_id, value, tiebreak FROM statistics WHERE name = @name AND version = @version")
                .With("@name", name).With("@version", version);
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
                while (await reader.ReadAsync(cancellationToken))
                {
                    batch.Add((reader.GetString(0), new RankKey(reader.GetInt64(1), reader.GetInt64(2))));
                    count++;
                    if (batch.Count < RebuildBatch)
                        continue;
                    pending.Add(ApplyAsync(db, board, name, batch, logChanges: false));
                    batch = new List<(string, RankKey)>(RebuildBatch);
                    if (pending.Count >= 16)
                    {
                        await Task.WhenAll(pending);
                        pending.Clear();
                    }
                }
            if (batch.Count > 0)
                pending.Add(ApplyAsync(db, board, name, batch, logChanges: false));
            await Task.WhenAll(pending);
            await db.StringSetAsync(board.Ready, Guid.NewGuid().ToString("N"));
            if (Expiry(name) is { } at)
                await db.KeyExpireAsync(board.Ready, at.UtcDateTime);
            log.LogInformation("Ranks of {Name} version {Version} rebuilt: {Rows} rows", name, version, count);
            return true;
        }
        finally
        {
            await db.ScriptEvaluateAsync(ReleaseScript, [board.Building], [token]);
        }
    }

    private Task ApplyAsync(IDatabase db, RedisBoardKeys board, string name, IEnumerable<(string PlayerId, RankKey Key)> rows, bool logChanges = true)
    {
        var arguments = new List<RedisValue> { Expiry(name)?.ToUnixTimeMilliseconds() ?? 0, logChanges ? "1" : "0" };
        foreach (var (playerId, key) in rows)
        {
            arguments.Add(playerId);
            arguments.Add(Member(playerId, key.Tiebreak));
            arguments.Add(key.Value);
        }
        return db.ScriptEvaluateAsync(ApplyScript, [board.Set, board.Members, board.Changes, board.Counter], [.. arguments]);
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

    private RedisBoardKeys Keys(string name, int version)
    {
        // The braces keep one board's keys in one slot of a Redis cluster.
        var root = $"{prefix}ranks:{{{name}:{version.ToString(CultureInfo.InvariantCulture)}}}";
        return new RedisBoardKeys(root, root + ":members", root + ":ready", root + ":building", root + ":changes", root + ":changed");
    }
}
