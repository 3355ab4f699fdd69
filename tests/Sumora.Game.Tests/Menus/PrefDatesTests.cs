/*
 * Checks that PrefDates writes dates in one fixed form, by writing under one culture and reading
 * under another.
 */
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform.Headless;

namespace Sumora.Game.Tests.Menus;

public class PrefDatesTests
{
    [Fact]
    public void Dates_and_moments_read_back_as_written_in_any_culture()
    {
        var prefs = new MemoryPreferences();
        var log = new CollectingLoggerFactory().CreateLogger("t");
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            var moment = new DateTime(2024, 3, 31, 1, 30, 15, 250, DateTimeKind.Utc);
            // This culture's default calendar is not Gregorian, so a write that followed the
            // culture would store another year.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            PrefDates.StoreDate(prefs, "D", new DateTime(2024, 10, 27, 23, 59, 0));
            PrefDates.StoreMoment(prefs, "M", moment);
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // StoreDate drops the time of day: 23:59 on the 27th is stored as midnight of that
            // day.
            Assert.Equal("2024-10-27T00:00:00.0000000", prefs.GetString("D"));
            Assert.Equal(new DateTime(2024, 10, 27), PrefDates.DayOf(PrefDates.Read(prefs, "D", log)!.Value));
            Assert.Equal(moment, PrefDates.Read(prefs, "M", log)!.Value.ToUniversalTime());
            Assert.Equal(1.0, PrefDates.DaysSince(PrefDates.Read(prefs, "M", log)!.Value, moment.AddDays(1)), 6);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
