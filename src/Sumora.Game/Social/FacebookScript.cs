using System.Collections;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.Menus;
using Sumora.Game.Online;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Net;
using Sumora.Platform.Online;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The social login and the backend account: logs the player in on the social platform, binds that
/// login to an account on the game backend (made on first use), fills the account with the
/// player's name, e-mail address and picture address, shows the name and picture in the login area
/// of "Home", and hands over to the statistics sync. It also guards the leaderboards, which open only
/// for a player logged in to the backend. One live copy for the whole run, kept across scenes; its
/// login area shows only in "Home".
/// </summary>
public sealed class FacebookScript : Component
{
    public const string ObjectName = "FacebookScript";
    public const string ProfileQuery = "/me?fields=id,name,email";
    public const string PicturePath = "/picture?type=square&height=300&width=300";
    public const string CancelledText = "Facebook Login cancelled";
    public const string FailedText = "Login failed. Check your connection.";
    public const float NoInternetSeconds = 3f, ErrorSeconds = 2f, LoginRequiredSeconds = 2f;
    public static readonly IReadOnlyList<string> ReadPermissions = [SocialPermissions.PublicProfile, SocialPermissions.Email, SocialPermissions.UserFriends];

    public static bool isFbLoggedIn;
    public static FacebookScript? fb;

    public GameObject? unauthed, fbLoading, fbError, fbSuccess, loggedInUser, accCreationError;
    public Label? username;
    public Image? userAvatar;
    public string displayName = "", avatarUrl = "", fbEmail = "", fbId = "";
    public AudioSource? btnSound;
    public GameObject? authPanel, loginRequired, leaderboardObj;
    /// <summary>The Friends panel, opened from the logged-in player's card.</summary>
    public GameObject? friendsObj;

    private ISocialSdk _sdk = null!;
    private Engine _engine = null!;

    protected override void Awake()
    {
        _engine = Engine;
        _sdk = LocalSocialSdk.For(Engine);
        if (_sdk.IsInitialized) _sdk.ActivateApp();
        else _sdk.Init(InitCallback, OnHideGame);
    }

    protected override void OnEnable() => SingleInstance.Claim(ref fb, this);

    protected override void OnDestroy() => SingleInstance.Release(ref fb, this);

    protected override void Start() => btnSound = GetComponent<AudioSource>();

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    private void InitCallback()
    {
        if (IsDestroyed) return;
        if (!_sdk.IsInitialized)
        {
            Log.LogError("Failed to Initialize the Facebook SDK");
            return;
        }
        _sdk.ActivateApp();
        if (_sdk.IsLoggedIn) FbIsLoggedIn();
    }

    /// <summary>
    /// While the platform's own screens cover the game, game time stands still. The sheets also cover
    /// the game through the engine, which holds the clock by itself; the time scale is the game's own
    /// setting, so it is set back to 1 when the game shows again.
    /// </summary>
    public void OnHideGame(bool isGameShown) => _engine.Time.TimeScale = isGameShown ? 1f : 0f;

    private void Probe(Action<bool> answer)
    {
        var bg = BackgroundRunning.BGRunning;
        StartRoutine(bg is { IsDestroyed: false } ? bg.CheckInternetConnection(answer) : ConnectivityProbe.Check(Engine, answer));
    }

    /// <summary>A login kept from an earlier run: bound to the backend again when the internet is there.</summary>
    public void FbIsLoggedIn() => Probe(hasInternet =>
    {
        if (!hasInternet)
        {
            Show(unauthed, true);
            Show(fbLoading, false);
            Show(fbSuccess, false);
            return;
        }
        Show(unauthed, false);
        isFbLoggedIn = true;
        Show(fbLoading, false);
        Show(fbSuccess, true);
        _sdk.Api(ProfileQuery, "GET", OnFetchProfileData);
    });

