/*
 * Implements the social client on top of GraphClient and two sheets, one for login and one for app
 * requests. Init leads to CompleteInit, at once or through Starter's polling, and that restores a
 * kept login before it reports readiness. The login lives in _token, in the graph client and in
 * the kept file; SheetClosed updates the three together and LogOut clears them together. Opening a
 * sheet covers the game, and closing it forgets the sheet, uncovers the game and then runs the
 * caller's callback, in that order. Requests refused up front are answered through the engine's
 * Post.
 */
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Online;

namespace Sumora.Platform.Social;

/// <summary>
/// The social platform served by our own identity provider (graphApiBaseUrl, on the backend): its
/// login screen and app-request dialog are sheets drawn in the window over the game, which cover
/// and pause the game while they show (<see cref="Engine.CoverGame"/>) and tell the visibility
/// handler. Set-up completes once the provider's address is known (an embedded backend gives it a
/// moment after start) and takes up the login kept from an earlier run (<see cref="KeptLogin"/>).
/// A token the provider refuses (code 190) is dropped, as after a log-out. One client per engine.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    /// <summary>
    /// The table holds its engines weakly, so an entry does not keep an engine alive even though
    /// the client refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, LocalSocialSdk> Sdks = new();

    private readonly Engine _engine;
    private readonly ILogger _log;
    private readonly KeptLogin _kept;
    private Action? _onInitComplete;
    private Action<bool>? _onHideGame;
    private bool _initStarted;
    /// <summary>
    /// May hold an expired token, since expiry does not clear it; read it through IsLoggedIn or
    /// CurrentAccessToken.
    /// </summary>
    private SocialAccessToken? _token;
    private SocialLoginSheet? _loginSheet;
    private AppRequestSheet? _requestSheet;
    /// <summary>
    /// Held while a sheet covers the game; disposing it ends the cover.
    /// </summary>
    private IDisposable? _cover;

    private LocalSocialSdk(Engine engine)
    {
        _engine = engine;
        _log = engine.Logging.CreateLogger("SocialSdk");
        _kept = new KeptLogin(engine.App.DataFolder, _log);
    }

    public static LocalSocialSdk For(Engine engine) => Sdks.GetValue(engine, static e => new LocalSocialSdk(e));

    internal GraphClient Graph => GraphClient.For(_engine);
    /// <summary>The clock tokens expire by; the system's unless a test sets it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;
    public string KeptLoginPath => _kept.FilePath;
    public bool IsInitialized { get; private set; }
    /// <summary>How many times the app reported that it came to the front.</summary>
    public int Activations { get; private set; }
    public SocialLoginSheet? LoginSheet => _loginSheet;
    public AppRequestSheet? RequestSheet => _requestSheet;

    /// <summary>
    /// Compared with the clock on each read, so a login lapses without any event. A token that
    /// expires exactly now no longer counts.
    /// </summary>
    public bool IsLoggedIn => _token != null && _token.ExpirationTime > Clock();
    public SocialAccessToken? CurrentAccessToken => IsLoggedIn ? _token : null;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        // Set up once per run: a later call (a second copy of the caller) is not heard.
        if (_initStarted) return;
        _initStarted = true;
        _onInitComplete = onInitComplete;
        _onHideGame = onHideGame;
        // Posted even when the address is known, so onInitComplete does not run inside the
        // caller's Init.
        if (AddressKnown()) _engine.Post(CompleteInit);
        else
        {
            var waiter = _engine.CreateObject("SocialSdk set-up");
            // Without this a scene change could remove the waiting object, and set-up would not
            // complete.
            _engine.KeepAcrossScenes(waiter);
            waiter.AddComponent(new Starter { Sdk = this });
        }
    }

    private bool AddressKnown()
    {
        var root = _engine.Settings.GetString(ServiceAddresses.GraphApiBaseUrl).Trim();
        // A blank setting or a relative address counts as not known yet, which keeps Starter
        // waiting.
        return root.Length > 0 && Uri.TryCreate(root, UriKind.Absolute, out _);
    }

    private void CompleteInit()
    {
        // Keeps the ready handler from running twice should completion be reached again.
        if (IsInitialized) return;
        // Done before IsInitialized is set and the handler called, so the handler already sees the
        // restored login and can make graph requests with it.
        var kept = _kept.Load(Clock());
        if (kept != null)
        {
            _token = kept;
            Graph.UseToken(kept.TokenString, kept.UserId);
            _log.LogInformation("A login kept from an earlier run is taken up (account {Account}).", kept.UserId);
        }
        IsInitialized = true;
        Call(_onInitComplete, "set-up");
    }

    public void ActivateApp()
    {
        Activations++;
        _log.LogDebug("App activation reported.");
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        // The first reason that applies is reported. The two sheet fields act as the lock that
        // allows one platform screen at a time.
        string? refusal = !IsInitialized ? "The social client is not set up yet."
            : _loginSheet != null || _requestSheet != null ? "Another of the platform's screens is open."
            : !AddressKnown() ? "The identity provider's address is not known." : null;
        if (refusal != null)
        {
            _engine.Post(() => callback(new SocialLoginResult { Error = refusal }));
            return;
        }
        _loginSheet = SocialLoginSheet.Open(_engine, this, permissions, callback);
        Cover(_loginSheet.GameObject);
    }

    internal void SheetClosed(SocialLoginSheet sheet, SocialLoginResult result, Action<SocialLoginResult> done)
    {
        // Compared first, so that closing an older sheet does not forget a newer one.
        if (_loginSheet == sheet) _loginSheet = null;
        // A result without a token, such as a failed login, leaves an earlier login as it was.
        if (result.AccessToken is { } token)
        {
            _token = token;
            Graph.UseToken(token.TokenString, token.UserId);
            _kept.Save(token);
            _log.LogInformation("Logged in to the identity provider as account {Account}; declined: {Declined}.",
                token.UserId, token.DeclinedPermissions.Count == 0 ? "none" : string.Join(", ", token.DeclinedPermissions));
        }
        // Uncovered before the callback, because the callback may open another sheet, whose new
        // cover would otherwise be removed here.
        Uncover();
        Call(() => done(result), "login");
    }

    public void Api(string query, string method, Action<SocialGraphResult> callback, IReadOnlyDictionary<string, string>? formData = null)
    {
        // The method is matched without regard to case, and the query must be a path: "get" with
        // "/me" passes, "me" does not.
        if (!string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase) || !query.StartsWith('/'))
        {
            _engine.Post(() => callback(new SocialGraphResult { Error = "Only GET requests of a path are served." }));
            return;
        }
        if (!IsLoggedIn)
        {
            _engine.Post(() => callback(new SocialGraphResult { Error = "There is no access token." }));
            return;
        }
        Graph.Get(WithoutRefusedFields(query, _token!.DeclinedPermissions),
            fields => callback(new SocialGraphResult { ResultDictionary = fields }),
            failure =>
            {
                // Runs before the callback, so a caller told of a refused token already finds
                // itself logged out.
                Refused(failure);
                callback(new SocialGraphResult { Error = failure.ToString() });
            });
    }

    /// <summary>A profile request without the fields the player did not allow, so the provider never sends them.</summary>
    internal static string WithoutRefusedFields(string query, IReadOnlyList<string> declined)
    {
        // Example: when a declined permission maps to the field email,
        // "/me?fields=id,name,email&x=1" becomes "/me?fields=id,name&x=1". A query without
        // parameters, or a login with nothing declined, is returned unchanged.
        var q = query.IndexOf('?');
        if (q < 0 || declined.Count == 0) return query;
        var parts = query[(q + 1)..].Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            if (!parts[i].StartsWith("fields=", StringComparison.Ordinal)) continue;
            // Unescaped before splitting, so a list written with %2C is filtered too; 7 is the
            // length of "fields=". Names are compared exactly, case included.
            var fields = Uri.UnescapeDataString(parts[i][7..]).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Where(f => !declined.Any(p => SocialPermissions.FieldOf(p) == f));
            parts[i] = "fields=" + string.Join(",", fields);
        }
        return query[..(q + 1)] + string.Join("&", parts);
    }

    public void AppRequest(string message, IReadOnlyList<string>? to = null, IReadOnlyList<string>? filters = null,
        IReadOnlyList<string>? excludeIds = null, int? maxRecipients = null, string? data = null, string? title = null,
        Action<SocialAppRequestResult>? callback = null)
    {
        // Set-up needs no check of its own: a token exists only after CompleteInit or a login, and
        // a login requires set-up.
        string? refusal = !IsLoggedIn ? "The app-request dialog needs a login."
            : _loginSheet != null || _requestSheet != null ? "Another of the platform's screens is open."
            : string.IsNullOrWhiteSpace(message) ? "An app request needs a message." : null;
        if (refusal != null)
        {
            if (callback != null) _engine.Post(() => callback(new SocialAppRequestResult { Error = refusal }));
            return;
        }
        // A declined friend permission does not refuse the dialog; the sheet opens and explains
        // why its list is empty.
        var friendsAllowed = !_token!.DeclinedPermissions.Contains(SocialPermissions.UserFriends);
        _requestSheet = AppRequestSheet.Open(_engine, this, new AppRequestSheet.Ask(message, to, filters, excludeIds, maxRecipients, data, title, friendsAllowed),
            result =>
            {
                // Cleared before the callback runs, so that the callback can open the next dialog
                // without being told that another screen is open.
                _requestSheet = null;
                Uncover();
                if (callback != null) Call(() => callback(result), "app request");
            });
        Cover(_requestSheet.GameObject);
    }

    public void LogOut()
    {
        _token = null;
        Graph.LogOut();
        // If the file stayed, the next start would take the login up again.
        _kept.Delete();
        _log.LogInformation("Logged out of the identity provider.");
    }

    /// <summary>A failure of a call to the provider: a refused token (code 190) ends the login, as a log-out does.</summary>
    public void Refused(GraphFailure failure)
    {
        // Other failures leave the login alone. The null test matters when several requests fail
        // with the same refused token: the first drops the login and the rest do nothing.
        if (failure.Kind != ServiceFailureKind.ServiceError || failure.Code != 190 || _token == null) return;
        _log.LogWarning("The identity provider no longer accepts the access token; the login is dropped.");
        LogOut();
    }

    private void Cover(GameObject sheet)
    {
        // Releases a cover still held, so that its handle is not lost when the field is
        // overwritten.
        _cover?.Dispose();
        _cover = _engine.CoverGame(sheet);
        Call(() => _onHideGame?.Invoke(false), "visibility");
    }

    private void Uncover()
    {
        _cover?.Dispose();
        _cover = null;
        // Goes through Call so that an exception in the game's handler does not stop the closing
        // sheet from delivering its result.
        Call(() => _onHideGame?.Invoke(true), "visibility");
    }

    /// <summary>
    /// Runs a handler supplied by the game; an exception is logged and goes no further, so the
    /// client's own steps after it still run. A null action does nothing.
    /// </summary>
    private void Call(Action? action, string what)
    {
        try { action?.Invoke(); }
        catch (Exception e) { _log.LogError(e, "A {What} handler of the social client failed: {Message}", what, e.Message); }
    }

    /// <summary>
    /// Checks the address on each update, with no time limit, then removes its own object and
    /// completes the set-up.
    /// </summary>
    private sealed class Starter : Component
    {
        public LocalSocialSdk Sdk = null!;

        protected internal override void Update()
        {
            if (!Sdk.AddressKnown()) return;
            Destroy(GameObject);
            Sdk.CompleteInit();
        }
    }
}
