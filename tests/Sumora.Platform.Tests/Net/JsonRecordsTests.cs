/*
 * Checks that JsonRecords reads and writes records through a source-generated context, and that
 * bad input gives null and one log line, not an exception. The nested record types cover fields,
 * properties, nesting and one type the context does not know. TestRecordsJson at the end lists the
 * root types and turns on IncludeFields, since System.Text.Json otherwise skips public fields.
 * Tests pass a CapturingLogs where the log matters and null where it does not.
 */
using System.Text.Json.Serialization;
using Sumora.Platform.Net;

namespace Sumora.Platform.Tests.Net;

public sealed class JsonRecordsTests
{
    public sealed class LevelRecord
    {
        /// <summary>
        /// Starts as an empty list, so JSON without this member gives a count of 0 and not a null
        /// list.
        /// </summary>
        public List<List<string>> ProblemCodes = new();
        public int Level { get; set; }
        public string? Note;
    }

    /// <summary>
    /// The field names are the JSON names, matched with their case, so renaming one breaks the
    /// reading.
    /// </summary>
    public sealed class VersionInfo
    {
        public string version = "";
        public string title = "";
        public string newFeatures = "";
    }

    public sealed class VersionAnswer
    {
        public VersionInfo? Sumora;
    }

    /// <summary>
    /// Left out of the context's list on purpose of the test below; adding it there would make that
    /// test fail.
    /// </summary>
    public sealed class Unlisted
    {
        public int n;
    }

    /// <summary>
    /// Each row gives the JSON, then the expected number of codes, level and note. A number written
    /// as text is read as 5, unknown members are skipped whatever their depth, and names in the
    /// wrong case count as unknown, so that row keeps the defaults 0 and 0. Blanks around the
    /// object do no harm.
    /// </summary>
    public static TheoryData<string, int, int, string?> GoodLevels => new()
    {
        { """{"ProblemCodes":[["14","a + b * c","2,3,4"]],"Level":3}""", 1, 3, null },
        { """{"Level":"5"}""", 0, 5, null },
        { """{"Level":2,"Unknown":{"deep":[1,{"x":null}]},"Note":"n"}""", 0, 2, "n" },
        { """{"level":7,"problemCodes":[["1","a","1"]]}""", 0, 0, null },
        { """  {"ProblemCodes":[],"Level":1}  """, 0, 1, null },
    };

    [Theory]
    [MemberData(nameof(GoodLevels))]
    public void Reads_fields_and_properties_by_their_exact_names(string json, int codes, int level, string? note)
    {
        var logs = new CapturingLogs();
        var record = JsonRecords.Read<LevelRecord>(json, TestRecordsJson.Default, logs);

        Assert.NotNull(record);
        Assert.Equal(codes, record.ProblemCodes.Count);
        Assert.Equal(level, record.Level);
        Assert.Equal(note, record.Note);
        // Skipped members and defaults are normal input and must not be logged.
        Assert.Empty(logs.Lines);
    }

    [Fact]
    public void Reads_a_problem_code_as_its_texts()
    {
        var record = JsonRecords.Read<LevelRecord>("""{"ProblemCodes":[["14","a + b * c","2,3,4"],["-3","a - b","2,5"]]}""", TestRecordsJson.Default, null);

        // The commas inside "2,3,4" do not split it: it stays one text, and a code keeps its three
        // parts.
        Assert.Equal(["14", "a + b * c", "2,3,4"], record!.ProblemCodes[0]);
        Assert.Equal(["-3", "a - b", "2,5"], record.ProblemCodes[1]);
    }

    [Fact]
    public void Reads_nested_records()
    {
        var answer = JsonRecords.Read<VersionAnswer>(
            """{"Sumora":{"version":"1.4.0","title":"New","newFeatures":"Faster tiles","extra":1},"Other":{}}""", TestRecordsJson.Default, null);

        Assert.Equal("1.4.0", answer!.Sumora!.version);
        Assert.Equal("New", answer.Sumora.title);
        Assert.Equal("Faster tiles", answer.Sumora.newFeatures);
    }

