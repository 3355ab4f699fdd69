using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Ads;
using Sumora.Backend.Endpoints;
using Sumora.Backend.Protocol;
using Sumora.Backend.Storage;

namespace Sumora.Backend;

// How the service is put together, one line per concern.
internal static class BackendApplication
{
    public static WebApplication Build(BackendOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes);
        ConfigureLogging(builder.Logging, options);

        var database = new BackendDatabase(options.DatabasePath);
        database.EnsureSchema(options.Clock.GetUtcNow());
        var services = builder.Services;
        if (!options.StopOnSignals) services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        services.AddSingleton(options).AddSingleton(database).AddSingleton(options.Clock);
        services.AddSingleton<StatisticVersions>().AddSingleton<BoardRanks>();
        services.AddSingleton<SessionStore>().AddSingleton<AccountStore>().AddSingleton<IdentityStore>();
        services.AddSingleton<StatisticStore>().AddSingleton<LeaderboardStore>().AddSingleton<AdInventory>();
        services.AddSingleton<ClientProtocol>();
        services.AddSingleton<AccountEndpoints>().AddSingleton<StatisticsEndpoints>().AddSingleton<LeaderboardEndpoints>();
        services.AddSingleton<IdentityEndpoints>().AddSingleton<AdEndpoints>().AddSingleton<VersionEndpoints>();

        var app = builder.Build();
        ClientFallback.UseErrorAnswers(app);     // faults answer in the protocol's error form
        AccountEndpoints.Map(app);               // login, display name, e-mail, avatar, profile
        StatisticsEndpoints.Map(app);            // the updatePlayerStats script, statistics read-back
        LeaderboardEndpoints.Map(app);           // around the player, among friends
        ClientFallback.Map(app);                 // unknown /Client/ methods
        IdentityEndpoints.Map(app);              // the local social identity provider under /graph
        AdEndpoints.Map(app);                    // house ads
        VersionEndpoints.Map(app);               // update check and connectivity probe
        return app;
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
