/*
 * Builds the daily result section of the game-over card and wires its labels, marks and buttons
 * into a DailyResult component. The texts start empty or as placeholders and the section ends
 * inactive; DailyResult.Show later activates it and fills it from a run. The copy button runs
 * Copy, which passes the text to the share delegate set here, and the share button runs
 * OfferOnSheet, which cuts a picture from the share box.
 */
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>The day's challenge result on the game-over card, built hidden; shown by <see cref="DailyResult.Show"/>.</summary>
public static class DailyResultBuilder
{
    public const string ShareCaption = "Share result";
    /// <summary>
    /// Ten marks of 68 with nine gaps of 14 take 806 units, which fits the 860 of the box. A larger
    /// mark, gap or question count has to keep within that width.
    /// </summary>
    private const float BoxTop = 480, BoxWidth = 860, BoxHeight = 340, MarkSide = 68, MarkGap = 14;

    public static DailyResult Build(Engine e, GameObject card, GameObject? practiceStats, Rgba accent, AudioClip? click)
    {
        var section = Kit.Stretch(e, card, "Daily result");
        var result = section.AddComponent<DailyResult>();
        // The title is the card's own label, found by name and reused; Show overwrites its text.
        // Without a "Title" child the field stays null and Show skips it.
        result.title = card.FindChild("Title")?.GetComponent<Label>();
        result.practiceStats = practiceStats;
        result.subtitle = MenuKit.Band(e, section, "Subtitle", "", 165, 60, Look.Font.Minor, Look.InkSecondary, bold: true);
        result.score = MenuKit.Band(e, section, "Score", "0", 225, 140, Look.Font.Numeral, Look.Ink, bold: true);
        result.solved = MenuKit.Band(e, section, "Solved", "", 362, 52, Look.Font.Minor, Look.InkSecondary);
        result.status = MenuKit.Band(e, section, "Status", "", 418, 52, Look.Font.Detail, Look.InkOf(accent), bold: true, inset: 50);

        var box = Kit.Card(e, section, "Share box", 0, BoxTop, BoxWidth, BoxHeight, Theme.TileRadius);
        box.GetComponent<Panel>()!.Color = Look.Paper;
        result.shareBox = box;
        result.heading = MenuKit.Band(e, box, "Heading", "", 22, 50, Look.Font.Small, Look.Ink, bold: true, inset: 30);
        result.scoreLine = MenuKit.Band(e, box, "Score line", "", 72, 48, Look.Font.Detail, Look.Ink, inset: 30);
        var row = Kit.Box(e, box, "Marks", 0, 132, DailyChallenge.QuestionCount * (MarkSide + MarkGap) - MarkGap, MarkSide);
        // Marks and points share one index, the question's place in the day's challenge, and Show
        // fills both arrays by it.
        var marks = new Image[DailyChallenge.QuestionCount];
        var points = new Label[DailyChallenge.QuestionCount];
        for (var i = 0; i < marks.Length; i++)
        {
            var mark = Anchored.TopLeft(e, row, "Mark " + (i + 1), i * (MarkSide + MarkGap), 0, MarkSide, MarkSide);
            // This colour only holds the place until Show sets the one for the question's mark.
            marks[i] = Kit.Fill(mark, Look.SlotOutline, 14);
            // The points in each mark say what its colour says, for a player who cannot tell the colours apart.
            points[i] = Kit.Text(e, mark, "Points", "", Look.Font.Fine, Look.Ink, bold: true);
            points[i].Wrap = false;
        }
        result.marks = marks;
        result.markPoints = points;
        Legend(e, box);
        // The shared picture stops PictureMargin (6) above this box, at 244. The legend ends at
        // 206 + 36 = 242, so it stays in the picture while the buttons are left out; moving either
        // one must keep that order.
        var controls = Kit.Box(e, box, "Controls", 0, 250, BoxWidth, 72);
        result.controls = controls;
        var copy = Kit.Button(e, controls, "Copy result button", DailyResult.CopyCaption,
            new() { X = -150, Y = 0, Width = 380, Height = 72, Fill = accent, TextSize = Look.Font.Small, OnClick = result.Copy, Click = click });
        Kit.Button(e, controls, "Share result button", ShareCaption,
            new() { X = 210, Y = 0, Width = 300, Height = 72, Fill = Look.Track, TextSize = Look.Font.Small, OnClick = result.OfferOnSheet, Click = click });
        // Copy changes this caption to "Copied!" and back after a delay; if the child is not
        // found, copying still works but the caption does not change.
        result.copyCaption = copy.GameObject.FindChild("Caption")?.GetComponent<Label>();
        result.share = text => e.Input.SetClipboardText(text);
        result.failureNotice = MenuKit.Notice(e, "Daily share notice", 1500);
        section.SetActive(false);
        return result;
    }

    private static void Legend(Engine e, GameObject box)
    {
        (DailyMark Mark, string Word)[] items = [(DailyMark.Fast, "fast"), (DailyMark.Steady, "steady"), (DailyMark.Slow, "slow"), (DailyMark.Missed, "missed")];
        const float itemWidth = 190;
        for (var i = 0; i < items.Length; i++)
        {
            // Subtracting 1.5 centres four items around zero, at -285, -95, 95 and 285; another
            // item count needs another offset.
            var item = Kit.Box(e, box, "Legend " + items[i].Word, (i - 1.5f) * itemWidth, 206, itemWidth, 36);
            var swatch = Kit.Box(e, item, "Swatch", -62, 7, 22, 22);
            // The swatch takes its colour from the same method as the marks, so the legend cannot
            // drift from them.
            Kit.Fill(swatch, DailyResult.MarkColour(items[i].Mark), 6);
            Kit.Text(e, item, "Word", items[i].Word, Look.Font.Fine, Look.InkSecondary, align: HorizontalAlignment.Left).Transform.Stretch(60, 0, 0, 0);
        }
    }
}