    public void LoginWithFacebook()
    {
        PlayBtnSound();
        Show(fbLoading, true);
        Show(unauthed, false);
        Probe(hasInternet =>
        {
            if (!hasInternet)
            {
                Show(fbLoading, false);
                ShowError(cancelled: false);
                Invoke(nameof(RemoveFbErrorMsg), NoInternetSeconds);
                return;
            }
            if (!_sdk.IsInitialized) return;
            _sdk.LogInWithReadPermissions(ReadPermissions, OnFacebookLoggedIn);
        });
    }

    public void OnFacebookLoggedIn(SocialLoginResult result)
    {
        if (IsDestroyed) return;
        if (result.Error.Length > 0 || result.Cancelled)
        {
            ShowError(result.Cancelled);
            Show(fbLoading, false);
            Invoke(nameof(RemoveFbErrorMsg), ErrorSeconds);
            return;
        }
        isFbLoggedIn = true;
        Show(fbLoading, false);
        Show(fbSuccess, true);
        _sdk.Api(ProfileQuery, "GET", OnFetchProfileData);
    }

    // A cancel says so; any other failure shows the panel's own text, also after an earlier cancel.
    private void ShowError(bool cancelled)
    {
        Show(fbError, true);
        var label = fbError?.GetComponentInChildren<Label>();
        if (label != null) label.Text = cancelled ? CancelledText : FailedText;
    }

    public void OnFetchProfileData(SocialGraphResult result)
    {
        if (IsDestroyed) return;
        var fields = result.ResultDictionary;
        if (fields == null)
        {
            // No profile: the login area goes back to the login button rather than waiting for ever.
            Log.LogWarning("The profile could not be read: {Error}", result.Error);
            isFbLoggedIn = _sdk.IsLoggedIn;
            Show(fbSuccess, false);
            Show(unauthed, true);
            return;
        }
        if (fields.TryGetValue("name", out var name))
        {
            displayName = name;
            if (username != null) username.Text = name;
        }
        if (fields.TryGetValue("email", out var email)) fbEmail = email;
        if (!fields.TryGetValue("id", out var id)) return;
        fbId = id;
        avatarUrl = GraphBase() + id + PicturePath;
        AttemptPlayfabLogIn();
    }

    private string GraphBase()
    {
        var root = Engine.Settings.GetString(ServiceAddresses.GraphApiBaseUrl).Trim();
        return root.Length == 0 || root.EndsWith('/') ? root : root + "/";
    }

