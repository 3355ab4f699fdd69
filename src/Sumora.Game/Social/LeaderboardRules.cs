using System.Globalization;
using Sumora.Platform;

namespace Sumora.Game.Social;

/// <summary>The arithmetic of the leaderboards panel: the medal rings, the weekly countdown and when the invite prompt is due.</summary>
public static class LeaderboardRules
{
    public const double InvitePromptDays = 14.0;

    public static readonly Rgba Gold = new(242, 184, 28, 255);
    public static readonly Rgba Silver = new(192, 192, 192, 255);
    public static readonly Rgba Bronze = new(205, 127, 50, 255);

    /// <summary>The ring of a row by the backend's position (0 is the top); null for no ring.</summary>
    public static Rgba? RingColour(int position) => position switch
    {
        0 => Gold,
        1 => Silver,
        2 => Bronze,
        _ => null,
    };

    /// <summary>Days, hours, minutes and seconds joined by ":", without leading zeros ("2:14:5:9"); null once the moment has passed.</summary>
    public static string? Countdown(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero) return null;
        return string.Create(CultureInfo.InvariantCulture, $"{remaining.Days}:{remaining.Hours}:{remaining.Minutes}:{remaining.Seconds}");
    }

    /// <summary>The prompt is due when it was never shown, or was last shown 14 days or more before today (both as dates).</summary>
    public static bool InvitePromptDue(DateTime? lastShown, DateTime today) =>
        lastShown is not { } shown || (today.Date - shown.Date).TotalDays >= InvitePromptDays;
}
