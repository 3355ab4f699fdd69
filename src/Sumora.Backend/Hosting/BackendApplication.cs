using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Ads;
using Sumora.Backend.Endpoints;
using Sumora.Backend.Protocol;
using Sumora.Backend.Security;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend;

// How the service is put together, one line per concern.
internal static class BackendApplication
{
    public static async Task<WebApplication> BuildAsync(BackendOptions options, CancellationToken cancellationToken)
    {
        // The service takes its settings from BackendOptions alone. The host's default settings
        // files would be looked for in the working folder, which for a game started from a desktop
        // is the player's home, and watched for changes through every folder beneath it.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes);
        ConfigureLogging(builder.Logging, options);

        var database = options.PostgresConnectionString is { Length: > 0 } postgres ? Postgres(postgres) : new SqliteDatabase(options.DatabasePath);
        await database.EnsureSchemaAsync(options.Clock.GetUtcNow(), cancellationToken);
        var versions = await StatisticVersions.LoadAsync(database, options.Clock, cancellationToken);
        var services = builder.Services;
        // Answers are written with WireJson.Options; anything the framework itself writes as JSON
        // finds the wire's types in the same source-generated context, not by reflection.
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJsonContext.Default));
        if (!options.StopOnSignals) services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        services.AddSingleton(options).AddSingleton(options.Clock).AddSingleton(versions);
        services.AddSingleton<BackendDatabase>(_ => database);                          // disposed with the service
        AddRanks(services, options, database);                                         // memory (SQLite), Redis, or counted in SQL
        services.AddSingleton<SessionStore>().AddSingleton<AccountStore>().AddSingleton<IdentityStore>();
        services.AddSingleton<FriendStore>().AddSingleton<HandleStore>();
        services.AddSingleton<StatisticStore>().AddSingleton<LeaderboardStore>().AddSingleton<AdStore>().AddSingleton<AdInventory>();
        services.AddSingleton<PasswordHasher>().AddSingleton<SignInLimits>().AddSingleton<LookupLimits>().AddSingleton<PublicAddress>();
        RateLimits.Add(services, options);                                             // sign-ins and ad loads per address
        services.AddSingleton<ClientProtocol>();
        services.AddSingleton<AccountEndpoints>().AddSingleton<StatisticsEndpoints>().AddSingleton<LeaderboardEndpoints>();
        services.AddSingleton<IdentityEndpoints>().AddSingleton<FriendEndpoints>().AddSingleton<AppRequestEndpoints>();
        services.AddSingleton<AdEndpoints>().AddSingleton<VersionEndpoints>();

        var app = builder.Build();
        await app.Services.GetRequiredService<HandleStore>().AddMissingAsync(cancellationToken);   // friend codes of older accounts
        UseForwardedAddresses(app, options);     // the client's address from trusted proxies only
        ClientFallback.UseErrorAnswers(app);     // faults answer in the protocol's error form
        app.UseRateLimiter();
        AccountEndpoints.Map(app);               // login, display name, e-mail, avatar, profile
        StatisticsEndpoints.Map(app);            // the updatePlayerStats script, statistics read-back
        LeaderboardEndpoints.Map(app);           // around the player, among friends
        ClientFallback.Map(app);                 // unknown /Client/ methods
        IdentityEndpoints.Map(app);              // the local social identity provider under /graph
        FriendEndpoints.Map(app);                // its friends and friend requests
        AppRequestEndpoints.Map(app);            // its app requests (invitations)
        AdEndpoints.Map(app);                    // house ads
        VersionEndpoints.Map(app);               // update check and connectivity probe
        return app;
    }

    // Kept apart so that the embedded default never loads the PostgreSQL and Redis clients.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BackendDatabase Postgres(string connectionString) => new PostgresDatabase(connectionString);

    private static void AddRanks(IServiceCollection services, BackendOptions options, BackendDatabase database)
    {
        if (database is SqliteDatabase sqlite)
            services.AddSingleton<IBoardRanks>(provider => new MemoryRanks(sqlite, provider.GetRequiredService<StatisticVersions>()));
        else if (options.RedisConfiguration is { Length: > 0 } redis)
            AddRedisRanks(services, options, redis);
        else
            services.AddSingleton<IBoardRanks, CountedRanks>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddRedisRanks(IServiceCollection services, BackendOptions options, string configuration)
    {
        var settings = StackExchange.Redis.ConfigurationOptions.Parse(configuration);
        settings.AbortOnConnectFail = false;
        services.AddSingleton<StackExchange.Redis.IConnectionMultiplexer>(_ => StackExchange.Redis.ConnectionMultiplexer.Connect(settings));
        services.AddSingleton<IBoardRanks>(provider => new RedisRanks(
            provider.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>(), options.RedisKeyPrefix,
            provider.GetRequiredService<BackendDatabase>(), provider.GetRequiredService<StatisticVersions>(),
            provider.GetRequiredService<ILogger<RedisRanks>>()));
    }

    private static void UseForwardedAddresses(WebApplication app, BackendOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.TrustedProxies))
            return;
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in options.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        app.UseForwardedHeaders(forwarded);
    }

    private static void ConfigureLogging(ILoggingBuilder logging, BackendOptions options)
    {
        logging.ClearProviders();
        if (options.ConfigureLogging is { } configure)
            configure(logging);
        else
            logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Information);
        // The framework's request lines carry query strings, where an access token may travel.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
    }
}
