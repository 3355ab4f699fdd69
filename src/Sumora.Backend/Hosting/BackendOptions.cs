using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Sumora.Configuration;

namespace Sumora.Backend;

// Everything the service can be told. Run on its own these come from the command line
// (--database, --urls, --title, --powerupAdUnitId ...) and SUMORA_* environment variables, bound
// onto this class by the configuration binder's generated code; embedded, the host builds them in code.
public sealed class BackendOptions
{
    public string Urls { get; set; } = "http://127.0.0.1:0";
    public string DatabasePath { get; set; } = "sumora-backend.db";
    public string TitleId { get; set; } = "SUMORA";

    // A shared deployment: with a PostgreSQL connection string the database is there instead of
    // the SQLite file, and with a Redis configuration ("host:port") the ranks live in Redis, under
    // keys that begin with RedisKeyPrefix.
    public string? PostgresConnectionString { get; set; }
    public string? RedisConfiguration { get; set; }
    public string RedisKeyPrefix { get; set; } = "sumora:";

    // The address clients reach this service at ("https://play.example.org/"), for the absolute
    // addresses it hands out; without it, the address it listens on.
    public string? PublicBaseAddress { get; set; }
    // Load balancers or proxies (addresses, comma-separated) whose X-Forwarded-For is believed.
    public string? TrustedProxies { get; set; }

    public string InterstitialAdUnitId { get; set; } = "house-interstitial";
    public string ContinueAdUnitId { get; set; } = "house-continue";
    public string PowerupAdUnitId { get; set; } = "house-powerup";
    public double AdFillRate { get; set; } = 1.0;
    public int RewardedAdSeconds { get; set; } = 15;
    public int InterstitialClosableSeconds { get; set; } = 5;
    public TimeSpan UnshownAdLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public TimeSpan ShownAdLifetime { get; set; } = TimeSpan.FromMinutes(30);
    public int UnshownAdsPerPlayer { get; set; } = 6;
    public int UnshownAdsPerAddress { get; set; } = 30;
    public int AdLoadsPerMinutePerAddress { get; set; } = 120;

    // Unless told otherwise, the version this build was made as: the one a game built from the
    // same tree shows, so it is not told of an update that is not there.
    public string CurrentVersion { get; set; } = BuiltVersion();
    public string VersionTitle { get; set; } = "Sumora";
    public string VersionFeatures { get; set; } = "";

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromDays(60);
    public int PasswordIterations { get; set; } = 100_000;
    public int PasswordThreads { get; set; }
    public int PasswordQueueLimit { get; set; } = 64;
    public int AccountSignInFailures { get; set; } = 5;
    public int AddressSignInFailures { get; set; } = 30;
    public TimeSpan SignInFailurePeriod { get; set; } = TimeSpan.FromMinutes(1);
    public int SignInsAtOncePerAddress { get; set; } = 4;

    // Friends on the identity provider: requests one player may send a day (UTC), sent requests
    // that may wait for an answer at once, friends a player may have, and how long a declined or
    // removed player must wait before asking that player again. Lookups by friend code or name
    // that find no one are counted like failed sign-ins, per account and per address.
    public int FriendRequestsPerDay { get; set; } = 20;
    public int MaxPendingFriendRequests { get; set; } = 100;
    public int MaxFriends { get; set; } = 5000;
    public TimeSpan FriendRequestHold { get; set; } = TimeSpan.FromDays(7);
    public int AccountLookupFailures { get; set; } = 10;
    public int AddressLookupFailures { get; set; } = 30;
    public TimeSpan LookupFailurePeriod { get; set; } = TimeSpan.FromMinutes(1);
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    // Run on its own the service stops on Ctrl+C, SIGTERM and SIGQUIT; embedded, the program
    // around it owns the process's signals.
    public bool StopOnSignals { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    private static string BuiltVersion() =>
        typeof(BackendOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    // Short names of the command line for the options asked for most.
    private static readonly Dictionary<string, string> ShortNames = new()
    {
        ["--database"] = nameof(DatabasePath),
        ["--title"] = nameof(TitleId),
        ["--version"] = nameof(CurrentVersion),
        ["--postgres"] = nameof(PostgresConnectionString),
        ["--redis"] = nameof(RedisConfiguration),
    };

    public static BackendOptions FromArguments(string[] args) => FromArguments(args, LayeredSettings.EnvironmentPrefix);

    // The same layers the game reads, less the settings file: SUMORA_* variables, then the command
    // line, with the same relaxed spelling of names (--PublicBaseAddress, --public-base-address).
    internal static BackendOptions FromArguments(string[] args, string environmentPrefix) =>
        FromConfiguration(LayeredSettings.Build(environmentPrefix: environmentPrefix, commandLine: args, switchMappings: ShortNames).Configuration);

    public static BackendOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new BackendOptions { Urls = "http://127.0.0.1:5080", StopOnSignals = true };
        configuration.Bind(options);
        if (options.PasswordIterations < 100_000)
            options.PasswordIterations = 100_000;
        if (!string.IsNullOrWhiteSpace(options.PublicBaseAddress) &&
            !(Uri.TryCreate(options.PublicBaseAddress, UriKind.Absolute, out var address) && address.Scheme is "http" or "https"))
            throw new ArgumentException($"PublicBaseAddress must be an http or https address, not {options.PublicBaseAddress}.");
        return options;
    }
}