    public void AttemptPlayfabLogIn() => Probe(hasInternet =>
    {
        var token = _sdk.CurrentAccessToken;
        if (!hasInternet || token == null)
        {
            if (token == null) Log.LogWarning("The social login ended before the backend login could use it.");
            OnBackendLoginRefused();
            return;
        }
        PlayFabClient.For(Engine).LoginWithFacebook(new LoginWithFacebookRequest
        {
            AccessToken = token.TokenString,
            CreateAccount = true,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetPlayerProfile = true },
        }, OnPlayfabFacebookAuthComplete, OnPlayfabFacebookAuthFailed);
    });

    public void OnPlayfabFacebookAuthComplete(LoginResult result)
    {
        if (IsDestroyed) return;
        PlayFabController.RecordLogin(result);
        var client = PlayFabClient.For(Engine);
        client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = displayName }, null, null);
        client.AddOrUpdateContactEmail(new AddOrUpdateContactEmailRequest { EmailAddress = fbEmail }, null, null);
        client.UpdateAvatarUrl(new UpdateAvatarUrlRequest { ImageUrl = avatarUrl }, null, null);
        Show(fbLoading, false);
        if (!result.NewlyCreated) GetPlayerProfile(result.PlayFabId);
        StartRoutine(SetFbAvatar(avatarUrl));
        PlayFabController.PFController?.SyncAfterLogin();
    }

    public void OnPlayfabFacebookAuthFailed(PlayFabError error)
    {
        if (IsDestroyed) return;
        Log.LogWarning("The backend login failed: {Report}", error.GenerateErrorReport());
        OnBackendLoginRefused();
    }

    private void OnBackendLoginRefused()
    {
        PlayFabController.RecordLoggedOut();
        Show(fbSuccess, false);
        Show(accCreationError, true);
        Invoke(nameof(RemoveAccErrorMsg), ErrorSeconds);
    }

    /// <summary>The profile of a returning player, asked when the internet is there; a refusal is logged.</summary>
    public void GetPlayerProfile(string playFabId)
    {
        var log = Log;
        var engine = Engine;
        Probe(hasInternet =>
        {
            if (!hasInternet) return;
            PlayFabClient.For(engine).GetPlayerProfile(new GetPlayerProfileRequest
            {
                PlayFabId = playFabId,
                ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true },
            }, null, error => log.LogError("{Report}", error.GenerateErrorReport()));
        });
    }

    /// <summary>The player's picture in the login area; the name panel shows with or without it.</summary>
    public IEnumerator SetFbAvatar(string imageUrl)
    {
        var request = PictureCache.For(Engine).Fetch(imageUrl);
        yield return request;
        if (request.Texture == null)
        {
            Show(fbSuccess, false);
            Show(loggedInUser, true);
            Log.LogWarning("The player's picture could not be loaded: {Error}", request.Error);
            yield break;
        }
        if (userAvatar != null)
        {
            userAvatar.Texture = request.Texture;
            userAvatar.Color = Rgba.White;
        }
        if (!string.IsNullOrEmpty(displayName)) Show(loggedInUser, true);
        Show(fbSuccess, false);
    }

    /// <summary>The login area can be seen and pressed: exactly while "Home" is the scene.</summary>
    public bool LoginAreaShown => authPanel != null && authPanel.ActiveSelf && authPanel.GetComponent<CanvasGroup>() is not { Alpha: 0 };

    protected override void Update()
    {
        if (authPanel == null) return;
        var home = Engine.ActiveSceneName == HomeSceneBuilder.SceneName;
        // Faded out rather than deactivated: the area goes with a change of scene, which is not a
        // control vanishing under the player's pointer, so no press that follows is held back for it.
        var group = authPanel.GetComponent<CanvasGroup>() ?? authPanel.AddComponent<CanvasGroup>();
        group.Alpha = home ? 1f : 0f;
        group.IgnoresPointer = !home;
        group.Interactable = home;
    }

    public void DisplayLeaderBoards()
    {
        PlayBtnSound();
        if (PlayFabController.isLoggedIn)
        {
            if (!LeaderBoard.leaderboardsLoaded) leaderboardObj?.GetComponent<LeaderBoard>()?.LoadLeaderboards();
            Show(leaderboardObj, true);
            return;
        }
        Show(loginRequired, true);
        Invoke(nameof(RemoveLoginRequired), LoginRequiredSeconds);
    }

    /// <summary>Opens the Friends panel, which reads the player's friends from the identity provider.</summary>
    public void DisplayFriends()
    {
        PlayBtnSound();
        friendsObj?.GetComponent<FriendsPanel>()?.Open();
    }

    /// <summary>
    /// Logs out of the platform, uploads the statistics once more while the backend login still
    /// holds, and goes: the next "Home" makes a new copy. The boards of this player are forgotten
    /// too, so whoever logs in next gets their own.
    /// </summary>
    public void FacebookLogout()
    {
        PlayBtnSound();
        _sdk.LogOut();
        isFbLoggedIn = false;
        PlayFabController.PFController?.StartCloudUpdatePlayerStats();
        PlayFabController.RecordLoggedOut();
        LeaderBoard.ForgetBoards();
        Destroy(GameObject);
    }

    public void RemoveFbErrorMsg() { Show(fbError, false); Show(unauthed, true); }
    public void RemoveAccErrorMsg() { Show(accCreationError, false); Show(unauthed, true); }
    public void RemoveFbSuccessMsg() { Show(fbSuccess, false); Show(unauthed, true); }
    public void RemoveLoginRequired() => Show(loginRequired, false);

    private static void Show(GameObject? panel, bool on)
    {
        if (panel != null && panel.ActiveSelf != on) panel.SetActive(on);
    }
}
