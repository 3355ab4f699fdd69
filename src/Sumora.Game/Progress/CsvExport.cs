using System.Globalization;
using System.Text;
using Sumora.Platform.Storage;

namespace Sumora.Game.Progress;

/// <summary>
/// The history as a CSV file for a spreadsheet: one line per run, oldest first, with its questions
/// in the last column ("level/seconds/outcome/points" separated by spaces). The player names the
/// folder; the file name is the game's own ("sumora-history-DATE-TIME.csv"), never one typed, and
/// an existing file is never written over. Every value is a number, a date or a word of the game's,
/// so no field can start a spreadsheet formula.
/// </summary>
public static class CsvExport
{
    public const string Header =
        "finished_utc,utc_offset,local_date,local_time,kind,mode,practice_level,lowest_level,highest_level,points,answered,lost,passes,reveals,discards,average_answer_seconds,daily_date,questions";

    public readonly record struct Outcome(string? Path, string? Problem);

    public static string Text(IEnumerable<RunRecord> runs)
    {
        var csv = new StringBuilder(Header).Append('\n');
        foreach (var run in runs) Line(csv, run);
        return csv.ToString();
    }

    private static void Line(StringBuilder csv, RunRecord run)
    {
        var c = CultureInfo.InvariantCulture;
        var local = run.FinishedUtc + run.UtcOffset;
        var offset = run.UtcOffset;
        csv.Append(run.FinishedUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", c)).Append(',')
            .Append(offset < TimeSpan.Zero ? '-' : '+').Append(offset.Duration().ToString("hh\\:mm", c)).Append(',')
            .Append(local.ToString("yyyy-MM-dd", c)).Append(',')
            .Append(local.ToString("HH:mm", c)).Append(',')
            .Append(HistoryStore.KindText(run.Kind)).Append(',')
            .Append(run.Mode is State.GameController.NumbersMode or State.GameController.SignsMode ? run.Mode : "other").Append(',')
            .Append(run.Level.ToString(c)).Append(',')
            .Append(run.LevelsMet.Lowest.ToString(c)).Append(',')
            .Append(run.LevelsMet.Highest.ToString(c)).Append(',')
            .Append(run.Points.ToString(c)).Append(',')
            .Append(run.Answered.ToString(c)).Append(',')
            .Append(run.Lost.ToString(c)).Append(',')
            .Append(run.Passes.ToString(c)).Append(',')
            .Append(run.Reveals.ToString(c)).Append(',')
            .Append(run.Discards.ToString(c)).Append(',')
            .Append(run.AverageAnswerSeconds is { } a ? a.ToString("0.###", c) : "").Append(',')
            .Append(run.DailyDate is { } d ? HistoryStore.DateText(d) : "").Append(',');
        for (var i = 0; i < run.Questions.Count; i++)
        {
            var q = run.Questions[i];
            if (i > 0) csv.Append(' ');
            csv.Append(q.Level.ToString(c)).Append('/').Append(q.Seconds.ToString("0.###", c)).Append('/')
                .Append(q.Outcome switch { QuestionOutcome.Solved => "solved", QuestionOutcome.Passed => "passed", _ => "lost" })
                .Append('/').Append(q.Points.ToString(c));
        }
        csv.Append('\n');
    }

    /// <summary>Why a folder typed by the player cannot take the file; null when it can.</summary>
    public static string? FolderProblem(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) return "Type the folder to save the file in.";
        if (!Path.IsPathFullyQualified(folder)) return "Type the whole path of the folder, from the top.";
        return DiskFile.KindOf(folder) switch
        {
            PathKind.Folder => null,
            PathKind.Missing => "There is no such folder.",
            _ => "That is not a folder.",
        };
    }

    /// <summary>Writes the file into <paramref name="folder"/>: whole or not at all, under a new name.</summary>
    public static Outcome Write(string folder, string text, DateTime localNow)
    {
        if (FolderProblem(folder) is { } problem) return new(null, problem);
        var stem = "sumora-history-" + localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
        for (var n = 1; n < 100; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".csv" : $"{stem}-{n}.csv");
            var temporary = path + ".tmp";
            try
            {
                if (File.Exists(path)) continue;
                using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, path, overwrite: false);
                return new(path, null);
            }
            catch (IOException) when (File.Exists(path))
            {
                TryDelete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temporary);
                return new(null, "The file could not be written there: " + e.Message);
            }
        }
        return new(null, "The folder already holds too many exports of this minute.");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
