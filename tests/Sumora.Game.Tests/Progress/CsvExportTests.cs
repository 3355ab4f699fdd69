/*
 * Checks the text of the run export and the refusal of folders that cannot take it. Runs are built
 * from question records, so the counts, level range and average in a line are derived by RunRecord
 * and not typed in.
 */
using Sumora.Game.Progress;

namespace Sumora.Game.Tests.Progress;

public class CsvExportTests
{
    [Fact]
    public void A_run_is_one_line_with_its_local_day_and_its_questions()
    {
        // 23:30 UTC at -05:30 is 18:00 on the same local day. The average covers solved questions
        // only: (2.5 + 1.125) / 2 = 1.8125, written as 1.813.
        var run = RunRecord.FromQuestions(new DateTime(2025, 3, 14, 23, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(-5.5), RunKind.Ranked, "signs", 0, 143, 1, 0, null,
            [new QuestionRecord(1, 2.5, QuestionOutcome.Solved, 64), new QuestionRecord(2, 1.125, QuestionOutcome.Solved, 79), new QuestionRecord(2, 3, QuestionOutcome.Passed, 0), new QuestionRecord(2, 7, QuestionOutcome.Lost, 0)]);
        var daily = RunRecord.FromQuestions(new DateTime(2025, 3, 15, 0, 10, 0, DateTimeKind.Utc), TimeSpan.FromHours(2), RunKind.Daily, "numbers", 0, 0, 0, 0,
            new DateOnly(2025, 3, 15), [new QuestionRecord(1, 10, QuestionOutcome.Lost, 0)]);
        var lines = CsvExport.Text([run, daily]).Split('\n');
        Assert.Equal(CsvExport.Header, lines[0]);
        Assert.Equal("2025-03-14T23:30:00Z,-05:30,2025-03-14,18:00,ranked,signs,0,1,2,143,2,1,1,1,0,1.813,,1/2.5/solved/64 2/1.125/solved/79 2/3/passed/0 2/7/lost/0", lines[1]);
        // With nothing solved, the average stays empty instead of 0.
        Assert.Equal("2025-03-15T00:10:00Z,+02:00,2025-03-15,02:10,daily,numbers,0,1,1,0,0,1,0,0,0,,2025-03-15,1/10/lost/0", lines[2]);
        // Questions are parted by blanks and slashes, so their list adds no commas and stays one
        // column.
        Assert.Equal(CsvExport.Header.Split(',').Length, lines[1].Split(',').Length);
    }

    /// <summary>
    /// The last row needs a system on which /etc/hostname exists as a plain file.
    /// </summary>
    [Theory]
    [InlineData("", "Type the folder to save the file in.")]
    [InlineData("Documents", "Type the whole path of the folder, from the top.")]
    [InlineData("/no/such/folder/here", "There is no such folder.")]
    [InlineData("/etc/hostname", "That is not a folder.")]
    public void A_folder_that_cannot_take_the_file_is_said_so(string folder, string problem)
    {
        Assert.Equal(problem, CsvExport.FolderProblem(folder));
        // Write refuses the same folders by returning no path, so a caller that skips
        // FolderProblem is still stopped.
        Assert.Null(CsvExport.Write(folder, "x", DateTime.Now).Path);
    }
}
