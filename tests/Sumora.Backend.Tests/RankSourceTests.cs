/*
 * Asks a rank source for the keys of chosen players on one board and compares them with what the
 * database holds. The source answers only if the caller's own row matches the one it has, and
 * otherwise returns null. SourceAsync picks the source that belongs to the store, and the test
 * disposes it through the function returned with it.
 */
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;
using Sumora.Backend.Storage;

namespace Sumora.Backend.Tests;

// The rank sources' rows of a few players, which boards among friends are ranked from: this
// process's memory over SQLite and Redis over PostgreSQL, each checked against the database.
public abstract class RankSourceTests(Store store) : BackendTest(store)
{
    /// <summary>
    /// Mirrors the rows SeedPlayersAsync writes, so both must change together: player 3 has value 6
    /// and tiebreak -1,000,000,003.
    /// </summary>
    private static RankKey Seeded(int i) => new(2 * i, -1_000_000_000L - i);

    [SkippableFact]
    public async Task The_rows_asked_for_are_the_databases_and_follow_later_changes()
    {
        await Backend.SeedPlayersAsync(1200, "numbersPts", i => 2 * i);
        var ann = await Backend.NewPlayerAsync("Ann");
        await Backend.UploadAsync(ann, new { numbersPts = 700, numbersQs = 99 });
        var annKey = await KeyAsync(ann.Id);
        // Takes every third seeded id, 400 in all, and then one that does not exist.
        var asked = Enumerable.Range(0, 1200).Where(i => i % 3 == 0).Select(i => $"SEED{i:D12}").Append("NOBODY").ToList();

        await using var database = Backend.OpenDatabase();
        var versions = await StatisticVersions.LoadAsync(database, Backend.Clock, CancellationToken.None);
        var (ranks, disposeRanks) = await SourceAsync(database, versions);
        try
        {
            var keys = await ranks.KeysAsync("numbersPts", 0, ann.Id, annKey, asked, CancellationToken.None);
            Assert.NotNull(keys);
            // The answer keeps the order of the question: entry n is seeded player 3n, so entry 2
            // is player 6, and the unknown id at the end gives null instead of being left out.
            Assert.Equal(asked.Select((_, n) => n < asked.Count - 1 ? Seeded(3 * n) : (RankKey?)null), keys);

            // A change committed afterwards, as the service reports it to its rank source.
            var raised = new RankKey(5000, -2_000_000_000L);
            var change = new RankChange("SEED000000000003", "numbersPts", 0, Seeded(3), raised);
            // Memory hears of a change through Committed and Redis through PublishAsync. The
            // database row stays as it was, so the raised value in the next answer can only come
            // from the source.
            if (ranks is MemoryRanks)
                ranks.Committed([change]);
            else
                await ranks.PublishAsync([change]);
            keys = await ranks.KeysAsync("numbersPts", 0, ann.Id, annKey, ["SEED000000000003", "SEED000000000006"], CancellationToken.None);
            Assert.Equal([raised, Seeded(6)], keys!);

            // Ann's row as this source holds it witnesses that the source is up to date; another does not.
            Assert.Null(await ranks.KeysAsync("numbersPts", 0, ann.Id, annKey with { Value = 701 }, asked, CancellationToken.None));
            // Past versions are not this source's.
            Assert.Null(await ranks.KeysAsync("numbersPts", 1, ann.Id, annKey, asked, CancellationToken.None));
        }
        finally
        {
            await disposeRanks();
        }
    }

    /// <summary>
    /// Reads the key straight from the table, without going through a rank source, so it can serve
    /// as the witness the source is tested against.
    /// </summary>
    private async Task<RankKey> KeyAsync(string playerId)
    {
        await using var database = Backend.OpenDatabase();
        return await database.ReadAsync(async connection =>
        {
            await using var command = connection.Command("SELECT value, tiebreak FROM statistics WHERE player_id = @p AND name = 'numbersPts'")
                .With("@p", playerId);
            await using var reader = await command.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            return new RankKey(reader.GetInt64(0), reader.GetInt64(1));
        }, CancellationToken.None);
    }

    private async Task<(IBoardRanks Ranks, Func<Task> Dispose)> SourceAsync(BackendDatabase database, StatisticVersions versions)
    {
        if (database is SqliteDatabase sqlite)
            return (new MemoryRanks(sqlite, versions), () => Task.CompletedTask);
        // The connection is opened here and belongs to the caller, who closes it through the
        // returned function; the memory source has nothing to close.
        var redis = await ConnectionMultiplexer.ConnectAsync(Backend.Options.RedisConfiguration!);
        return (new RedisRanks(redis, Backend.Options.RedisKeyPrefix, database, versions, NullLogger<RedisRanks>.Instance),
            async () => await redis.DisposeAsync());
    }
}

public sealed class RankSourceOnSqlite() : RankSourceTests(Store.Sqlite);

public sealed class RankSourceOnPostgres() : RankSourceTests(Store.Postgres);
