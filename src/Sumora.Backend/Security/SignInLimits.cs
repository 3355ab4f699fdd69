namespace Sumora.Backend.Security;

// Failed sign-ins, per account (its e-mail key, whether or not it exists) and per address: a
// correct password is refused too while its account or address is waiting.
internal sealed class SignInLimits(BackendOptions options)
    : AttemptLimits(options.AccountSignInFailures, options.AddressSignInFailures, options.SignInFailurePeriod);
