namespace Sumora.Backend.Security;

// Lookups of players by friend code or name that find no one (or a name several players share),
// per asking account and per address, limited like failed sign-ins: codes cannot be tried one
// after another, and names cannot be fished for.
internal sealed class LookupLimits(BackendOptions options)
    : AttemptLimits(options.AccountLookupFailures, options.AddressLookupFailures, options.LookupFailurePeriod);
