using System.Threading.RateLimiting;

namespace Sumora.Backend.Security;

// Failed tries, counted per key (an account, say) and per address, with the framework's token
// buckets in two stages: a short burst that comes back one try per period, and behind it a
// longer allowance that comes back fifteen times slower. So the wait before the next try grows
// as failures pile up, and a try that would succeed is refused too while its key or address is
// waiting. Only failures take tokens; a try is let through while every bucket of its key and
// address still holds one.
internal abstract class AttemptLimits : IDisposable
{
    private const int LongBurstFactor = 4;
    private const int LongPeriodFactor = 15;

    private readonly PartitionedRateLimiter<string>[] accounts;
    private readonly PartitionedRateLimiter<string>[] addresses;

    protected AttemptLimits(int keyFailures, int addressFailures, TimeSpan period)
    {
        accounts = Stages(keyFailures, period);
        addresses = Stages(addressFailures, period);
    }

    // Null when a try may be made now; otherwise how long until one may.
    public TimeSpan? Wait(string account, string address)
    {
        TimeSpan? wait = null;
        foreach (var (stages, key) in new[] { (accounts, account), (addresses, address) })
            foreach (var stage in stages)
            {
                if (stage.GetStatistics(key) is not { CurrentAvailablePermits: <= 0 })
                    continue;
                // Refused while the bucket is empty, with the time until its next token; taken
                // only if one came back in between, which lets this try through.
                using var lease = stage.AttemptAcquire(key, 1);
                if (lease.IsAcquired)
                    continue;
                var retry = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                wait = wait is { } longest && longest >= retry ? longest : retry;
            }
        return wait;
    }

    public void Failed(string account, string address)
    {
        foreach (var (stages, key) in new[] { (accounts, account), (addresses, address) })
            foreach (var stage in stages)
                stage.AttemptAcquire(key, 1).Dispose();
    }

    private static PartitionedRateLimiter<string>[] Stages(int burst, TimeSpan period) =>
    [
        Bucket(burst, period),
        Bucket(burst * LongBurstFactor, period * LongPeriodFactor),
    ];

    private static PartitionedRateLimiter<string> Bucket(int tokens, TimeSpan period) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = tokens,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public virtual void Dispose()
    {
        foreach (var limiter in accounts.Concat(addresses))
            limiter.Dispose();
    }
}
