using Microsoft.Extensions.Logging;
using Sumora.Platform;

namespace Sumora.Game.Progress;

/// <summary>Once-per-engine set-up of the player's progress: the run history of the data folder, seeded first when the development option asks for it.</summary>
public static class ProgressBoot
{
    public static RunHistory OpenHistory(Engine e)
    {
        var log = e.Logging.CreateLogger("RunHistory");
        if (e.Settings.Has(HistorySeeder.Setting))
        {
            var days = Math.Clamp(e.Settings.GetInt(HistorySeeder.Setting, 28), 1, 3650);
            var now = DateTimeOffset.UtcNow;
            HistorySeeder.Seed(e.App.DataFolder, days, now, TimeZoneInfo.Local.GetUtcOffset(now), log);
        }
        return RunHistory.Open(e, log);
    }
}
