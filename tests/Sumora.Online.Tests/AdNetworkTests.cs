/*
 * Runs house ads from load to close inside a full engine and checks event order, rewards, input
 * blocking and pausing. A test usually opens a scene with one button, loads an ad, shows it and
 * then drives its overlay through the phases. Handlers write to a shared event list whose exact
 * content is compared at the end. Pump waits for a condition that depends on work outside the game
 * clock, such as a load, while StepSeconds moves the clock and so the countdown. xUnit makes a new
 * instance per test, so events and clicks start from nothing.
 */
using Sumora.Platform;
using Sumora.Platform.Ads;
using Sumora.Platform.Online;
using Sumora.Platform.Ui;

namespace Sumora.Online.Tests;

public sealed class AdNetworkTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();
    private readonly List<string> events = new();

    /// <summary>
    /// xUnit awaits this before the test and DisposeAsync after it, so the harness is ready when
    /// the test body runs.
    /// </summary>
    public Task InitializeAsync() => game.InitializeAsync();
    public Task DisposeAsync() => game.DisposeAsync();

    private Button? gameButton;
    private int gameClicks;

    // A scene with one button the player could press behind an ad.
    private void OpenButtonScene()
    {
        // The builder runs whenever the scene is opened, so opening it again replaces gameButton
        // with a new button while gameClicks keeps counting.
        game.Engine.RegisterScene("Behind", e =>
        {
            var go = e.CreateObject("Play");
            go.Transform.Stretch();
            go.AddComponent<Image>().Color = Theme.Accent;
            gameButton = go.AddComponent<Button>();
            gameButton.OnClick.AddListener(() => gameClicks++);
        });
        game.Driver.Open("Behind");
        game.Driver.Step();
    }

    private HouseRewardedAd LoadedRewarded()
    {
        var ad = (HouseRewardedAd)game.Ads.CreateRewarded("house-powerup");
        // The handlers are attached before Load, so no event is missed. "loaded" is therefore the
        // first entry in the tests that use this helper.
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += _ => events.Add("failed");
        ad.Opening += () => events.Add("opening");
        ad.UserEarnedReward += () => events.Add("reward");
        ad.Closed += () => events.Add("closed");
        ad.Load();
        // Ends on the first event of either kind, so a failed load is reported by the assertion
        // below and not by a pump that waits on.
        game.Pump(() => events.Count > 0);
        Assert.True(ad.IsLoaded);
        return ad;
    }

    private void ShowAndWaitForCountdown(HouseAdOverlay overlay)
    {
        // Leaving Starting can also mean failure, which is why the phase is checked again below.
        game.Pump(() => overlay.State != HouseAdOverlay.Phase.Starting);
        Assert.Equal(HouseAdOverlay.Phase.Counting, overlay.State);
    }

    [Fact]
    public void AWatchedRewardedAdPaysAfterItsCountdownThenCloses()
    {
        OpenButtonScene();
        var ad = LoadedRewarded();
        ad.Show();
        var overlay = ad.Overlay!;
        // Showing uses up the loaded ad; another show would need a new load.
        Assert.False(ad.IsLoaded);
        ShowAndWaitForCountdown(overlay);
        // At 2.5 seconds nothing may be paid yet. The next step brings the total to 3.1 seconds,
        // which is past the end of the countdown.
        game.Driver.StepSeconds(2.5);
        Assert.DoesNotContain("reward", events);
        game.Driver.StepSeconds(0.6);
        // The reward may need more than clock time, so this pumps until the outcome is known.
        // Accepting Failed as well ends the wait early when it goes wrong.
        game.Pump(() => overlay.State is HouseAdOverlay.Phase.Rewarded or HouseAdOverlay.Phase.Failed);
        Assert.Equal(HouseAdOverlay.Phase.Rewarded, overlay.State);
        game.Driver.Click(overlay.CloseButton);
        game.Driver.Step();
        Assert.Equal(["loaded", "opening", "reward", "closed"], events);
        Assert.Null(game.Engine.Find(HouseAdOverlay.ObjectName));
    }

    [Fact]
    public void ARewardedAdClosedEarlyPaysNothing()
    {
        OpenButtonScene();
        var ad = LoadedRewarded();
        ad.Show();
        ShowAndWaitForCountdown(ad.Overlay!);
        var overlay = ad.Overlay!;
        game.Driver.StepSeconds(1);
        game.Driver.Click(overlay.CloseButton);
        // Runs well past the moment the reward would have been due and lets pending work finish,
        // so a late payment would still land in the list.
        game.Driver.StepSeconds(5);
        game.Settle();
        Assert.Equal(["loaded", "opening", "closed"], events);
    }

    [Fact]
    public void EscClosesAnAdOnlyOnceItsCloseControlShowsAndNoKeyReachesTheGameBehind()
    {
        OpenButtonScene();
        var ad = (HouseInterstitialAd)game.Ads.CreateInterstitial("house-interstitial");
        // The ad is disposed from inside its own Closed event, so closing has to cope with that.
        ad.Closed += () => { events.Add("closed"); ad.Dispose(); };
        ad.Load();
        game.Pump(() => ad.IsLoaded);
        ad.Show();
        var overlay = ad.Overlay!;
        ShowAndWaitForCountdown(overlay);
        // Escape comes too early to close the ad. Tab followed by Enter would move the focus to
        // the button behind and press it if keys got through.
        game.Driver.Input.PressKey(Sumora.Platform.Input.Key.Escape);
        game.Driver.Input.PressKey(Sumora.Platform.Input.Key.Tab);
        game.Driver.Step();
        game.Driver.Input.PressKey(Sumora.Platform.Input.Key.Enter);
        game.Driver.Step();
        // Closed is the one event recorded in this test, so an empty list means the ad is still
        // open.
        Assert.Empty(events);
        Assert.Equal(0, gameClicks);
        Assert.NotNull(game.Engine.Find(HouseAdOverlay.ObjectName));

        // After 2.1 seconds the close control is visible, and the same Escape key that did nothing
        // before now closes the ad.
        game.Driver.StepSeconds(2.1);
        Assert.True(overlay.CloseButton.ActiveInHierarchy);
        game.Driver.Input.PressKey(Sumora.Platform.Input.Key.Escape);
        game.Driver.Step(2);
        Assert.Equal(["closed"], events);
        Assert.Equal(0, gameClicks);
        Assert.Null(game.Engine.Find(HouseAdOverlay.ObjectName));
    }

    [Fact]
    public void AnInterstitialCanBeClosedOnlyAfterItsSeconds()
    {
        OpenButtonScene();
        var ad = (HouseInterstitialAd)game.Ads.CreateInterstitial("house-interstitial");
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += _ => events.Add("failed");
        ad.Opened += () => events.Add("opened");
        ad.Closed += () => { events.Add("closed"); ad.Dispose(); };
        ad.Load();
        game.Pump(() => ad.IsLoaded);
        ad.Show();
        var overlay = ad.Overlay!;
        ShowAndWaitForCountdown(overlay);
        // Unlike a rewarded ad, which can be closed early without pay, an interstitial hides its
        // close control during the countdown.
        Assert.False(overlay.CloseButton.ActiveInHierarchy);
        game.Driver.StepSeconds(2.1);
        Assert.True(overlay.CloseButton.ActiveInHierarchy);
        game.Driver.Click(overlay.CloseButton);
        game.Driver.Step();
        // An interstitial raises Opened where a rewarded ad raises Opening, and it has no reward
        // event.
        Assert.Equal(["loaded", "opened", "closed"], events);
        Assert.Null(game.Engine.Find(HouseAdOverlay.ObjectName));
    }

    [Fact]
    public void ALoadAskedBeforeTheAddressIsKnownWaitsForIt()
    {
        // Keeps the harness's working address so that it can be put back after the load has been
        // asked for.
        var address = game.Engine.Settings.GetString(ServiceAddresses.AdServerUrl);
        // Long enough that the wait cannot run out during the test and be mistaken for a refused
        // load.
        game.Ads.WaitForAddress = TimeSpan.FromMinutes(5);
        game.Engine.Settings.Set(ServiceAddresses.AdServerUrl, "");
        var ad = game.Ads.CreateRewarded("house-continue");
        ad.FailedToLoad += _ => events.Add("failed");
        ad.Load();
        // Twenty frames of zero length give the load the chance to fail without moving the game
        // clock.
        for (int i = 0; i < 20; i++) game.Engine.Frame(0f);
        Assert.Empty(events);
        game.Engine.Settings.Set(ServiceAddresses.AdServerUrl, address);
        game.Pump(() => ad.IsLoaded);
        Assert.Empty(events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("refusing")]
    [InlineData("unknown unit")]
    public void WithoutAConnectionOrAUnitALoadFails(string setup)
    {
        if (setup == "")
        {
            game.Engine.Settings.Set(ServiceAddresses.AdServerUrl, "");
            // With no waiting time the load has to fail at once instead of holding out for an
            // address.
            game.Ads.WaitForAddress = TimeSpan.Zero;
        }
        if (setup == "refusing") game.Engine.Settings.Set(ServiceAddresses.AdServerUrl, FixedAnswerServer.RefusingAddress() + "/ads/");
        // The address cases ask for a unit that loads in other tests, so their failure comes from
        // the address alone.
        var ad = game.Ads.CreateRewarded(setup == "unknown unit" ? "no-such-unit" : "house-continue");
        string? reason = null;
        ad.Loaded += () => events.Add("loaded");
        ad.FailedToLoad += r => reason = r;
        ad.Load();
        game.Pump(() => reason != null);
        Assert.Empty(events);
        Assert.False(ad.IsLoaded);
        // Showing an ad that never loaded must neither throw nor put up an overlay.
        ad.Show();
        game.Driver.Step();
        Assert.Null(game.Engine.Find(HouseAdOverlay.ObjectName));
    }

    [Fact]
    public void WhileAnAdShowsThePressesBehindItDoNothing()
    {
        OpenButtonScene();
        var ad = LoadedRewarded();
        // This first click proves that the button works, so a count that stays at 1 later means
        // the ad held the press back.
        game.Driver.Click(gameButton!.GameObject);
        Assert.Equal(1, gameClicks);

        ad.Show();
        game.Driver.Step();
        game.Driver.Click(gameButton.GameObject);
        // A raw press near the corner is tried as well, because the stretched button covers more
        // than its centre.
        game.Driver.Press(new System.Numerics.Vector2(40, 40));
        game.Driver.Release();
        Assert.Equal(1, gameClicks);

        game.Driver.Click(ad.Overlay!.CloseButton);
        game.Driver.Step();
        // Once the overlay is gone, input must reach the game again.
        game.Driver.Click(gameButton.GameObject);
        Assert.Equal(2, gameClicks);
    }

    // What the game behind an ad hears and how far its own clock moves.
    private sealed class PauseWatch : Component
    {
        public readonly List<string> Heard = new();
        public double GameSeconds;
        public int Pings;
        /// <summary>
        /// The sum stands still during a pause, whether updates stop or the time step is zero.
        /// </summary>
        protected override void Update() => GameSeconds += Engine.Time.DeltaTime;
        protected override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");
        public void Ping() => Pings++;
    }

    [Theory]
    [InlineData("rewarded")]
    [InlineData("interstitial")]
    public void WhileAnAdShowsTheGameBehindItIsPausedAndItResumesWhenTheAdCloses(string kind)
    {
        OpenButtonScene();
        var watch = gameButton!.GameObject.AddComponent<PauseWatch>();
        HouseAdBase ad;
        if (kind == "rewarded") ad = LoadedRewarded();
        else
        {
            var interstitial = (HouseInterstitialAd)game.Ads.CreateInterstitial("house-interstitial");
            interstitial.Load();
            game.Pump(() => interstitial.IsLoaded);
            ad = interstitial;
        }
        game.Driver.Step();
        // Due after half a second of game time and scheduled before the ad opens. It must not run
        // during the 3.2 seconds under the ad.
        watch.Invoke(nameof(PauseWatch.Ping), 0.5f);
        var before = watch.GameSeconds;

        if (ad is HouseRewardedAd r) r.Show(); else ((HouseInterstitialAd)ad).Show();
        var overlay = ad.Overlay!;
        ShowAndWaitForCountdown(overlay);
        game.Driver.StepSeconds(3.2);
        // A rewarded ad ends its countdown in Rewarded and an interstitial in Closable; Failed
        // only stops the wait.
        game.Pump(() => overlay.State is HouseAdOverlay.Phase.Rewarded or HouseAdOverlay.Phase.Closable or HouseAdOverlay.Phase.Failed);
        Assert.Equal(["pause"], watch.Heard);
        // An exact comparison is right here, since a paused clock adds nothing at all.
        Assert.Equal(before, watch.GameSeconds);
        Assert.Equal(0, watch.Pings);

        game.Driver.Click(overlay.CloseButton);
        // Checked without a further step, so the resume has to arrive with the closing click
        // itself.
        Assert.Equal(["pause", "resume"], watch.Heard);
        game.Driver.StepSeconds(0.6);
        Assert.Equal(1, watch.Pings);
        // Just the 0.6 seconds after closing may count, with some room for frame length. Time
        // spent under the ad would push the difference far above 0.7.
        Assert.InRange(watch.GameSeconds - before, 0.5, 0.7);
    }

    [Fact]
    public void AnOverlayOutlivesASceneChange()
    {
        OpenButtonScene();
        var ad = LoadedRewarded();
        ad.Show();
        game.Driver.Step();
        // Opening the scene again tears down and rebuilds what was in it; the overlay must not go
        // with it.
        game.Driver.Open("Behind");
        game.Driver.Step();
        Assert.NotNull(game.Engine.Find(HouseAdOverlay.ObjectName));
    }
}
