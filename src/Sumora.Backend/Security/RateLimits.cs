using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Sumora.Contracts;

namespace Sumora.Backend.Security;

// The framework's rate limiter in front of the calls one client can make expensive: sign-ins
// (each one a PBKDF2 run) run only a few at a time per address, with a short queue, and ad loads
// (each one a write) come from one address at a bounded rate. What is over answers 429 at once,
// in the error form of the interface it was sent to. These limits are per instance; what must
// hold across instances (failed sign-ins, ads) is also bounded where it is counted.
internal static class RateLimits
{
    public const string SignIn = "sign-in";
    public const string AdLoad = "ad-load";

    public static void Add(IServiceCollection services, BackendOptions options)
    {
        var signIns = Math.Max(1, options.SignInsAtOncePerAddress);
        var adLoads = Math.Max(1, options.AdLoadsPerMinutePerAddress);
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(SignIn, http => RateLimitPartition.GetConcurrencyLimiter(Address(http), _ => new ConcurrencyLimiterOptions
            {
                PermitLimit = signIns,
                QueueLimit = signIns * 4,
                QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            }));
            limiter.AddPolicy(AdLoad, http => RateLimitPartition.GetTokenBucketLimiter(Address(http), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = adLoads,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1) / adLoads,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            limiter.OnRejected = (context, cancellationToken) => RejectAsync(context.HttpContext, context.Lease, cancellationToken);
        });
    }

    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static async ValueTask RejectAsync(HttpContext http, RateLimitLease lease, CancellationToken cancellationToken)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        object answer = http.Request.Path.StartsWithSegments(Endpoints.IdentityEndpoints.Prefix)
            ? new GraphErrorAnswer
            {
                Error = new GraphError { Message = "(#4) Too many requests. Try again later.", Type = "OAuthException", Code = 4, TraceId = Secrets.NewId(8) },
            }
            : new AdErrorAnswer
            {
                Error = new AdError { Code = "TooManyRequests", Message = "Too many ads were asked for. Try again later.", RetryAfterSeconds = Math.Ceiling(wait.TotalSeconds) },
            };
        await http.Response.WriteAsJsonAsync(answer, WireJson.Options.GetTypeInfo(answer.GetType()), cancellationToken: cancellationToken);
    }
}
