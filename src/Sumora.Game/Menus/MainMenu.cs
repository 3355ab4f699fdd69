using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Game.Economy;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Net;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// The controller of the "Home" scene: loads the level data once per app run, records the first
/// launch, offers the daily gift, loads the save file, shows the version and looks for a newer one
/// at most every three days, shows the player's stock, and starts ranked runs for three coins.
/// </summary>
public sealed class MainMenu : Component
{
    public const int RunPrice = 3;
    public const int GiftCoins = 9, GiftReveals = 1, GiftDiscards = 1;
    public const float CoinsPromptSeconds = 3f;
    public const double UpdateCheckDays = 3.0;
    public const string LastUpdateCheckKey = "LAST_UPDATE_CHECK";
    public const string VersionPath = "/.netlify/functions/getVersions";
    public const string CheckingText = "Checking for updates";

    public const string VersionCheckHostSetting = "versionCheckHost";
    public const string DeveloperPageSetting = "developerPageUrl";
    public const string FacebookPageSetting = "facebookPageUrl";
    public const string InstagramSetting = "instagramUrl";
    public const string TwitterSetting = "twitterUrl";
    public const string PrivacyPolicySetting = "privacyPolicyUrl";

    public GameObject? updateNotification;
    public DateTime lastUpdateCheck;
    public Label? updateTitle, updateText;
    public Label? appVersionText;
    public AudioSource? btnSound;
    public GameObject? sceneChanger;
    public SceneChanger? sceneChangerScript;
    public Label? numCoins, numReveals, numDiscards;
    public GameObject? loadingData;
    public GameObject? notEnoughCoins;
    public GameObject? powerupAdObj;
    public IPowerupAd? powerupAdScript;
    public GameObject? coinsPromptAdBtn;
    public GameObject? dailyGiftPanel;
    public VersionCheckJson? updateCheckRes;
    /// <summary>The notice that says a run cannot start because a level's record is missing.</summary>
    public LevelUnlocked? missingLevelNotice;

    private Task<List<SolutionsRecord>>? _levelLoad;
    private ShownNumber _shownCoins, _shownReveals, _shownDiscards;
    private Routine? _updateCheck;

    /// <summary>The update check started by this menu's set-up; null when none was due or the probe said no.</summary>
    public Routine? UpdateCheck => _updateCheck;
    public bool ProbeAsked { get; private set; }

    private string AppVersion => Engine.App.Version;

    protected override void Awake()
    {
        if (!GameController.dataLoaded) LoadNumbersJson();
    }

    /// <summary>The read of the level files begun before the menu's scene was built; the engine keeps it until the menu takes it.</summary>
    private sealed class LevelPrefetch
    {
        public Task<List<SolutionsRecord>>? Read;
    }

    /// <summary>The read of the level files still on its way, if any.</summary>
    internal Task? PendingLevelRead => GameController.dataLoaded ? null : _levelLoad;

    /// <summary>
    /// Starts reading the level files before the menu's scene is built, so the read overlaps the
    /// build; the menu takes the result over. Nothing happens once the data are loaded or on the way.
    /// </summary>
    public static void PrefetchLevelData(Engine engine)
    {
        var prefetch = engine.Services.Get(static _ => new LevelPrefetch());
        if (GameController.dataLoaded || prefetch.Read != null) return;
        prefetch.Read = ReadLevels(engine);
    }

    private static Task<List<SolutionsRecord>> ReadLevels(Engine engine)
    {
        var resources = engine.Resources;
        var log = engine.LoggerFor(typeof(LevelData));
        var read = Task.Run(() => LevelData.LoadAll(resources, log));
        // The menu takes the records over in a frame; once they are read, one comes.
        read.ContinueWith(_ => engine.Post(static () => { }), TaskScheduler.Default);
        return read;
    }

    /// <summary>
    /// Reads the seven level files off the main thread while the loading panel shows, so the menu is
    /// drawn at once; the records reach the game state on the main thread when the read is done.
    /// </summary>
    public void LoadNumbersJson()
    {
        var prefetch = Engine.Services.Find<LevelPrefetch>();
        _levelLoad = prefetch?.Read ?? ReadLevels(Engine);
        if (prefetch != null) prefetch.Read = null;
        TakeLevelData();
    }

