using System.Collections;
using System.Globalization;
using System.Numerics;
using Sumora.Game.Menus;
using Sumora.Game.Share;
using Sumora.Platform;
using Sumora.Platform.Rendering;
using Sumora.Platform.Share;
using Sumora.Platform.Ui;
using Sumora.Game.Scenes;

namespace Sumora.Game.Progress;

/// <summary>
/// The result of a try at the day's challenge on the game-over screen, in place of the practice
/// report: the mode and the day, the try's points, whether it is the day's result or practice, and
/// the day's result as it is shared (its lines and its row of marks) with a control that copies the
/// text (through <see cref="share"/>: the clipboard) and one that hands the text and a picture of
/// the shared lines and marks to the share sheet. The picture is cut from the screen to the share
/// box above its controls, so like the text it shows nothing of the questions behind the card.
/// </summary>
public sealed class DailyResult : Component
{
    public const string CopyCaption = "Copy result", CopiedCaption = "Copied!";
    public const float CopiedSeconds = 2f;
    public const string PictureFile = "sharedDaily.png";
    public const string Subject = "My Sumora daily challenge";
    public const string NotSavedText = "The result could not be saved as a picture, so there is nothing to share.";
    /// <summary>How far above the controls the picture ends, in canvas units: below the legend, clear of the controls' shadow.</summary>
    public const float PictureMargin = 6;

    public Label? title, subtitle, score, solved, status, heading, scoreLine;
    public Label? copyCaption;
    public Image[] marks = [];
    public Label[] markPoints = [];
    public GameObject? practiceStats;
    public GameObject? shareBox;
    /// <summary>Where a copied result goes.</summary>
    public Action<string>? share;
    /// <summary>Where the picture and the text go; the desktop's share sheet unless a scene gives another.</summary>
    public IShareSheet? shareSheet;
    /// <summary>The copy and share controls; the picture ends above them.</summary>
    public GameObject? controls;
    /// <summary>Says that a share could not be made.</summary>
    public LevelUnlocked? failureNotice;

    /// <summary>The text the copy control gives; empty while the day has no result to share.</summary>
    public string ShareText { get; private set; } = "";

    // Green, yellow, orange and grey as the shared marks, dark or light enough for the points on them (4.5:1 or more).
    // They stay the same in every theme, each with the ink chosen for it, like the squares of the shared text.
    public static Rgba MarkColour(DailyMark mark) => mark switch
    {
        DailyMark.Fast => Rgba.Hex("#2E7D32"),
        DailyMark.Steady => Rgba.Hex("#FFCA28"),
        DailyMark.Slow => Rgba.Hex("#BF360C"),
        _ => LookTheme.Light.SlotOutline,
    };

    /// <summary>The text on a mark: white on the dark greens and oranges, ink on the light ones.</summary>
    public static Rgba MarkInk(DailyMark mark) => mark is DailyMark.Fast or DailyMark.Slow ? Rgba.White : LookTheme.Light.Ink;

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

    public void OfferOnSheet()
    {
        if (ShareText.Length == 0 || shareBox == null) return;
        StartRoutine(TakePictureAndOffer());
    }

    private IEnumerator TakePictureAndOffer()
    {
        // The picture is read from the frame drawn once the press is handled.
        yield return Wait.EndOfFrame;
        var path = Path.Combine(Engine.App.CacheFolder, PictureFile);
        var text = ShareText;
        if (SharedPicture.Keep(CutShareBox, path, Log, "The day's result"))
            (shareSheet ??= DesktopShareSheet.For(Engine)).Share(path, Subject, text);
        else
            failureNotice?.Show(NotSavedText);
    }

    /// <summary>The screen inside the share box, from its top to just above its controls, in the capture's own pixels.</summary>
    private RgbImage CutShareBox()
    {
        var screen = Engine.Renderer.CaptureScreen();
        var box = shareBox!.Transform.WorldRect;
        var bottom = controls is { } c && c.Transform.WorldRect is { Height: > 0 } under ? under.Top - PictureMargin : box.Bottom;
        var topLeft = Engine.Camera.WorldToScreen(new Vector2(box.Left, box.Top));
        var bottomRight = Engine.Camera.WorldToScreen(new Vector2(box.Right, Math.Min(bottom, box.Bottom)));
        // The capture can hold more pixels than the window has points (a high-density display).
        var sx = screen.Width / Math.Max(1f, Engine.Camera.WindowSize.X);
        var sy = screen.Height / Math.Max(1f, Engine.Camera.WindowSize.Y);
        int x0 = (int)MathF.Round(topLeft.X * sx), y0 = (int)MathF.Round(topLeft.Y * sy);
        int x1 = (int)MathF.Round(bottomRight.X * sx), y1 = (int)MathF.Round(bottomRight.Y * sy);
        return screen.Crop(x0, y0, x1 - x0, y1 - y0);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
