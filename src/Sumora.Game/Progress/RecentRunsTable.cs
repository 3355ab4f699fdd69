/*
 * Rebuilds a table of runs from scratch on each Show: a heading row, then a row per run in the
 * order given, so the caller sorts and limits the list. Show turns a run into four texts, with
 * What naming the run, and Row places them by the column layout that headings and runs share.
 */
using System.Globalization;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>The last runs, newest first, one row each: when (on the player's clock then), what, the points and the questions solved.</summary>
public sealed class RecentRunsTable : Component
{
    public const float RowHeight = 76;
    // Column left edges and widths, in the table's own units.
    private static readonly (float X, float W, HorizontalAlignment Align)[] Cells =
        [(24, 250, HorizontalAlignment.Left), (280, 370, HorizontalAlignment.Left), (660, 140, HorizontalAlignment.Right), (810, 126, HorizontalAlignment.Right)];

    public static readonly string[] Headings = ["When", "Run", "Points", "Solved"];

    public void Show(IReadOnlyList<RunRecord> runs)
    {
        // Loops over a copy, so destroying children cannot disturb the enumeration.
        foreach (var child in GameObject.Children.ToArray()) Engine.Destroy(child);
        Row(Headings, 0, Look.InkSecondary, bold: true);
        if (runs.Count == 0)
        {
            var none = Kit.Box(Engine, GameObject, "None", 0, RowHeight, Transform.Size.X, RowHeight);
            Kit.Text(Engine, none, "Text", "No runs yet. Your runs will be listed here.", Look.Font.Detail, Look.InkSecondary);
            return;
        }
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var local = run.FinishedUtc + run.UtcOffset;
            // Passes stay out of the solved share: 7 solved, 2 lost and 1 passed shows 7/9. A
            // ranked run shows just 7.
            Row([
                local.ToString("d MMM HH:mm", CultureInfo.InvariantCulture),
                What(run),
                run.Points.ToString(CultureInfo.InvariantCulture),
                run.Kind == RunKind.Ranked ? run.Answered.ToString(CultureInfo.InvariantCulture)
                    : string.Create(CultureInfo.InvariantCulture, $"{run.Answered}/{run.Answered + run.Lost}"),
            ], (i + 1) * RowHeight, Look.Ink, bold: false, stripe: i % 2 == 0);
        }
    }

    /// <summary>
    /// The order of the cases matters: a dated run reaches the daily practice case only when its
    /// kind is neither Ranked nor Daily. Any mode other than NumbersMode reads as Signs.
    /// </summary>
    public static string What(RunRecord run)
    {
        var mode = run.Mode == GameController.NumbersMode ? "Numbers" : "Signs";
        return run.Kind switch
        {
            RunKind.Ranked => "Ranked \u00B7 " + mode,
            RunKind.Daily => "Daily \u00B7 " + mode,
            _ when run.DailyDate != null => "Daily practice \u00B7 " + mode,
            _ => string.Create(CultureInfo.InvariantCulture, $"Practice L{run.Level} \u00B7 {mode}"),
        };
    }

    /// <summary>
    /// Needs a text for each column; a shorter array throws.
    /// </summary>
    private void Row(string[] texts, float top, Rgba ink, bool bold, bool stripe = false)
    {
        var row = Kit.Box(Engine, GameObject, "Row", 0, top, Transform.Size.X, RowHeight);
        if (stripe) Kit.Fill(row, Look.Paper, 18);
        for (var c = 0; c < Cells.Length; c++)
        {
            var cell = Anchored.TopLeft(Engine, row, "Cell " + c, Cells[c].X, 0, Cells[c].W, RowHeight);
            var label = Kit.Text(Engine, cell, "Text", texts[c], Look.Font.Caption, ink, bold, Cells[c].Align);
            label.Wrap = false;
        }
    }
}
