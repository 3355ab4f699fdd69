/*
 * Drives the backend client through its typed calls and checks what comes back: sessions, profile
 * changes, statistics, leaderboard rows and typed errors. The harness logs a player in and pumps
 * frames, and the answers arrive through a pair of callbacks, one for a result and one for an
 * error. A test therefore starts a call, pumps until the captured variable is set, and then
 * asserts. The failure tests log in against the working backend first and change the address
 * setting afterwards.
 */
using Sumora.Contracts;
using Sumora.Platform.Online;

namespace Sumora.Online.Tests;

public sealed class PlayFabClientTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();

    public Task InitializeAsync() => game.InitializeAsync();
    public Task DisposeAsync() => game.DisposeAsync();

    /// <summary>
    /// Looked up from the engine at each use. The tests rely on this being the client that holds
    /// the session opened by game.LogIn.
    /// </summary>
    private PlayFabClient Client => PlayFabClient.For(game.Engine);

    [Fact]
    public void LoginCreatesTheAccountOnceAndKeepsTheSession()
    {
        var first = game.LogIn("Ada");
        Assert.True(first.NewlyCreated);
        Assert.Equal(first.PlayFabId, Client.PlayFabId);
        Assert.False(string.IsNullOrEmpty(Client.SessionTicket));

        // The second login uses the same name, so the backend has to find the first account: the
        // id stays equal and NewlyCreated turns false.
        var again = game.LogIn("Ada");
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayFabId, again.PlayFabId);
        Assert.NotNull(again.InfoResultPayload.PlayerProfile);
        Assert.DoesNotContain(Client.SessionTicket!, game.Logs.All);
        Assert.DoesNotContain("ada@example.com", game.Logs.All);
    }

    [Fact]
    public void ProfileUpdatesAndLeaderboardsGoThroughTheTicket()
    {
        var login = game.LogIn("Grace");
        UpdateUserTitleDisplayNameResult? named = null;
        Client.UpdateUserTitleDisplayName(new() { DisplayName = "Grace H" }, r => named = r, e => Assert.Fail(e.GenerateErrorReport()));
        EmptyResult? avatar = null;
        Client.UpdateAvatarUrl(new() { ImageUrl = "http://127.0.0.1/pic.png" }, r => avatar = r, e => Assert.Fail(e.GenerateErrorReport()));
        // Both calls were started without waiting, so the pump has to see both answers; stopping
        // at the first would leave the other variable null.
        game.Pump(() => named != null && avatar != null);
        Assert.Equal("Grace H", named!.DisplayName);

        game.BackendStatistics();
        ExecuteCloudScriptResult? uploaded = null;
        Client.ExecuteCloudScript(new() { FunctionName = "updatePlayerStats", FunctionParameter = System.Text.Json.JsonSerializer.SerializeToElement(new { numbersPts = 70, numbersQs = 1 }) },
            r => uploaded = r, e => Assert.Fail(e.GenerateErrorReport()));
        game.Pump(() => uploaded != null);

        GetLeaderboardAroundPlayerResult? board = null;
        Client.GetLeaderboardAroundPlayer(new() { StatisticName = "numbersPts", MaxResultsCount = 10, ProfileConstraints = new() { ShowAvatarUrl = true, ShowDisplayName = true } },
            r => board = r, e => Assert.Fail(e.GenerateErrorReport()));
        game.Pump(() => board != null);
        // Up to ten rows were asked for, but one player has a value here. Position counts from
        // zero, so the leader's row holds 0, next to the 70 points sent through the cloud script.
        var row = Assert.Single(board!.Leaderboard);
        Assert.Equal((login.PlayFabId, 70, 0, "Grace H"), (row.PlayFabId, row.StatValue, row.Position, row.DisplayName));
        Assert.Equal("http://127.0.0.1/pic.png", row.Profile?.AvatarUrl);
    }

    [Fact]
    public void TheBackendsErrorReportArrivesTyped()
    {
        game.LogIn("Lin");
        PlayFabError? error = null;
        Client.UpdateUserTitleDisplayName(new() { DisplayName = "x" }, _ => Assert.Fail("A one-letter name was taken."), e => error = e);
        game.Pump(() => error != null);
        Assert.Equal(ServiceFailureKind.ServiceError, error!.Kind);
        // The HTTP status and the backend's own code are separate numbers: 400 is the transport's
        // answer, 1000 the code that the report prints after the error name.
        Assert.Equal((400, 1000, "InvalidParams"), (error.HttpCode, error.ErrorCode, error.Error));
        Assert.NotNull(error.ErrorDetails);
        Assert.Contains("InvalidParams (1000)", error.GenerateErrorReport());
    }

    [Fact]
    public void ALoginWithABadTokenIsRefused()
    {
        PlayFabError? error = null;
        // CreateAccount is true, so the refusal cannot come from a missing account; the token
        // itself has to be what is turned down, and no session may remain.
        Client.LoginWithFacebook(new() { AccessToken = "not-a-token", CreateAccount = true }, _ => Assert.Fail("Logged in."), e => error = e);
        game.Pump(() => error != null);
        Assert.Equal(ServiceFailureKind.ServiceError, error!.Kind);
        Assert.Equal((int)ClientErrorCode.InvalidFacebookToken, error.ErrorCode);
        Assert.False(Client.HasSession);
    }

    [Theory]
    [InlineData("", true, ServiceFailureKind.NotConfigured)]
    [InlineData("backend", false, ServiceFailureKind.NotLoggedIn)]
    [InlineData("refusing", true, ServiceFailureKind.NoConnection)]
    public void CallsThatCannotBeAnsweredFailCleanlyOnALaterFrame(string address, bool login, ServiceFailureKind expected)
    {
        // Logging in comes before the address changes, because it needs the working backend; with
        // the order reversed, the login would meet the address under test.
        if (login) game.LogIn("Kim");
        var url = address switch { "" => "", "refusing" => FixedAnswerServer.RefusingAddress(), _ => game.BackendAddress.ToString() };
        game.Engine.Settings.Set(ServiceAddresses.BackendUrl, url);
        if (!login) Client.ForgetSession();
        PlayFabError? error = null;
        Client.GetPlayerStatistics(new(), _ => Assert.Fail("Answered."), e => error = e);
        // Still null straight after the call: even a failure known at once is not reported from
        // inside the call, so a caller can finish its own work before the callback runs.
        Assert.Null(error);
        game.Pump(() => error != null);
        Assert.Equal(expected, error!.Kind);
        // IsLocal tells failures found before sending from those met on the way. NotConfigured and
        // NotLoggedIn give true; a refused connection gives NoConnection and false.
        Assert.Equal(expected != ServiceFailureKind.NoConnection, error.IsLocal);
    }

    /// <summary>
    /// A body that cannot be read as the expected answer gives MalformedAnswer with error code 0,
    /// whatever the status: plain text, a missing data part, text where a list belongs, HTML or
    /// nothing. The 401 row holds a well-formed error, so its code 1074 comes through as a
    /// ServiceError.
    /// </summary>
    [Theory]
    [InlineData(200, "this is not json", ServiceFailureKind.MalformedAnswer, 0)]
    [InlineData(200, "{\"code\":200,\"status\":\"OK\"}", ServiceFailureKind.MalformedAnswer, 0)]
    [InlineData(200, "{\"code\":200,\"status\":\"OK\",\"data\":{\"Statistics\":\"many\"}}", ServiceFailureKind.MalformedAnswer, 0)]
    [InlineData(500, "<html>oops</html>", ServiceFailureKind.MalformedAnswer, 0)]
    [InlineData(502, "", ServiceFailureKind.MalformedAnswer, 0)]
    [InlineData(401, "{\"code\":401,\"status\":\"Unauthorized\",\"error\":\"NotAuthenticated\",\"errorCode\":1074,\"errorMessage\":\"no\"}", ServiceFailureKind.ServiceError, 1074)]
    public void AServerThatAnswersBadlyGivesAnErrorResult(int status, string body, ServiceFailureKind expected, int errorCode)
    {
        game.LogIn("Sam");
        using var server = new FixedAnswerServer(status, body);
        game.Engine.Settings.Set(ServiceAddresses.BackendUrl, server.Address);
        PlayFabError? error = null;
        Client.GetPlayerStatistics(new(), _ => Assert.Fail("A bad answer was taken as a result."), e => error = e);
        game.Pump(() => error != null);
        Assert.Equal(expected, error!.Kind);
        Assert.Equal(errorCode, error.ErrorCode);
        // The status is kept even when the body is unreadable, so an error can carry HttpCode 200.
        Assert.Equal(status, error.HttpCode);
    }
}
