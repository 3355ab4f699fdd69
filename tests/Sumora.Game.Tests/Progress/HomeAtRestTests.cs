using System.Diagnostics;
using System.Globalization;
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;

namespace Sumora.Game.Tests.Progress;

/// <summary>
/// "Home" left at rest draws no frames, so what it shows of the run history must ask for the
/// frames it needs: one by the next midnight, and one when a history has been read on its worker.
/// </summary>
public sealed class HomeAtRestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("sumora-home-rest-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Home_at_rest_asks_for_a_frame_by_midnight_and_when_a_history_has_been_read()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        Assert.True(HistorySeeder.Seed(data, 14, DateTimeOffset.UtcNow, TimeSpan.Zero, new ListLogger()) > 0);
        using var h = new GameHarness(folder: _folder);
        PrefDates.StoreDate(h.Preferences, GameController.DailyGiftReceivedKey, PrefDates.Today);
        h.OpenHome();
        double Realtime() => h.Engine.Time.RealtimeSinceStartup;
        bool Rest() => h.Driver.StepUntil(() => h.Engine.NextFrameDue() > Realtime(), 600);

        // The streak and the day's challenges are shown for today; the next day is drawn when it comes.
        Assert.True(Rest(), "Home never came to rest.");
        var badge = h.Engine.FindAll<StreakBadge>().Single();
        var history = RunHistory.Of(h.Engine)!;
        Assert.Equal(history.Summary!.Streak(history.LocalToday).Current.ToString(CultureInfo.InvariantCulture), badge.days!.Text);
        Assert.InRange(h.Engine.NextFrameDue() - Realtime(), 0, StreakBadge.SecondsToNextDay(DateTime.Now) + 1);

        // A history read on its worker while nothing else moves brings a frame for what shows it.
        RunHistory.Open(h.Engine, new ListLogger(), new FixedClock(DateTimeOffset.UtcNow));
        var clock = Stopwatch.StartNew();
        while (h.Engine.NextFrameDue() > Realtime() && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.True(h.Engine.NextFrameDue() <= Realtime(), "Reading the history asked for no frame.");
    }
}