    /// <summary>
    /// There are three kinds of reason. Null or blank text is "empty". Valid JSON with another root
    /// is named by its kind. Broken JSON or a value of the wrong type "does not fit", such as 1.5
    /// or 99999999999, which is above the int limit of 2147483647. Text may stand for a number, but
    /// the numbers in [[1,2]] are not taken as texts.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("{", "does not fit")]
    [InlineData("{\"Level\":3", "does not fit")]
    [InlineData("{\"Level\":3}}", "does not fit")]
    [InlineData("[1,2]", "Array, not an object")]
    [InlineData("null", "Null, not an object")]
    [InlineData("42", "Number, not an object")]
    [InlineData("\"text\"", "String, not an object")]
    [InlineData("{\"Level\":\"abc\"}", "does not fit")]
    [InlineData("{\"Level\":1.5}", "does not fit")]
    [InlineData("{\"Level\":99999999999}", "does not fit")]
    [InlineData("{\"ProblemCodes\":\"x\"}", "does not fit")]
    [InlineData("{\"ProblemCodes\":[[1,2]]}", "does not fit")]
    public void Bad_input_gives_null_and_a_log_line_with_the_reason(string? json, string reason)
    {
        var logs = new CapturingLogs();

        var record = JsonRecords.Read<LevelRecord>(json, TestRecordsJson.Default, logs);

        Assert.Null(record);
        // Exactly one line for each failure, naming the record type so the log shows which read
        // went wrong.
        var line = Assert.Single(logs.Lines);
        Assert.Contains(nameof(LevelRecord), line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void Bad_input_without_a_logger_still_gives_null()
    {
        // The logger is optional, and the failure path must not depend on it.
        Assert.Null(JsonRecords.Read<LevelRecord>("{oops", TestRecordsJson.Default, null));
    }

    [Fact]
    public void Write_keeps_names_and_numbers_leaves_out_unset_members_and_reads_back()
    {
        var record = new LevelRecord { ProblemCodes = [["10", "a + b", "7,3"]], Level = 4 };

        var json = JsonRecords.Write(record, TestRecordsJson.Default);

        // Stops after the first text, so the check holds whether or not the writer escapes the
        // plus sign in the next one.
        Assert.Contains("\"ProblemCodes\":[[\"10\",", json);
        Assert.Contains("\"Level\":4", json);
        // Note is null here, and null members are left out altogether, not written as null.
        Assert.DoesNotContain("Note", json);
        var back = JsonRecords.Read<LevelRecord>(json, TestRecordsJson.Default, null)!;
        // Compares the nested lists by content, as the record read back has lists of its own.
        Assert.Equal(record.ProblemCodes, back.ProblemCodes);
        Assert.Equal(4, back.Level);
    }

    // The game's records come from a source-generated context: the same reading, no reflection.
    [Theory]
    [MemberData(nameof(GoodLevels))]
    public void A_context_reads_the_same_records(string json, int codes, int level, string? note)
    {
        var logs = new CapturingLogs();
        var record = JsonRecords.Read<LevelRecord>(json, TestRecordsJson.Default, logs);

        Assert.NotNull(record);
        Assert.Equal((codes, level, note), (record.ProblemCodes.Count, record.Level, record.Note));
        Assert.Empty(logs.Lines);
    }

    [Theory]
    [InlineData("{\"Level\":\"abc\"}", "does not fit")]
    [InlineData("[1,2]", "Array, not an object")]
    [InlineData("{\"ProblemCodes\":[[1,2]]}", "does not fit")]
    public void A_context_refuses_the_same_input(string json, string reason)
    {
        var logs = new CapturingLogs();

        Assert.Null(JsonRecords.Read<LevelRecord>(json, TestRecordsJson.Default, logs));
        Assert.Contains(reason, Assert.Single(logs.Lines));
    }

    [Fact]
    public void A_record_the_context_does_not_describe_gives_null_and_a_log_line()
    {
        var logs = new CapturingLogs();

        // The JSON itself would fit the type. The read fails only because the context has no
        // description of Unlisted, and that is reported like bad input.
        Assert.Null(JsonRecords.Read<Unlisted>("""{"n":1}""", TestRecordsJson.Default, logs));
        Assert.Contains(nameof(Unlisted), Assert.Single(logs.Lines));
    }

    [Fact]
    public void A_context_writes_what_it_reads_back()
    {
        var answer = new VersionAnswer { Sumora = new VersionInfo { version = "1.4.0", title = "New", newFeatures = "Faster" } };

        var json = JsonRecords.Write(answer, TestRecordsJson.Default);

        // Compares the whole text, which fixes the order of members and the absence of blanks.
        // VersionInfo needs no entry of its own in the context, because the generator reaches it
        // through VersionAnswer.
        Assert.Equal("""{"Sumora":{"version":"1.4.0","title":"New","newFeatures":"Faster"}}""", json);
        Assert.Equal("Faster", JsonRecords.Read<VersionAnswer>(json, TestRecordsJson.Default, null)!.Sumora!.newFeatures);
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonRecordsTests.LevelRecord))]
[JsonSerializable(typeof(JsonRecordsTests.VersionAnswer))]
internal sealed partial class TestRecordsJson : JsonSerializerContext;
