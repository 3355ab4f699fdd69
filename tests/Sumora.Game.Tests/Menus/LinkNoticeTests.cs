/*
 * Checks that a link which cannot be opened brings up one notice that hides itself, and that a
 * link which opens brings up none. The outcome of opening links is set on the headless app before
 * OpenScene takes the game to where the link can be clicked, and Notices then picks out the notice
 * by its name.
 */
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Headless;
using Sumora.Platform.Input;
using Outcome = Sumora.Platform.Headless.HeadlessAppShell.LinkOutcome;

namespace Sumora.Game.Tests.Menus;

public class LinkNoticeTests
{
    private static void OpenScene(GameHarness h, string scene)
    {
        switch (scene)
        {
            case "Home":
                h.OpenHome();
                h.PressKey(Key.Escape);
                break;
            case "Game over":
                // The Rate button sits on the rating prompt, which needs a first launch far enough
                // back, here 14 days, stored before the game ends.
                PrefDates.StoreDate(h.Preferences, GameController.firstLaunchKey, PrefDates.Today.AddDays(-14));
                var gp = h.StartRun(GameController.NumbersMode, practice: false);
                h.WaitForScene("Gameplay");
                gp.OnGameOver();
                h.Driver.Step();
                Assert.True(h.Driver.Find("Rate prompt").ActiveSelf);
                break;
            default:
                h.Driver.Open(scene);
                h.WaitForScene(scene);
                break;
        }
    }

    private static List<LevelUnlocked> Notices(GameHarness h) =>
        h.Engine.FindAll<LevelUnlocked>().Where(n => n.Name == Links.NoticeName).ToList();

    [Theory]
    [InlineData("Home", "Developer link", Outcome.NoHandler)]
    [InlineData("Home", "Privacy policy link", Outcome.HandlerFailsLater)]
    [InlineData("Info", "Sound credits link", Outcome.NoHandler)]
    [InlineData("Info", "Picture credits link", Outcome.HandlerFailsLater)]
    [InlineData("Settings", "Rate button", Outcome.NoHandler)]
    [InlineData("Game over", "Rate button", Outcome.HandlerFailsLater)]
    public void A_link_nothing_can_open_says_so_once_in_a_notice_that_hides_itself(string scene, string link, Outcome outcome)
    {
        using var h = new GameHarness();
        h.Driver.App.Links = outcome;
        OpenScene(h, scene);
        h.Click(link);
        h.Driver.Step();
        var notice = Assert.Single(Notices(h));
        Assert.True(notice.GameObject.ActiveSelf);
        Assert.Equal(Links.CannotOpenText, notice.text!.Text);

        // The second click must reuse the notice and restart its time of about three seconds. It
        // is still up 2.9 s after that click, which is 3.9 s after the first, and gone at 3.2 s.
        h.Driver.StepSeconds(1);
        h.Click(link);
        h.Driver.Step();
        Assert.Same(notice, Assert.Single(Notices(h)));
        h.Driver.StepSeconds(2.9);
        Assert.True(notice.GameObject.ActiveSelf);
        h.Driver.StepSeconds(0.3);
        Assert.False(notice.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_link_that_opens_shows_no_notice()
    {
        using var h = new GameHarness();
        OpenScene(h, "Home");
        h.Click("Developer link");
        h.Driver.Step();
        // The link must really have been handed over once; an absent notice alone would not show
        // that.
        Assert.Single(h.Driver.App.OpenedUrls);
        Assert.Empty(Notices(h));
    }
}
