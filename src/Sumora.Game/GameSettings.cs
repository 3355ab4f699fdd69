namespace Sumora.Game;

/// <summary>The built-in values of every setting; settings.json, SUMORA_* variables and options override them.</summary>
public static class GameSettings
{
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["width"] = "540",
        ["height"] = "960",
        ["vsync"] = "true",
        ["appIdentifier"] = "app.sumora.game",
        ["storeDetailsWebUrl"] = "https://play.google.com/store/apps/details?id=",
        // Service addresses: empty backendUrl starts the backend inside the game and points the rest at it;
        // a backendUrl of a shared backend points the rest at that one, unless they are set too.
        ["backendUrl"] = "",
        ["graphApiBaseUrl"] = "",
        ["adServerUrl"] = "",
        ["versionCheckHost"] = "",
        ["connectivityProbeUrl"] = "",
        ["playFabTitleId"] = "SUMORA",
        ["interstitialAdUnitId"] = "house-interstitial",
        ["continueAdUnitId"] = "house-continue",
        ["powerupAdUnitId"] = "house-powerup",
        ["developerPageUrl"] = "https://play.google.com/store/apps/developer?id=Sumora",
        ["facebookPageUrl"] = "https://www.facebook.com/sumoragame",
        ["instagramUrl"] = "https://www.instagram.com/sumoragame",
        ["twitterUrl"] = "https://twitter.com/sumoragame",
        ["privacyPolicyUrl"] = "https://sumora.app/privacy",
        ["soundCreditsUrl"] = "https://www.zapsplat.com/",
        ["imageCreditsUrl"] = "https://pixabay.com/",
    };
}
