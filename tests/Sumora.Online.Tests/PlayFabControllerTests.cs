/*
 * Checks how the controller keeps the local save, the stored upload result and the backend's
 * statistics in step. Game values live in static fields of GameController, so a test sets them,
 * saves or uploads, lets the requests settle, and reads the fields, the preferences and the
 * backend again. Tests that need a login open "Home" first, then pass the login result to
 * RecordLogin before uploading or syncing. Many tests plant a contrary value or delete the save
 * beforehand, so that an assertion can pass through the tested step alone.
 */
using Sumora.Game.Online;
using Sumora.Game.State;
using Sumora.Platform.Online;

namespace Sumora.Online.Tests;

public sealed class PlayFabControllerTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();

    public Task InitializeAsync() => game.InitializeAsync();
    public Task DisposeAsync() => game.DisposeAsync();

    private string SavePath => SaveSystem.FilePath(game.Engine);
    /// <summary>
    /// Null means that no result was stored, which differs from a stored 0 for an upload that did
    /// not succeed.
    /// </summary>
    private int? StoredUploadResult => game.Preferences.HasKey(GameController.lastUploadSuccessfulKey)
        ? game.Preferences.GetInt(GameController.lastUploadSuccessfulKey) : null;

    /// <summary>
    /// The controller is read from its static reference after one frame has run in the scene; the
    /// tests keep that instance for their calls.
    /// </summary>
    private PlayFabController OpenHome()
    {
        game.Driver.Open("Home");
        game.Driver.Step();
        return PlayFabController.PFController!;
    }

    [Fact]
    public void OneLiveControllerIsKeptAcrossScenes()
    {
        var first = OpenHome();
        game.Driver.Open("Gameplay");
        game.Driver.Step();
        game.Driver.Open("Home");
        // Coming back to "Home" must not leave a second controller: after two frames the search
        // finds one, and it is the instance from the first visit.
        game.Driver.Step(2);
        var live = game.Engine.FindAll<PlayFabController>();
        Assert.Same(first, Assert.Single(live));
        Assert.Same(first, PlayFabController.PFController);
        Assert.Contains(first.GameObject, game.Engine.KeptRoots);
    }

    [Fact]
    public void SetUpLoadsTheSaveAndTheStoredUploadResult()
    {
        GameController.numCoins = 33;
        SaveSystem.SavePlayer(game.Engine);
        // Zeroed after saving, so the 33 asserted below can have come from the file and not from
        // the field.
        GameController.numCoins = 0;
        game.Preferences.SetInt(GameController.lastUploadSuccessfulKey, 1);
        OpenHome();
        Assert.Equal((33, 1), (GameController.numCoins, PlayFabController.lastUploadSuccessful));
    }

    [Fact]
    public void UploadingWhileLoggedOutSavesAndStoresZero()
    {
        var pf = OpenHome();
        // Starting from 1 with no save on disk makes both effects visible: the upload has to write
        // the 0 and create the file.
        game.Preferences.SetInt(GameController.lastUploadSuccessfulKey, 1);
        File.Delete(SavePath);
        // The menu's own probe and update check may be under way; the upload adds no request.
        var inFlight = game.Engine.Http.InFlight;
        pf.StartCloudUpdatePlayerStats();
        Assert.True(File.Exists(SavePath));
        Assert.Equal(0, StoredUploadResult);
        // At most the earlier number, not exactly it, because requests already under way may
        // finish during the call.
        Assert.True(game.Engine.Http.InFlight <= inFlight, "The upload sent a request although nobody is logged in.");
    }

    [Fact]
    public void AnAcceptedUploadStoresOneAndFetchesTheBackendsValues()
    {
        var pf = OpenHome();
        var login = game.LogIn("Noor");
        // The harness logs in the client; the controller learns of it through RecordLogin, without
        // which the upload would take the logged-out path.
        PlayFabController.RecordLogin(login);
        // An earlier run of the week reached 50; this launch starts its weekly value at 0 again.
        GameController.weeklyNumbersPts = 50;
        GameController.weeklyNumbersQs = 1;
        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        GameController.weeklyNumbersPts = 0;
        GameController.numCoins = 9;
        SaveSystem.SavePlayer(game.Engine);
        // Removes the first upload's result, so the 1 asserted below belongs to the second.
        game.Preferences.DeleteKey(GameController.lastUploadSuccessfulKey);

        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        // The second settle leaves room for the fetch that follows an accepted upload.
        game.Settle();

        Assert.Equal(1, StoredUploadResult);
        Assert.Equal(50, GameController.weeklyNumbersPts);
        var stored = game.BackendStatistics();
        // The weekly value was 0 when the second upload ran, yet the backend still holds 50 and
        // the game has taken it back, while the coins arrive as 9.
        Assert.Equal((9, 50), (stored["numCoins"], stored["weeklyNumbersPts"]));
    }

    [Fact]
    public void EachOfTheElevenStatisticsMakesTheRoundTripUnderItsOwnName()
    {
        var pf = OpenHome();
        PlayFabController.RecordLogin(game.LogIn("Kai"));
        // Found by reflection, so each statistic name must match a public static field of
        // GameController exactly. A name without a field yields null here and fails when the value
        // is set.
        var fields = Contracts.StatisticNames.All.Select(n => typeof(GameController).GetField(n)!).ToList();
        // Each field gets a different number, 101, 102 and so on, so two statistics swapped on the
        // way would show up.
        for (int i = 0; i < fields.Count; i++) fields[i].SetValue(null, 101 + i);
        SaveSystem.SavePlayer(game.Engine);
        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        game.Settle();
        var stored = game.BackendStatistics();
        Assert.Equal(Contracts.StatisticNames.All.Select((n, i) => (n, 101 + i)), Contracts.StatisticNames.All.Select(n => (n, stored[n])));

        // A device whose save holds none of it: the fetch raises every field.
        foreach (var f in fields) f.SetValue(null, 0);
        SaveSystem.SavePlayer(game.Engine);
        pf.GetPlayerStats();
        game.Settle();
        game.Settle();
        Assert.Equal(Enumerable.Range(101, fields.Count), fields.Select(f => (int)f.GetValue(null)!));

        // The merged values are saved: the next upload, which sends what was saved last, keeps them.
        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        game.Settle();
        Assert.Equal(Enumerable.Range(101, fields.Count), fields.Select(f => (int)f.GetValue(null)!));
        // Ties numDiscards to the last place in the list of names: with eleven names it was given
        // 101 + 10 = 111.
        Assert.Equal(101 + fields.Count - 1, game.BackendStatistics()["numDiscards"]);
    }

    [Fact]
    public void AfterLoginTheSyncOnlyFetchesWhenTheLastUploadWasAccepted()
    {
        var pf = OpenHome();
        PlayFabController.RecordLogin(game.LogIn("Lu"));
        GameController.numCoins = 20;
        SaveSystem.SavePlayer(game.Engine);
        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        game.Settle();
        // This device's save holds fewer coins than the backend; the backend's stay.
        GameController.numCoins = 5;
        SaveSystem.SavePlayer(game.Engine);
        // Set in memory just before the sync, because this value decides the path: 1 leads to a
        // fetch, which raises the coins from 5 to 20.
        PlayFabController.lastUploadSuccessful = 1;
        pf.SyncAfterLogin();
        game.Settle();
        game.Settle();
        Assert.Equal(20, GameController.numCoins);
        Assert.Equal(20, game.BackendStatistics()["numCoins"]);
    }

    [Fact]
    public void QuittingSavesThePlayer()
    {
        OpenHome();
        GameController.numCoins = 41;
        // With the file gone, the 41 read back must have been written by the shutdown.
        File.Delete(SavePath);
        game.Engine.Shutdown();
        Assert.Equal(41, SaveFile.TryRead(SavePath, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!.numCoins);
    }

    [Fact]
    public void ARefusedUploadStoresZero()
    {
        var pf = OpenHome();
        PlayFabController.RecordLogin(game.LogIn("Ivo"));
        using var server = new FixedAnswerServer(401,
            "{\"code\":401,\"status\":\"Unauthorized\",\"error\":\"NotAuthenticated\",\"errorCode\":1074,\"errorMessage\":\"no\"}");
        // Changed after the login, which needed the real backend; from here the upload meets the
        // fixed 401 answer.
        game.Engine.Settings.Set(ServiceAddresses.BackendUrl, server.Address);
        game.Preferences.SetInt(GameController.lastUploadSuccessfulKey, 1);
        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        Assert.Equal(0, StoredUploadResult);
    }

    [Fact]
    public void AnUploadThatCannotBeSentSavesAndLeavesTheStoredResult()
    {
        var pf = OpenHome();
        PlayFabController.RecordLogin(game.LogIn("Ola"));
        // With no address nothing can be sent, so there is no verdict to store: the save is still
        // written, but the earlier 1 stays, unlike after a refusal, which stores 0.
        game.Engine.Settings.Set(ServiceAddresses.BackendUrl, "");
        game.Preferences.SetInt(GameController.lastUploadSuccessfulKey, 1);
        File.Delete(SavePath);
        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        Assert.True(File.Exists(SavePath));
        Assert.Equal(1, StoredUploadResult);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFetchRaisesOnlyWhatTheBackendHasMoreOf(bool probeAnswers)
    {
        var pf = OpenHome();
        PlayFabController.RecordLogin(game.LogIn("Uma"));
        GameController.numCoins = 12;
        GameController.signsQs = 2;
        pf.StartCloudUpdatePlayerStats();
        game.Settle();
        game.Settle();
        // The backend now has more coins (12 against 9) but fewer signsQs (2 against 8). A fetch
        // takes the larger of each, giving 12 and 8.
        GameController.numCoins = 9;
        GameController.signsQs = 8;
        // With the connectivity probe refused, the fetch changes nothing although the backend
        // itself is reachable, so the coins stay at 9.
        if (!probeAnswers) game.Engine.Settings.Set(ServiceAddresses.ConnectivityProbeUrl, FixedAnswerServer.RefusingAddress());

        pf.GetPlayerStats();
        game.Settle();
        game.Settle();

        Assert.Equal(probeAnswers ? 12 : 9, GameController.numCoins);
        Assert.Equal(8, GameController.signsQs);
    }

    [Fact]
    public void PausingSavesAndResumingDoesNot()
    {
        OpenHome();
        File.Delete(SavePath);
        game.Driver.Input.Paused = true;
        game.Driver.Step();
        Assert.True(File.Exists(SavePath));
        // Deleted again, so a file found after resuming could not be the one written by the pause.
        File.Delete(SavePath);
        game.Driver.Input.Paused = false;
        game.Driver.Step();
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void AfterLoginTheSyncUploadsFirstUnlessTheLastUploadWasAccepted()
    {
        var pf = OpenHome();
        PlayFabController.RecordLogin(game.LogIn("Bo"));
        GameController.numReveals = 6;
        SaveSystem.SavePlayer(game.Engine);
        // Any earlier upload counts as not accepted, so the sync sends the local values first; the
        // 6 reaches the backend and the stored result becomes 1.
        PlayFabController.lastUploadSuccessful = 0;
        pf.SyncAfterLogin();
        game.Settle();
        game.Settle();
        Assert.Equal(6, game.BackendStatistics()["numReveals"]);
        Assert.Equal(1, StoredUploadResult);
    }
}
