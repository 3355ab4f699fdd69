using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Ads;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// House ads: load for a configured unit, report the impression, claim the reward.
internal sealed class AdEndpoints(AdInventory inventory, BackendOptions options, ILogger<AdEndpoints> log)
{
    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<AdEndpoints>();
        app.MapPost("/ads/{unitId}/load", e.Load);
        app.MapPost("/ads/{adId}/impression", e.Impression);
        app.MapPost("/ads/{adId}/reward", e.Reward);
    }

    private IResult Load(string unitId)
    {
        if (inventory.FormatOf(unitId) is not { } format)
        {
            log.LogInformation("Ad load refused: unknown ad unit");
            return Error(404, "UnknownAdUnit", "No ad unit with this id is configured.");
        }
        return Results.Json(inventory.Load(unitId, format), WireJson.Options);
    }

    private IResult Impression(string adId)
    {
        var (outcome, shownAt, wait) = inventory.Show(adId);
        return outcome switch
        {
            AdInventory.Outcome.Ok => Results.Json(new AdImpressionResult
            {
                AdId = adId,
                ShownAt = shownAt.UtcDateTime,
                RewardAvailableAt = wait > TimeSpan.Zero ? (shownAt + wait).UtcDateTime : null,
            }, WireJson.Options),
            AdInventory.Outcome.AlreadyShown => Error(409, "AlreadyShown", "This ad has already been shown."),
            _ => Error(404, "UnknownAd", "No ad with this id is waiting to be shown."),
        };
    }

    private IResult Reward(string adId)
    {
        var (outcome, remaining) = inventory.Reward(adId);
        return outcome switch
        {
            AdInventory.Outcome.Ok => Results.Json(new AdRewardResult
            {
                AdId = adId,
                Rewarded = true,
                RewardedAt = options.Clock.GetUtcNow().UtcDateTime,
            }, WireJson.Options),
            AdInventory.Outcome.TooEarly => Error(409, "RewardTooEarly", "The ad has not been shown for its full duration.",
                Math.Ceiling(remaining.TotalSeconds * 1000) / 1000),
            AdInventory.Outcome.NotShown => Error(409, "NotShown", "The ad has not been shown."),
            AdInventory.Outcome.AlreadyRewarded => Error(409, "AlreadyRewarded", "This ad has already paid its reward."),
            AdInventory.Outcome.NotRewarded => Error(400, "NotRewarded", "This ad carries no reward."),
            _ => Error(404, "UnknownAd", "No ad with this id is waiting to be shown."),
        };
    }

    private static IResult Error(int status, string code, string message, double? retryAfter = null) =>
        Results.Json(new AdErrorAnswer { Error = new AdError { Code = code, Message = message, RetryAfterSeconds = retryAfter } },
            WireJson.Options, statusCode: status);
}
