using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Online;

namespace Sumora.Game.Online;

/// <summary>
/// Keeps the eleven statistics in step with the backend: uploads the saved values through the
/// "updatePlayerStats" script, fetches the backend's values and raises the local ones to them,
/// remembers whether the last upload was accepted, and saves the player when the app is paused
/// or quits. Lives once for the whole run: the "Home" scene builds it, it is kept across scenes,
/// and a second copy destroys itself. The backend login state lives here; the social login sets it.
/// </summary>
public sealed class PlayFabController : Component
{
    public const string ObjectName = "PlayFabController";

    public static PlayFabController? PFController;
    public static bool isLoggedIn;
    public static string? playfabId;
    public static int lastUploadSuccessful;

    /// <summary>The object a scene builds to carry the controller.</summary>
    public static GameObject Build(Engine e)
    {
        var go = e.CreateObject(ObjectName);
        go.AddComponent<PlayFabController>();
        return go;
    }

    private bool IsLive => PFController == this;

    protected override void OnEnable() => SingleInstance.Claim(ref PFController, this);

    protected override void Start()
    {
        if (!IsLive) return;
        LoadPlayerData.LoadPlayer(Engine);
        if (Engine.Preferences.HasKey(GameController.lastUploadSuccessfulKey))
            lastUploadSuccessful = Engine.Preferences.GetInt(GameController.lastUploadSuccessfulKey);
    }

    protected override void OnDestroy() => SingleInstance.Release(ref PFController, this);

    protected override void OnApplicationPause(bool paused)
    {
        if (IsLive && paused) SaveSystem.SavePlayer(Engine);
    }

    protected override void OnApplicationQuit()
    {
        if (IsLive) SaveSystem.SavePlayer(Engine);
    }

    /// <summary>The backend login of the social login succeeded.</summary>
    public static void RecordLogin(LoginResult result)
    {
        isLoggedIn = true;
        playfabId = result.PlayFabId;
    }

    /// <summary>The backend login failed, could not be tried, or the player logged out.</summary>
    public static void RecordLoggedOut() => isLoggedIn = false;

    /// <summary>After a backend login: fetch when the last upload was accepted, otherwise upload first (which fetches when accepted).</summary>
    public void SyncAfterLogin()
    {
        if (lastUploadSuccessful == 1) GetPlayerStats();
        else StartCloudUpdatePlayerStats();
    }

    public void SetPlayerStats() => StartCloudUpdatePlayerStats();

    public void StartCloudUpdatePlayerStats()
    {
        var prefs = Engine.Preferences;
        if (!isLoggedIn)
        {
            SaveSystem.SavePlayer(Engine);
            StoreUploadResult(prefs, 0);
            return;
        }
        LoadPlayerData.LoadPlayer(Engine);
        ExecuteCloudScriptRequest request;
        try { request = StatisticsSync.UploadRequest(); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.LogWarning("The statistics upload could not be built: {Reason}", e.Message);
            SaveSystem.SavePlayer(Engine);
            return;
        }
        var log = Log;
        PlayFabClient.For(Engine).ExecuteCloudScript(request,
            result => OnCloudUpdateStats(result, prefs),
            error =>
            {
                if (error.IsLocal)
                {
                    log.LogWarning("The statistics upload was not sent: {Report}", error.GenerateErrorReport());
                    SaveSystem.SavePlayer(Engine);
                }
                else
                {
                    log.LogWarning("The statistics upload was refused: {Report}", error.GenerateErrorReport());
                    OnErrorShared(error, prefs);
                }
            });
    }

    /// <summary>An accepted upload: fetch, and remember that it was accepted. The script's own result is not examined.</summary>
    public static void OnCloudUpdateStats(ExecuteCloudScriptResult result, IPreferences prefs)
    {
        if (PFController is { IsDestroyed: false } live) live.GetPlayerStats();
        StoreUploadResult(prefs, 1);
    }

    public static void OnErrorShared(PlayFabError error, IPreferences prefs) => StoreUploadResult(prefs, 0);

    /// <summary>Fetch and merge: asks the connectivity probe, then the backend for every statistic of the player.</summary>
    public void GetPlayerStats()
    {
        if (IsDestroyed) return;
        var engine = Engine;
        var log = Log;
        StartRoutine(ConnectivityProbe.Check(engine, hasInternet =>
        {
            if (!hasInternet) return;
            PlayFabClient.For(engine).GetPlayerStatistics(new GetPlayerStatisticsRequest(), OnGetStatistics,
                error => log.LogWarning("Fetching the statistics failed: {Report}", error.GenerateErrorReport()));
        }));
    }

    public void OnGetStatistics(GetPlayerStatisticsResult result)
    {
        StatisticsSync.Merge(result.Statistics);
        SaveSystem.SavePlayer(Engine);
    }

    private static void StoreUploadResult(IPreferences prefs, int value)
    {
        prefs.SetInt(GameController.lastUploadSuccessfulKey, value);
        prefs.Save();
    }
}
