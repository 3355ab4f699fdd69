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
        ["developerPageUrl"] = "https://play.google.com/store/apps/developer?id=Sumora",
        ["facebookPageUrl"] = "https://www.facebook.com/sumoragame",
        ["instagramUrl"] = "https://www.instagram.com/sumoragame",
        ["twitterUrl"] = "https://twitter.com/sumoragame",
        ["privacyPolicyUrl"] = "https://sumora.app/privacy",
        ["versionCheckHost"] = "https://sumora.netlify.app",
        ["soundCreditsUrl"] = "https://www.zapsplat.com/",
        ["imageCreditsUrl"] = "https://pixabay.com/",
        ["connectivityProbeUrl"] = "https://www.example.com/",
    };
}
