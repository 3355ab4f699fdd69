using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Platform.App;

namespace Sumora.Game.State;

/// <summary>
/// Dates and moments kept in stored preferences, written and read in one culture-independent form:
/// ISO 8601 round-trip text ("o"). A calendar date is written as local midnight without an offset, so
/// it names the same day whatever the zone or daylight saving; a moment is written in UTC ("Z").
/// A stored text that does not read back counts as absent, and says so in the log.
/// </summary>
public static class PrefDates
{
    public const string Format = "o";

    /// <summary>Today: the local date at midnight.</summary>
    public static DateTime Today => DateTime.SpecifyKind(DateTime.Today, DateTimeKind.Unspecified);

    public static void StoreDate(IPreferences prefs, string key, DateTime date) =>
        prefs.SetString(key, DateTime.SpecifyKind(date.Date, DateTimeKind.Unspecified).ToString(Format, CultureInfo.InvariantCulture));

    public static void StoreMoment(IPreferences prefs, string key, DateTime moment) =>
        prefs.SetString(key, moment.ToUniversalTime().ToString(Format, CultureInfo.InvariantCulture));

    /// <summary>The stored value; null when the key is absent or its text does not read as a date.</summary>
    public static DateTime? Read(IPreferences prefs, string key, ILogger log)
    {
        if (!prefs.HasKey(key)) return null;
        var text = prefs.GetString(key, "");
        if (DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value)) return value;
        log.LogWarning("The stored date under {Key} cannot be read ('{Text}'); it counts as absent.", key, Shorten(text));
        return null;
    }

    /// <summary>The local calendar day a stored value names.</summary>
    public static DateTime DayOf(DateTime stored) =>
        (stored.Kind == DateTimeKind.Utc ? stored.ToLocalTime() : stored).Date;

    /// <summary>Days, with fractions, from a stored moment to <paramref name="nowUtc"/>.</summary>
    public static double DaysSince(DateTime stored, DateTime nowUtc) =>
        (nowUtc - (stored.Kind == DateTimeKind.Utc ? stored : DateTime.SpecifyKind(stored, DateTimeKind.Local).ToUniversalTime())).TotalDays;

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