    private void TakeLevelData()
    {
        if (!GameController.dataLoaded && _levelLoad is { IsCompleted: true } load)
        {
            GameController.numbersDataObjects = load.IsCompletedSuccessfully ? load.Result : new();
            if (!load.IsCompletedSuccessfully) Log.LogError(load.Exception, "Reading the level files failed.");
            GameController.dataLoaded = true;
            _levelLoad = null;
        }
        if (loadingData != null && loadingData.ActiveSelf == GameController.dataLoaded) loadingData.SetActive(!GameController.dataLoaded);
    }

    protected override void Start()
    {
        TakeLevelData();
        var prefs = Engine.Preferences;
        var today = PrefDates.Today;
        if (PrefDates.Read(prefs, GameController.firstLaunchKey, Log) == null)
            PrefDates.StoreDate(prefs, GameController.firstLaunchKey, today);

        var gift = PrefDates.Read(prefs, GameController.DailyGiftReceivedKey, Log);
        dailyGiftPanel?.SetActive(gift == null || PrefDates.DayOf(gift.Value) != today);

        btnSound = GetComponent<AudioSource>();
        LoadPlayerData.LoadPlayer(Engine);
        if (SaveSystem.TakeNotice(Engine) is { } cannotSave) missingLevelNotice?.Show(cannotSave);
        sceneChangerScript = sceneChanger?.GetComponent<SceneChanger>();
        SetText(appVersionText, "Ver. " + AppVersion);

        var stored = PrefDates.Read(prefs, LastUpdateCheckKey, Log);
        if (stored != null) lastUpdateCheck = stored.Value;
        else
        {
            lastUpdateCheck = DateTime.UtcNow;
            PrefDates.StoreMoment(prefs, LastUpdateCheckKey, lastUpdateCheck);
        }

        if (PrefDates.DaysSince(lastUpdateCheck, DateTime.UtcNow) >= UpdateCheckDays)
        {
            var bg = BackgroundRunning.BGRunning;
            if (bg == null) Log.LogWarning("No background keeper is running, so the update check is skipped.");
            else
            {
                ProbeAsked = true;
                StartRoutine(bg.CheckInternetConnection(hasInternet =>
                {
                    if (hasInternet) _updateCheck = StartRoutine(CheckForUpdate());
                }));
            }
        }

        powerupAdScript = powerupAdObj?.GetComponent<IPowerupAd>();
        prefs.Save();
    }

