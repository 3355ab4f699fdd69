namespace Sumora.Platform.Social;

/// <summary>
/// The social platform's client as the game sees it: set-up, app activation, login with read
/// permissions (the platform draws its own screens over the game for it), the current access
/// token, graph requests, the app-request dialog and log-out. While its screens cover the game it
/// tells the visibility handler given at set-up (false, then true again). Every callback runs on the
/// main thread, never inside the caller's own call.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the client once; <paramref name="onInitComplete"/> runs when it is ready, <paramref name="onHideGame"/> whenever its screens cover (false) or uncover (true) the game.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);
    /// <summary>Tells the platform the app came to the front.</summary>
    void ActivateApp();
    /// <summary>A current access token that has not expired.</summary>
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    /// <summary>A graph request such as "/me?fields=id,name,email"; only GET is served.</summary>
    void Api(string query, string method, Action<SocialGraphResult> callback, IReadOnlyDictionary<string, string>? formData = null);
    /// <summary>Opens the app-request dialog: the player picks friends and sends them <paramref name="message"/>.</summary>
    void AppRequest(string message, IReadOnlyList<string>? to = null, IReadOnlyList<string>? filters = null,
        IReadOnlyList<string>? excludeIds = null, int? maxRecipients = null, string? data = null, string? title = null,
        Action<SocialAppRequestResult>? callback = null);
    void LogOut();
}
