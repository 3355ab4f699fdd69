/*
 * Starts the headless game twice or three times over one kept folder and checks what a login
 * leaves behind for the next start. StartAsync builds a harness whose backend uses the test's own
 * database file, so accounts and friendships outlive the harness that made them. A first run logs
 * in and calls KeepRun before it is disposed; the copied folder then goes back into StartAsync as
 * the earlier run. The runs follow one another, with the earlier harness disposed before the next
 * one opens the same database.
 */
using Sumora.Game.Online;
using Sumora.Game.Social;
using Sumora.Platform.Social;
using static Sumora.Online.Tests.SocialSteps;

namespace Sumora.Online.Tests;

// A login kept across a restart of the game, against one backend that outlives both runs.
public sealed class KeptLoginTests : IDisposable
{
    /// <summary>
    /// Lies outside the harness's own folder, which the harness deletes when it is disposed. The
    /// new Guid keeps tests apart, since xUnit makes a new instance of the class for every test.
    /// </summary>
    private readonly string database = Path.Combine(Path.GetTempPath(), "sumora-online-tests", "kept-" + Guid.NewGuid().ToString("N"), "backend.db");
    private readonly List<string> keptRuns = new();

    public void Dispose()
    {
        // A folder that does not exist raises DirectoryNotFoundException, which is an IOException,
        // so cleaning up after a test that stopped early does not throw here.
        try { Directory.Delete(Path.GetDirectoryName(database)!, recursive: true); } catch (IOException) { }
        // The try sits inside the loop, so one folder that cannot be deleted does not keep the
        // others from being tried.
        foreach (var run in keptRuns) try { Directory.Delete(run, recursive: true); } catch (IOException) { }
    }

    private async Task<OnlineHarness> StartAsync(string? earlierRun = null)
    {
        // The harness calls Configure after filling in its default options, so this path replaces
        // the database in its own folder.
        var game = new OnlineHarness { Configure = o => o.DatabasePath = database, EarlierRun = earlierRun };
        await game.InitializeAsync();
        return game;
    }

    [Fact]
    public async Task TheNextStartIsLoggedInAndBoundToTheSameBackendAccountWithoutTheLoginSheet()
    {
        string firstId, kept;
        var first = await StartAsync();
        try
        {
            first.OpenHome();
            first.LogInNew("Sam Reed");
            firstId = PlayFabController.playfabId!;
            // Read while the first run is live, because the path belongs to that run's SDK.
            var file = first.Sdk().KeptLoginPath;
            Assert.True(File.Exists(file));
            // File.GetUnixFileMode is not supported on Windows. Elsewhere the file must be
            // readable and writable by its owner and nobody else.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var token = first.Sdk().CurrentAccessToken!.TokenString;
            Assert.Contains(token, File.ReadAllText(file));
            // LogLines reports every level as enabled, so this covers debug and trace lines too.
            Assert.DoesNotContain(first.Logs.Lines, l => l.Contains(token));
            kept = first.KeepRun();
            keptRuns.Add(kept);
        }
        finally { await first.DisposeAsync(); }

        var second = await StartAsync(kept);
        try
        {
            second.OpenHome();
            second.WaitFor("loggedInUser");
            second.Settle();
            Assert.Null(second.Sdk().LoginSheet);
            Assert.True(FacebookScript.isFbLoggedIn);
            Assert.True(PlayFabController.isLoggedIn);
            Assert.Equal(firstId, PlayFabController.playfabId);
            Assert.Equal("Sam Reed", Fb.username!.Text);
            // The request log belongs to the second harness and starts empty. Zero here means the
            // login came from the kept token, without asking the identity service for a new one.
            Assert.Equal(0, second.Requests.Count("/graph/oauth"));
            Assert.Equal(1, second.Requests.Count("/Client/GetPlayerProfile"));
        }
        finally { await second.DisposeAsync(); }
    }

    [Fact]
    public async Task FriendsAndRequestsMadeInOneRunShowInTheFriendsPanelAfterARestart()
    {
        string kept;
        var first = await StartAsync();
        try
        {
            first.OpenHome();
            first.LogInNew("Sam Reed");
            using var seeder = new BackendSeeder(first.BackendAddress);
            var others = new[] { await seeder.PlayerAsync("Ada", 100), await seeder.PlayerAsync("Ben", 200) };
            // With accept false both stay open requests. Ada's is then accepted in the panel and
            // Ben's is left, which gives the second run one friend and one request to find.
            await seeder.AskAsync(first.Sdk().CurrentAccessToken!.TokenString, accept: false, others);
            var panel = first.OpenFriends();
            first.PressRow(panel, "Request", "Ada", "Accept button");
            first.Settle();
            Assert.Equal(["Ada"], panel.Friends.Select(f => f.Name));
            kept = first.KeepRun();
            keptRuns.Add(kept);
        }
        finally { await first.DisposeAsync(); }

        var second = await StartAsync(kept);
        try
        {
            second.OpenHome();
            second.WaitFor("loggedInUser");
            second.Settle();
            var panel = second.OpenFriends();
            Assert.Equal(["Ada"], panel.Friends.Select(f => f.Name));
            Assert.Equal(["Ben"], panel.Received.Select(r => r.From.Name));
            Assert.NotNull(panel.Row("Friend", "Ada"));
        }
        finally { await second.DisposeAsync(); }
    }

    [Fact]
    public async Task AKeptLoginWithoutInternetAtTheNextStartLeavesTheLoginButtonAndOneTheProviderRefusesIsDropped()
    {
        string kept;
        var first = await StartAsync();
        try
        {
            first.OpenHome();
            first.LogInNew("Ivy");
            kept = first.KeepRun();
            keptRuns.Add(kept);
        }
        finally { await first.DisposeAsync(); }

        var offline = await StartAsync(kept);
        try
        {
            // Changed between StartAsync and OpenHome, so the home screen already meets a
            // connectivity probe that is refused.
            offline.Engine.Settings.Set(Sumora.Platform.Online.ServiceAddresses.ConnectivityProbeUrl, Sumora.Platform.Tests.Net.LoopbackServer.RefusingUrl());
            offline.OpenHome();
            offline.Settle();
            Assert.Equal("unauthed", Panel());
            Assert.False(PlayFabController.isLoggedIn);
            // The SDK still holds the kept login although the game shows itself as logged out;
            // being offline must not drop it.
            Assert.True(offline.Sdk().IsLoggedIn);
        }
        finally { await offline.DisposeAsync(); }

        // A backend that no longer knows the token (its database was replaced).
        foreach (var f in new[] { database, database + "-wal", database + "-shm" }) File.Delete(f);
        // CopyRun copies out of the kept folder, so the login in it is untouched by the offline
        // run and can start a third game.
        var refused = await StartAsync(kept);
        try
        {
            refused.OpenHome();
            refused.WaitFor("unauthed");
            refused.Settle();
            Assert.False(refused.Sdk().IsLoggedIn);
            // The path is that of the refused run's own copy, which held the file when the run
            // began.
            Assert.False(File.Exists(refused.Sdk().KeptLoginPath));
            Assert.False(FacebookScript.isFbLoggedIn);
        }
        finally { await refused.DisposeAsync(); }
    }
}
