using System.Threading.RateLimiting;

namespace Sumora.Backend.Security;

// Lookups of players by friend code or name that find no one (or a name several players share),
// per asking account and per address, limited like failed sign-ins: codes cannot be tried one
// after another, and names cannot be fished for. Lookups take turns, one at a time per account
// and per address with a few more waiting, so lookups sent all at once are counted as if sent
// one after another: none is let through before the one ahead of it has been counted.
internal sealed class LookupLimits(BackendOptions options)
    : AttemptLimits(options.AccountLookupFailures, options.AddressLookupFailures, options.LookupFailurePeriod)
{
    private const int AccountQueue = 4;
    private const int AddressQueue = 16;

    private readonly PartitionedRateLimiter<string> accountTurns = Turns(AccountQueue);
    private readonly PartitionedRateLimiter<string> addressTurns = Turns(AddressQueue);

    // The account's and the address's turn, held until disposed; null when too many wait already.
    public async ValueTask<IDisposable?> TakeTurnAsync(string account, string address, CancellationToken cancellationToken)
    {
        var mine = await accountTurns.AcquireAsync(account, 1, cancellationToken);
        if (!mine.IsAcquired)
        {
            mine.Dispose();
            return null;
        }
        try
        {
            var theirs = await addressTurns.AcquireAsync(address, 1, cancellationToken);
            if (theirs.IsAcquired)
                return new Turn(mine, theirs);
            theirs.Dispose();
        }
        catch
        {
            mine.Dispose();
            throw;
        }
        mine.Dispose();
        return null;
    }

    public override void Dispose()
    {
        accountTurns.Dispose();
        addressTurns.Dispose();
        base.Dispose();
    }

    private static PartitionedRateLimiter<string> Turns(int queue) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetConcurrencyLimiter(key, _ => new ConcurrencyLimiterOptions
        {
            PermitLimit = 1,
            QueueLimit = queue,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        }));

    private sealed class Turn(RateLimitLease account, RateLimitLease address) : IDisposable
    {
        public void Dispose()
        {
            address.Dispose();
            account.Dispose();
        }
    }
}
