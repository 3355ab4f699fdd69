/*
 * Turns HTTP calls about house ads into AdInventory calls and their outcomes into JSON. A client
 * loads by unit id, then uses the ad id from that answer to report the impression and, for a
 * rewarded ad, to claim the reward afterwards. Refusals share the shape built by Error: 404 for an
 * id that names nothing, 409 for a call at the wrong moment, 400 for an ad without a reward. Map
 * gives a rate limit policy to the load route alone.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Ads;
using Sumora.Backend.Security;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// House ads: load for a configured unit, report the impression, claim the reward. A load that
// carries a valid session ticket in X-Authorization counts against its player, any other against
// the address it came from.
internal sealed class AdEndpoints(AdInventory inventory, SessionStore sessions, BackendOptions options, ILogger<AdEndpoints> log)
{
    public static void Map(WebApplication app)
    {
        var e = app.Services.GetRequiredService<AdEndpoints>();
        app.MapPost("/ads/{unitId}/load", e.Load).RequireRateLimiting(RateLimits.AdLoad);
        app.MapPost("/ads/{adId}/impression", e.Impression);
        app.MapPost("/ads/{adId}/reward", e.Reward);
    }

    private async Task<IResult> Load(HttpContext http, string unitId)
    {
        // The format follows from the configured unit and not from the client, so a caller cannot
        // ask for a rewarded ad on an interstitial unit.
        if (inventory.FormatOf(unitId) is not { } format)
        {
            log.LogInformation("Ad load refused: unknown ad unit");
            return Error(404, "UnknownAdUnit", "No ad unit with this id is configured.");
        }
        var ticket = http.Request.Headers["X-Authorization"].ToString();
        // A missing header reads as an empty string and skips validation. A ticket that fails
        // validation does not refuse the load; it falls back to the address and its limit.
        var owner = ticket.Length > 0 && (await sessions.ValidateAsync(ticket, http.RequestAborted)).Data is { } playerId
            ? AdOwner.Player(playerId)
            : AdOwner.Address(RateLimits.Address(http));
        return Results.Json(await inventory.LoadAsync(unitId, format, owner, http.RequestAborted), WireJson.Info<AdLoadResult>());
    }

    private async Task<IResult> Impression(HttpContext http, string adId)
    {
        var (outcome, shownAt, wait) = await inventory.ShowAsync(adId, http.RequestAborted);
        // RewardAvailableAt stays null when there is nothing to wait for, as with an interstitial.
        // Shown at 12:00:00 with a wait of 15 seconds, it is 12:00:15.
        return outcome switch
        {
            AdInventory.Outcome.Ok => Results.Json(new AdImpressionResult
            {
                AdId = adId,
                ShownAt = shownAt.UtcDateTime,
                RewardAvailableAt = wait > TimeSpan.Zero ? (shownAt + wait).UtcDateTime : null,
            }, WireJson.Info<AdImpressionResult>()),
            AdInventory.Outcome.AlreadyShown => Error(409, "AlreadyShown", "This ad has already been shown."),
            _ => Error(404, "UnknownAd", "No ad with this id is waiting to be shown."),
        };
    }

    private async Task<IResult> Reward(HttpContext http, string adId)
    {
        var (outcome, remaining) = await inventory.RewardAsync(adId, http.RequestAborted);
        // The remaining time is rounded up to whole milliseconds, 4.2001 seconds becoming 4.201,
        // so that a client that waits as told does not come back a fraction too early.
        return outcome switch
        {
            AdInventory.Outcome.Ok => Results.Json(new AdRewardResult
            {
                AdId = adId,
                Rewarded = true,
                RewardedAt = options.Clock.GetUtcNow().UtcDateTime,
            }, WireJson.Info<AdRewardResult>()),
            AdInventory.Outcome.TooEarly => Error(409, "RewardTooEarly", "The ad has not been shown for its full duration.",
                Math.Ceiling(remaining.TotalSeconds * 1000) / 1000),
            AdInventory.Outcome.NotShown => Error(409, "NotShown", "The ad has not been shown."),
            AdInventory.Outcome.AlreadyRewarded => Error(409, "AlreadyRewarded", "This ad has already paid its reward."),
            AdInventory.Outcome.NotRewarded => Error(400, "NotRewarded", "This ad carries no reward."),
            _ => Error(404, "UnknownAd", "No ad with this id is waiting to be shown."),
        };
    }

    /// <summary>
    /// Only RewardTooEarly passes retryAfter; for the other refusals it stays null.
    /// </summary>
    private static IResult Error(int status, string code, string message, double? retryAfter = null) =>
        Results.Json(new AdErrorAnswer { Error = new AdError { Code = code, Message = message, RetryAfterSeconds = retryAfter } },
            WireJson.Info<AdErrorAnswer>(), statusCode: status);
}
