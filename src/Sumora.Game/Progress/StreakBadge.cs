using System.Globalization;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>
/// The streak on "Home": the days in a row with a ranked run or the day's challenge, up to today.
/// The text is rebuilt only when the history or the calendar day changed, and the day is looked at
/// at most once a second, so an idle menu costs nothing here; it asks for a frame at midnight.
/// </summary>
public sealed class StreakBadge : Component
{
    public const string LoadingText = "\u2013";
    public const string WhereText = "Statistics \u203A";

    public Label? days, caption;

    private int _shownVersion = -1;
    private DateOnly _shownDay;
    private double _checkedAt = double.NegativeInfinity;

    protected override void Update()
    {
        var now = Engine.Time.RealtimeSinceStartup;
        if (now - _checkedAt < 1 && _shownVersion >= 0) return;
        _checkedAt = now;
        if (RunHistory.Of(Engine) is not { Summary: { } summary } history)
        {
            if (days != null && days.Text != LoadingText) days.Text = LoadingText;
            return;
        }
        var today = history.LocalToday;
        if (summary.Version == _shownVersion && today == _shownDay) return;
        _shownVersion = summary.Version;
        _shownDay = today;
        // A menu left open over midnight shows the new day's streak.
        Engine.RequestFrameIn(SecondsToNextDay(history.Clock.GetLocalNow().DateTime));
        var current = summary.Streak(today).Current;
        if (days != null) days.Text = current.ToString(CultureInfo.InvariantCulture);
        if (caption != null) caption.Text = current == 1 ? "day in a row" : "days in a row";
    }

    /// <summary>Seconds from <paramref name="now"/> to the next midnight, and a moment more so the day has turned by then.</summary>
    internal static double SecondsToNextDay(DateTime now) => (now.Date.AddDays(1) - now).TotalSeconds + 0.5;
}