    protected override void Update()
    {
        TakeLevelData();
        _shownCoins.Show(numCoins, GameController.numCoins);
        _shownReveals.Show(numReveals, GameController.numReveals);
        _shownDiscards.Show(numDiscards, GameController.numDiscards);
        var adLoaded = powerupAdScript?.videoLoaded ?? false;
        if (coinsPromptAdBtn != null && coinsPromptAdBtn.ActiveSelf != adLoaded) coinsPromptAdBtn.SetActive(adLoaded);
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    public void PlayMissingNumbers() => StartRanked(GameController.NumbersMode);
    public void PlayMissingSigns() => StartRanked(GameController.SignsMode);

    private void StartRanked(string mode)
    {
        PlayBtnSound();
        if (!GameController.dataLoaded) return;
        if (LevelAvailability.MissingForRanked(GameController.numbersDataObjects) is int missing)
        {
            Log.LogWarning("A ranked run of {Mode} is refused: the record of level {Level} is missing.", mode, missing);
            missingLevelNotice?.Show(LevelAvailability.Notice(missing));
            return;
        }
        if (GameController.numCoins < RunPrice)
        {
            notEnoughCoins?.SetActive(true);
            CancelInvoke(nameof(RemoveCoinsPrompt));
            Invoke(nameof(RemoveCoinsPrompt), CoinsPromptSeconds);
            return;
        }
        GameController.gameMode = mode;
        GameController.level = 1;
        GameController.practiceMode = false;
        if (GameController.IsNumbers(mode)) GameController.currNumbersPts = GameController.currNumbersQs = 0;
        else GameController.currSignsPts = GameController.currSignsQs = 0;
        GameController.numCoins -= RunPrice;
        sceneChangerScript?.FadeToScene(GameplaySceneBuilder.SceneName);
    }

    public void RemoveCoinsPrompt() => notEnoughCoins?.SetActive(false);

    /// <summary>The coins prompt's video: the prompt has done its work and closes for the ad.</summary>
    public void WatchAdForCoins()
    {
        PlayBtnSound();
        if (powerupAdScript is not { videoLoaded: true } ad) return;
        CancelInvoke(nameof(RemoveCoinsPrompt));
        RemoveCoinsPrompt();
        ad.WatchForCoins();
    }

    public void ClaimDailyGifts()
    {
        PlayBtnSound();
        DailyGift.Claim(Engine, PrefDates.Today);
        dailyGiftPanel?.SetActive(false);
    }

    public void OnInfo()
    {
        PlayBtnSound();
        sceneChangerScript?.FadeToScene(InfoSceneBuilder.SceneName);
    }

    public void OnSettings()
    {
        PlayBtnSound();
        sceneChangerScript?.FadeToScene(SettingsSceneBuilder.SceneName);
    }

    public void QuitGame()
    {
        PlayBtnSound();
        Engine.App.Quit();
    }

    public void ToDevPage() { PlayBtnSound(); Links.OpenSetting(Engine, DeveloperPageSetting, Log); }
    public void OpenFacebook() { PlayBtnSound(); Links.OpenSetting(Engine, FacebookPageSetting, Log); }
    public void OpenIG() { PlayBtnSound(); Links.OpenSetting(Engine, InstagramSetting, Log); }
    public void OpenTwitter() { PlayBtnSound(); Links.OpenSetting(Engine, TwitterSetting, Log); }
    public void OpenPolicy() { PlayBtnSound(); Links.OpenSetting(Engine, PrivacyPolicySetting, Log); }
    public void OnUpdateClick() { PlayBtnSound(); Links.Open(Engine, Links.StorePage(Engine), "store page", Log); }

    public void OpenUpdateNotification() => updateNotification?.SetActive(true);
    public void CloseUpdateNotification() => updateNotification?.SetActive(false);

    /// <summary>
    /// Asks the version endpoint for the published version and shows the update panel when it
    /// differs from this one. An answer that does not read as a version leaves the check time as it
    /// was, so the next start of the menu asks again.
    /// </summary>
    public IEnumerator CheckForUpdate()
    {
        SetText(appVersionText, CheckingText);
        var host = Engine.Settings.GetString(VersionCheckHostSetting, "");
        var request = Engine.Http.Get(host.TrimEnd('/') + VersionPath, this, BodyLimits.VersionAnswer);
        yield return request;
        if (request.Result != WebResult.ConnectionError)
        {
            // An answer cut off at its limit is logged by the web client and reads as no version.
            var answer = request.Result == WebResult.DataProcessingError ? null : JsonRecords.Read<VersionCheckJson>(request.Text, MenuJson.Default, Log);
            if (answer?.Sumora?.version == null)
            {
                if (answer != null) Log.LogWarning("The version endpoint's answer names no \"Sumora\" version; the check is tried again at the next start.");
                request.Dispose();
                SetText(appVersionText, "V. " + AppVersion);
                yield break;
            }
            updateCheckRes = answer;
            if (answer.Sumora.version != AppVersion)
            {
                SetText(updateTitle, TextBound.Cut(answer.Sumora.title, TextBound.Heading));
                SetText(updateText, TextBound.Cut(answer.Sumora.newFeatures, TextBound.Paragraph));
                updateNotification?.SetActive(true);
            }
        }
        request.Dispose();
        if (Engine.Preferences.HasKey(LastUpdateCheckKey))
        {
            PrefDates.StoreMoment(Engine.Preferences, LastUpdateCheckKey, DateTime.UtcNow);
            Engine.Preferences.Save();
        }
        SetText(appVersionText, "V. " + AppVersion);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
