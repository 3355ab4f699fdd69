/*
 * Drives the main menu against a stub server whose version answer is far too large, and checks
 * what the player and the log get to see. Both tests build a GameHarness and a MenuServers with a
 * prepared VersionReply, then go through OpenWithCheck, which makes a check due and waits for its
 * end. The reply has to be set before the menu opens, because opening home is what starts the
 * check.
 */
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.App;
using Sumora.Platform.Tests.Net;

namespace Sumora.Game.Tests.Menus;

/// <summary>What a version endpoint that answers too much can do to the main menu: nothing but one log line.</summary>
public class UpdateCheckBoundsTests
{
    /// <summary>
    /// Dates the last check four days back so that a new one is due, opens home and pumps until the
    /// check is done. The extra step afterwards gives the menu a frame to act on the outcome before
    /// the asserts read it.
    /// </summary>
    private static MainMenu OpenWithCheck(GameHarness h)
    {
        PrefDates.StoreMoment(h.Preferences, MainMenu.LastUpdateCheckKey, DateTime.UtcNow.AddDays(-4));
        var menu = h.OpenHome();
        Assert.True(h.PumpUntil(() => menu.UpdateCheck is { IsDone: true }), "The update check did not end.");
        h.Driver.Step();
        return menu;
    }

    /// <summary>
    /// Runs once without a declared length and once with 5,000,000,000 declared, a number too large
    /// for a 32-bit int.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(5_000_000_000L)]
    public void An_endless_version_answer_is_given_up_with_one_log_line(long? declared)
    {
        using var h = new GameHarness();
        using var servers = new MenuServers(h)
        {
            VersionReply = ServerReply.EndlessText(200, "{\"Sumora\":{\"version\":\"9\",\"title\":\"" + new string('t', 4096), declaredLength: declared),
        };

        var menu = OpenWithCheck(h);

        Assert.False(menu.updateNotification!.ActiveSelf);
        Assert.Single(h.Logs.Lines, l => l.Message.Contains(MainMenu.VersionPath) || l.Message.Contains("VersionCheckJson"));
        Assert.StartsWith("V. ", menu.appVersionText!.Text);
        // Tried again at the next start, as for any answer that names no version.
        var days = PrefDates.DaysSince(PrefDates.Read(h.Preferences, MainMenu.LastUpdateCheckKey, h.Engine.LoggerFor(GetType()))!.Value, DateTime.UtcNow);
        // The stored moment is still the one OpenWithCheck wrote, about 4 days old; had the failed
        // check stamped its own time, this would be near 0.
        Assert.True(days > 3.9);
    }

    [Fact]
    public void A_long_title_and_feature_list_are_cut_before_they_reach_the_panel()
    {
        using var h = new GameHarness();
        var title = string.Concat(Enumerable.Repeat("Sumora 2 ", 1000));
        var features = string.Concat(Enumerable.Repeat("New levels. ", 4000));
        using var servers = new MenuServers(h) { VersionReply = MenuServers.Version("9.9.9", title, features) };

        var menu = OpenWithCheck(h);

        Assert.True(menu.updateNotification!.ActiveSelf);
        Assert.Equal(TextBound.Cut(title, TextBound.Heading), menu.updateTitle!.Text);
        Assert.Equal(TextBound.Cut(features, TextBound.Paragraph), menu.updateText!.Text);
        // The lower bounds keep the comparisons with TextBound.Cut from passing on a text cut down
        // to nothing.
        Assert.InRange(menu.updateTitle.Text.Length, 100, TextBound.Heading);
        Assert.InRange(menu.updateText.Text.Length, 1900, TextBound.Paragraph);
    }
}
