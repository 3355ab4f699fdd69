/*
 * Plays the login area as a player would, with clicks, typing and keys, and checks the panels, the
 * two logins behind them and the requests sent. A login passes from the button to the sheet, the
 * permissions step, the social account and then the backend login, ending in "loggedInUser" or an
 * error panel. The step helpers wait in two ways: WaitFor pumps frames without moving the clock,
 * while StepSeconds and Run let game time pass. Timed panels are therefore measured from the
 * moment they appear. Request counts cover the whole test unless the log is cleared first.
 */
using Sumora.Contracts;
using Sumora.Game.Online;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform.Input;
using Sumora.Platform.Online;
using Sumora.Platform.Social;
using Sumora.Platform.Tests.Net;
using static Sumora.Online.Tests.SocialSteps;

namespace Sumora.Online.Tests;

// The login area's panels against the real backend and identity provider on loopback.
public sealed class SocialLoginTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();

    public Task InitializeAsync() => game.InitializeAsync();
    public Task DisposeAsync() => game.DisposeAsync();

    /// <summary>
    /// Asks the backend directly for what it stored, rather than trusting the game's own fields. It
    /// sends a GetPlayerProfile request itself, so a test that counts those has to count before
    /// calling it.
    /// </summary>
    private PlayerProfileModel Profile()
    {
        GetPlayerProfileResult? result = null;
        PlayFabClient.For(game.Engine).GetPlayerProfile(new GetPlayerProfileRequest
        {
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true },
        }, r => result = r, e => Assert.Fail(e.GenerateErrorReport()));
        game.Pump(() => result != null);
        return result!.PlayerProfile!;
    }

    [Fact]
    public void ANewPlayerCreatesAnAccountOverThePausedGameAndIsBoundToANewBackendAccount()
    {
        game.OpenHome();
        Assert.Equal("unauthed", Panel());
        GameController.numCoins = 7;
        // Saved before the login, so the 7 coins are there to be sent by the first sync and found
        // on the backend at the end.
        SaveSystem.SavePlayer(game.Engine);

        var sheet = game.PressLogin();
        Assert.Equal("fbLoading", Panel());
        Assert.True(game.Engine.GameCovered);
        // The sheet covers the game and stops its time; both must be undone once the login ends,
        // or the game would stay frozen.
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.Same(sheet.EmailField, SheetFocus());

        game.CreateAccount(sheet, "Noor Haddad", "noor@example.com");
        game.Allow(sheet);
        game.WaitFor("loggedInUser");
        game.Settle();

        Assert.False(game.Engine.GameCovered);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(PlayFabController.isLoggedIn);
        Assert.True(FacebookScript.isFbLoggedIn);
        Assert.False(string.IsNullOrEmpty(PlayFabController.playfabId));
        Assert.Equal(("Noor Haddad", "noor@example.com"), (Fb.displayName, Fb.fbEmail));
        Assert.Equal("Noor Haddad", Fb.username!.Text);
        Assert.NotNull(Fb.userAvatar!.Texture);
        Assert.Equal(game.Engine.Settings.GetString(ServiceAddresses.GraphApiBaseUrl) + Fb.fbId + FacebookScript.PicturePath, Fb.avatarUrl);

        // A new account gets no profile request; with no accepted upload known, the statistics went up first.
        Assert.Equal(0, game.Requests.Count("/Client/GetPlayerProfile"));
        Assert.Equal(1, game.Requests.Count("/Client/ExecuteCloudScript"));
        Assert.Equal(1, game.Requests.Count("/graph/me?fields=id,name,email"));
        Assert.Equal(7, game.BackendStatistics()["numCoins"]);
        Assert.Equal(1, game.Preferences.GetInt(GameController.lastUploadSuccessfulKey));
        var profile = Profile();
        Assert.Equal(("Noor Haddad", Fb.avatarUrl), (profile.DisplayName, profile.AvatarUrl));
        Assert.DoesNotContain(game.Logs.Lines, l => l.Contains("password123") || l.Contains("noor@example.com"));
    }

    /// <summary>
    /// Gives the text field that has the focus, or null when the focus is elsewhere, for example on
    /// a button. The sheet must be open.
    /// </summary>
    private Sumora.Platform.Ui.TextField? SheetFocus()
    {
        var sheet = game.Sdk().LoginSheet!;
        return new[] { sheet.NameField, sheet.EmailField, sheet.PasswordField }.FirstOrDefault(f => f.HasFocus);
    }

    [Fact]
    public void AReturningPlayerSignsInGetsTheProfileRequestAndFetchesWhenTheLastUploadWasAccepted()
    {
        game.OpenHome();
        game.LogInNew("Ravi");
        Fb.FacebookLogout();
        // Lets the log-out's upload finish before the flag below is set; a late answer could
        // otherwise overwrite it or add to the counts.
        game.Settle();
        // As at the next start, after the accepted upload of the log-out.
        PlayFabController.lastUploadSuccessful = 1;
        game.OpenScene("Home");
        Assert.Equal("unauthed", Panel());
        // The first login and the log-out made requests of the same kinds; clearing here makes the
        // counts below belong to the second login.
        game.Requests.Clear();

        var sheet = game.PressLogin();
        // The sheet opens on the sign-in form, so SignIn can fill it without pressing the switch
        // button.
        Assert.False(sheet.Creating);
        game.SignIn(sheet, "ravi@example.com");
        game.Allow(sheet);
        game.WaitFor("loggedInUser");
        game.Settle();

        Assert.Equal(1, game.Requests.Count("/Client/GetPlayerProfile"));
        // The reverse of a new player's login: the last upload counts as accepted, so the
        // statistics are fetched and none are sent.
        Assert.Equal(0, game.Requests.Count("/Client/ExecuteCloudScript"));
        Assert.Equal(1, game.Requests.Count("/Client/GetPlayerStatistics"));
        Assert.Equal(1, game.Requests.Count("/Client/UpdateUserTitleDisplayName"));
        Assert.Equal(1, game.Requests.Count("/Client/AddOrUpdateContactEmail"));
        Assert.Equal(1, game.Requests.Count("/Client/UpdateAvatarUrl"));
        // The picture was downloaded at the first login and comes from the cache now.
        Assert.Equal(0, game.Requests.Count("/picture"));
    }

    [Fact]
    public void AWrongPasswordOrANameTooLongIsToldUnderItsFieldAndNothingTypedIsLost()
    {
        game.OpenHome();
        game.LogInNew("Mia");
        Fb.FacebookLogout();
        game.Settle();
        game.OpenScene("Home");
        Assert.Equal("unauthed", Panel());

        var sheet = game.PressLogin();
        // The account was made with the helper's default, password123, so one changed digit is
        // enough to be refused.
        game.SignIn(sheet, "mia@example.com", "password124");
        game.Pump(() => sheet.PasswordError.Length > 0);
        Assert.Contains("Wrong", sheet.PasswordError);
        Assert.Equal(("mia@example.com", "password124"), (sheet.EmailField.Text, sheet.PasswordField.Text));
        Assert.True(sheet.PasswordField.HasFocus);
        // A wrong password does not end the login: the sheet stays open for another try and the
        // area behind it goes on loading.
        Assert.Equal("fbLoading", Panel());

        game.Click(sheet.SwitchButton);
        // The sheet itself turns down 26 letters: no oauth request leaves after the log is
        // cleared, and the name is kept at full length instead of being cut.
        game.TypeInto(sheet.NameField, new string('N', 26));
        game.Requests.Clear();
        game.Click(sheet.SubmitButton);
        Assert.Contains("too long", sheet.NameError);
        Assert.DoesNotContain(game.Requests.All, r => r.Contains("oauth"));
        Assert.Equal(26, sheet.NameField.Text.Length);

        // Back on the sign-in form just the password is typed again. The login can succeed because
        // the address entered earlier survived both switches.
        game.Click(sheet.SwitchButton);
        game.TypeInto(sheet.PasswordField, "password123");
        game.Hit(Key.Enter);
        game.Allow(sheet);
        game.WaitFor("loggedInUser");
    }

    [Fact]
    public void TabGoesFromFieldToFieldAndOnToTheButtonsOfTheSheetAndNothingBehindIt()
    {
        game.OpenHome();
        var sheet = game.PressLogin();
        Assert.True(sheet.EmailField.HasFocus);
        var order = game.Engine.Focus.ReadingOrder().Cast<Sumora.Platform.Component>().ToList();
        // The name field is missing because the sheet is on the sign-in form, and nothing from the
        // covered scene may appear in the list.
        Assert.Equal([sheet.EmailField, sheet.PasswordField, sheet.SubmitButton, sheet.CancelButton, sheet.SwitchButton], order.Cast<object>());

        game.Hit(Key.Tab);
        Assert.True(sheet.PasswordField.HasFocus);
        game.Hit(Key.Tab);
        Assert.False(sheet.PasswordField.HasFocus);
        Assert.Same(sheet.SubmitButton, game.Engine.Focus.Focused);
        // Three more presses go from the submit button over cancel and switch, then wrap round to
        // the e-mail field instead of leaving the sheet.
        game.Hit(Key.Tab);
        game.Hit(Key.Tab);
        game.Hit(Key.Tab);
        Assert.True(sheet.EmailField.HasFocus);
        game.Hit(Key.Escape);
        game.WaitFor("fbError");
    }

    [Fact]
    public void ACancelledLoginSaysSoForTwoSecondsAndALaterFailureSaysItsOwnText()
    {
        game.OpenHome();
        var sheet = game.PressLogin();
        game.TypeInto(sheet.EmailField, "half@typed");
        game.Hit(Key.Escape);
        game.WaitFor("fbError");
        Assert.Equal(FacebookScript.CancelledText, Fb.fbError!.GetComponentInChildren<Sumora.Platform.Ui.Label>()!.Text);
        Assert.False(game.Engine.GameCovered);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        // Stops just short of the limit and then just past it: at 1.9 seconds the error still
        // shows, at 2.1 it has gone.
        game.Driver.StepSeconds(1.9);
        Assert.Equal("fbError", Panel());
        game.Driver.StepSeconds(0.2);
        Assert.Equal("unauthed", Panel());

        // No internet now: the error shows for three seconds, with the panel's own text.
        game.Engine.Settings.Set(ServiceAddresses.ConnectivityProbeUrl, LoopbackServer.RefusingUrl());
        // Clicked directly because PressLogin waits for a sheet, and none opens when the probe
        // fails.
        game.Click(game.Driver.Find("Login button"));
        game.WaitFor("fbError");
        Assert.Null(game.Sdk().LoginSheet);
        Assert.Equal(FacebookScript.FailedText, Fb.fbError.GetComponentInChildren<Sumora.Platform.Ui.Label>()!.Text);
        // The same bracket around three seconds, 2.9 and then 3.1, which tells this failure from
        // the shorter cancel notice.
        game.Driver.StepSeconds(2.9);
        Assert.Equal("fbError", Panel());
        game.Driver.StepSeconds(0.2);
        Assert.Equal("unauthed", Panel());
    }

    [Fact]
    public void WithoutInternetForTheBackendLoginTheAccountErrorShowsForTwoSecondsAndTheBackendStaysLoggedOut()
    {
        game.OpenHome();
        var sheet = game.PressLogin();
        game.CreateAccount(sheet, "Ola", "ola@example.com");
        // These steps are those of Allow, written out because the connection has to drop between
        // the permissions step and the press on Continue. Dropped earlier, it would stop the sheet
        // from opening.
        game.Pump(() => sheet.AskingPermissions);
        game.Driver.StepSeconds(0.35);
        game.Engine.Settings.Set(ServiceAddresses.ConnectivityProbeUrl, LoopbackServer.RefusingUrl());
        game.Click(sheet.ContinueButton);
        game.WaitFor("accCreationError");
        Assert.False(PlayFabController.isLoggedIn);
        // The probe fails first, so the backend login is not even sent.
        Assert.Equal(0, game.Requests.Count("/Client/LoginWithFacebook"));
        game.Driver.StepSeconds(2.1);
        Assert.Equal("unauthed", Panel());
    }

    [Fact]
    public void ABackendThatRefusesTheLoginShowsTheAccountError()
    {
        // Here the backend is reachable but gets a title it does not accept, so the error panel
        // comes from its InvalidParams answer and not from a missing connection.
        game.Engine.Settings.Set(PlayFabClient.TitleIdSetting, "ANOTHER");
        game.OpenHome();
        var sheet = game.PressLogin();
        game.CreateAccount(sheet, "Kai", "kai@example.com");
        game.Allow(sheet);
        game.WaitFor("accCreationError");
        Assert.False(PlayFabController.isLoggedIn);
        Assert.Contains(game.Logs.Lines, l => l.Contains("LoginWithFacebook") && l.Contains("InvalidParams"));
        game.Driver.StepSeconds(2.1);
        Assert.Equal("unauthed", Panel());
    }

    [Fact]
    public void APlayerWhoRefusesTheEmailLogsInAllTheSameAndTheAddressIsNeverAskedFor()
    {
        game.OpenHome();
        var sheet = game.PressLogin();
        game.CreateAccount(sheet, "Lee", "lee@example.com");
        game.Allow(sheet, email: false);
        game.WaitFor("loggedInUser");
        game.Settle();
        Assert.True(PlayFabController.isLoggedIn);
        Assert.Equal("", Fb.fbEmail);
        Assert.Equal(1, game.Requests.Count("/graph/me?fields=id,name"));
        // Needed beside the count above, which matches part of a line: "fields=id,name" is also
        // the start of "fields=id,name,email", so the first check alone would accept a request for
        // the address.
        Assert.Equal(0, game.Requests.Count("fields=id,name,email"));
        Assert.Equal(["email"], game.Sdk().CurrentAccessToken!.DeclinedPermissions);
    }

    [Fact]
    public void TheLoginAreaShowsOnlyInHomeAndComesBackInTheStateItHadWithOneLiveCopy()
    {
        game.OpenHome();
        game.LogInNew("Zed");
        // Held on to so that the instance can be compared after the scene changes; the same object
        // has to hide in "Settings" and return in "Home" still logged in.
        var live = Fb;
        Assert.True(live.LoginAreaShown);

        game.OpenScene("Settings");
        Assert.False(live.LoginAreaShown);
        game.OpenScene("Home");
        Assert.Same(live, FacebookScript.fb);
        Assert.Single(game.Engine.FindAll<FacebookScript>());
        Assert.True(live.LoginAreaShown);
        Assert.Equal("loggedInUser", Panel());
        // The copy this "Home" built only reported the app's activation.
        Assert.Equal(2, game.Sdk().Activations);
    }

    [Fact]
    public void TheLeaderboardsNeedALoginAndAfterLogOutTheNoticeShowsAgain()
    {
        game.OpenHome();
        game.Click(game.Driver.Find("Leaderboards button"));
        Assert.True(Fb.loginRequired!.ActiveSelf);
        Assert.False(Fb.leaderboardObj!.ActiveSelf);
        // The notice goes away by itself within 2.1 seconds, and the refused press has asked for
        // no leaderboard.
        game.Driver.StepSeconds(2.1);
        Assert.False(Fb.loginRequired.ActiveSelf);
        Assert.Equal(0, game.Requests.Count("Leaderboard"));

        game.LogInNew("Ana");
        game.Click(game.Driver.Find("Leaderboards button"));
        Assert.True(Fb.leaderboardObj.ActiveSelf);
        // The panel is active before its data has arrived, so the test waits for the load before
        // trying the keys.
        game.Pump(() => LeaderBoard.leaderboardsLoaded);
        game.Settle();
        // Esc closes the invite prompt of the first visit, then the panel.
        var prompt = Fb.leaderboardObj.GetComponent<LeaderBoard>()!.invitePrompt!;
        Assert.True(prompt.ActiveSelf);
        game.Hit(Key.Escape);
        Assert.False(prompt.ActiveSelf);
        Assert.True(Fb.leaderboardObj.ActiveSelf);
        game.Hit(Key.Escape);
        Assert.False(Fb.leaderboardObj.ActiveSelf);

        // Log-out from the settings: the last upload goes while the backend login still holds.
        GameController.numbersPts = 321;
        GameController.numbersQs = 4;
        SaveSystem.SavePlayer(game.Engine);
        game.OpenScene("Settings");
        // Read while still logged in, so the same path can be checked before and after: the kept
        // login must exist now and be gone after the log-out.
        var kept = game.Sdk().KeptLoginPath;
        Assert.True(File.Exists(kept));
        game.Requests.Clear();
        game.Click(game.Driver.Find("Log out button"));
        // Run is used because the change of scene fades, which needs a moving clock. The login
        // area is looked up afresh in each round, since the instance seen before may have been
        // destroyed on the way.
        game.Run(() => game.Engine.ActiveSceneName == "Home" && Sumora.Game.Menus.SceneChanger.fadeinComplete
            && FacebookScript.fb is { IsDestroyed: false } f && f.unauthed!.ActiveSelf);
        game.Settle();
        Assert.Equal(1, game.Requests.Count("/Client/ExecuteCloudScript"));
        Assert.False(File.Exists(kept));
        // The backend login, the game's social flag and the social client's own state must all be
        // off; one left on would make the condition true.
        Assert.False(PlayFabController.isLoggedIn || FacebookScript.isFbLoggedIn || game.Sdk().IsLoggedIn);
        Assert.False(LeaderBoard.leaderboardsLoaded);

        game.Driver.Step(30);
        // Uses the current instance, not the earlier one, to show that the leaderboards are closed
        // again after the log-out.
        game.Click(game.Driver.Find("Leaderboards button"));
        Assert.True(FacebookScript.fb!.loginRequired!.ActiveSelf);
        Assert.False(FacebookScript.fb.leaderboardObj!.ActiveSelf);
    }
}
