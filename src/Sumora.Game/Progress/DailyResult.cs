using System.Globalization;
using Sumora.Platform;
using Sumora.Platform.Ui;
using Sumora.Game.Scenes;

namespace Sumora.Game.Progress;

/// <summary>
/// The result of a try at the day's challenge on the game-over screen, in place of the practice
/// report: the mode and the day, the try's points, whether it is the day's result or practice, and
/// the day's result as it is shared (its lines and its row of marks) with a control that copies it.
/// Copying goes through <see cref="share"/>: the clipboard, until a share sheet takes the text.
/// </summary>
public sealed class DailyResult : Component
{
    public const string CopyCaption = "Copy result", CopiedCaption = "Copied!";
    public const float CopiedSeconds = 2f;

    public Label? title, subtitle, score, solved, status, heading, scoreLine;
    public Label? copyCaption;
    public Image[] marks = [];
    public Label[] markPoints = [];
    public GameObject? practiceStats;
    public GameObject? shareBox;
    /// <summary>Where a copied result goes.</summary>
    public Action<string>? share;

    /// <summary>The text the copy control gives; empty while the day has no result to share.</summary>
    public string ShareText { get; private set; } = "";

    // Green, yellow, orange and grey as the shared marks, dark or light enough for the points on them (4.5:1 or more).
    public static Rgba MarkColour(DailyMark mark) => mark switch
    {
        DailyMark.Fast => Rgba.Hex("#2E7D32"),
        DailyMark.Steady => Rgba.Hex("#FFCA28"),
        DailyMark.Slow => Rgba.Hex("#BF360C"),
        _ => Look.SlotOutline,
    };

    /// <summary>The text on a mark: white on the dark greens and oranges, ink on the light ones.</summary>
    public static Rgba MarkInk(DailyMark mark) => mark is DailyMark.Fast or DailyMark.Slow ? Rgba.White : Look.Ink;

    /// <summary>Shows the try that has just ended beside the day's result (the first try's, when that has ended).</summary>
    public void Show(RunRecord run, RunRecord? dayResult)
    {
        GameObject.SetActive(true);
        practiceStats?.SetActive(false);
        Set(title, "Daily challenge");
        var day = run.DailyDate ?? DateOnly.FromDateTime(run.FinishedUtc);
        Set(subtitle, DailyShare.ModeTitle(run.Mode) + " \u00B7 " + day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture));
        Set(score, run.Points.ToString(CultureInfo.InvariantCulture));
        Set(solved, string.Create(CultureInfo.InvariantCulture, $"points \u00B7 {run.Answered} of {DailyChallenge.QuestionCount} solved"));
        Set(status, run.Kind == RunKind.Daily ? "Today's result. A new challenge comes at 00:00 UTC."
            : dayResult != null ? string.Create(CultureInfo.InvariantCulture, $"A practice try: today's result is {dayResult.Points}.")
            : "A practice try: today's first try was not finished.");
        shareBox?.SetActive(dayResult != null);
        if (dayResult == null) return;
        var (line1, line2) = DailyShare.Lines(dayResult);
        Set(heading, line1);
        Set(scoreLine, line2);
        var shown = DailyShare.Marks(dayResult);
        for (var i = 0; i < marks.Length && i < shown.Count; i++)
        {
            marks[i].Color = MarkColour(shown[i]);
            if (i >= markPoints.Length) continue;
            markPoints[i].Text = shown[i] == DailyMark.Missed ? "\u2013"
                : dayResult.Questions[i].Points.ToString(CultureInfo.InvariantCulture);
            markPoints[i].Color = MarkInk(shown[i]);
        }
        ShareText = DailyShare.Text(dayResult);
    }

    public void Copy()
    {
        if (ShareText.Length == 0) return;
        share?.Invoke(ShareText);
        Set(copyCaption, CopiedCaption);
        CancelInvoke(nameof(ShowCopyCaption));
        Invoke(nameof(ShowCopyCaption), CopiedSeconds);
    }

    public void ShowCopyCaption() => Set(copyCaption, CopyCaption);

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
