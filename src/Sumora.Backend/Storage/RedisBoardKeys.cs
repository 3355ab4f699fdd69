using StackExchange.Redis;

namespace Sumora.Backend.Storage;

// The Redis keys of one board: its sorted set, the hash of each player's member, the ready
// marker (its value the generation of the last rebuild), the rebuild lease, the change stream and
// the counter that numbers the changes.
internal readonly record struct RedisBoardKeys(RedisKey Set, RedisKey Members, RedisKey Ready, RedisKey Building, RedisKey Changes, RedisKey Counter);
