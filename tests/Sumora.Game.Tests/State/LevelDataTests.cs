/*
 * Tests how the seven level files become lists of playable problem codes. Most tests put JSON
 * texts in a dictionary under the levels' resource paths, change one entry and run
 * LevelData.LoadAll, then check the records and the log together. A missing file ends the loading
 * pass, while a code that cannot be played is left out and its level stays. Further tests hold the
 * tile rule against the templates the game registers and load the files that ship with the game.
 */
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform.App;

namespace Sumora.Game.Tests.State;

public class LevelDataTests
{
    /// <summary>
    /// Notes a path before looking it up, so requests for missing files are counted as well. An
    /// unknown path gives null, which the loader treats as a missing file.
    /// </summary>
    private sealed class MemoryResources(Dictionary<string, string> texts) : IResources
    {
        public List<string> Asked { get; } = [];
        public string? LoadText(string path)
        {
            Asked.Add(path);
            return texts.GetValueOrDefault(path);
        }
        public string? FindFile(string path) => null;
    }

    // One playable code per level: n + 0 + 0 …, with as many operands as the level shows.
    private static string Level(int n)
    {
        var count = LevelRules.OperandCount(n);
        // Names the operands a, b, c and so on. Level 3, which shows three operands, gives "a + b
        // + c" with the operands "3,0,0".
        var form = string.Join(" + ", Enumerable.Range(0, count).Select(i => ((char)('a' + i)).ToString()));
        var operands = string.Join(",", Enumerable.Range(0, count).Select(i => i == 0 ? n : 0));
        // The target equals the level number, which lets a test see which file a record came from.
        // The additional "Other" property shows that unknown properties do not disturb loading.
        return $$"""{"ProblemCodes":[["{{n}}","{{form}}","{{operands}}"]],"Other":1}""";
    }

    /// <summary>
    /// Tests remove or overwrite one entry of this set, so any difference in the result comes from
    /// that level.
    /// </summary>
    private static Dictionary<string, string> AllLevels() =>
        Enumerable.Range(1, 7).ToDictionary(LevelData.ResourcePath, Level);

    [Fact]
    public void LoadsTheSevenLevelsInOrder()
    {
        var resources = new MemoryResources(AllLevels());
        var log = new ListLogger();
        var records = LevelData.LoadAll(resources, log);
        Assert.Equal(7, records.Count);
        for (var n = 1; n <= 7; n++) Assert.Equal(n.ToString(), records[n - 1].ProblemCodes[0][0]);
        Assert.Equal("DataFiles/Lv1data", resources.Asked[0]);
        Assert.Equal("DataFiles/Lv7data", resources.Asked[6]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AMissingLevelEndsThePassWithOneMessage()
    {
        var texts = AllLevels();
        texts.Remove(LevelData.ResourcePath(4));
        var resources = new MemoryResources(texts);
        var log = new ListLogger();
        var records = LevelData.LoadAll(resources, log);
        Assert.Equal(3, records.Count);
        // Levels 1 to 3 load, the fourth is asked for and missing, and levels 5 to 7 are not tried
        // any more.
        Assert.Equal(4, resources.Asked.Count);
        var line = Assert.Single(log.Lines);
        Assert.Contains("Lv4data", line.Message);
    }

    /// <summary>
    /// A count of -1 means the text must be refused with an error. An empty list is valid, but a
    /// lower-case property name, a null list, a number where a string belongs, and JSON that is cut
    /// off are not.
    /// </summary>
    [Theory]
    [InlineData("""{"ProblemCodes":[]}""", 0)]
    [InlineData("""{"ProblemCodes":[["3","a + b","1,2"],["1","a - b","3,2"]]}""", 2)]
    [InlineData("""{"problemCodes":[["3","a + b","1,2"]]}""", -1)]
    [InlineData("""{"ProblemCodes":null}""", -1)]
    [InlineData("""{"ProblemCodes":[[3,"a + b","1,2"]]}""", -1)]
    [InlineData("""{"ProblemCodes":[["3","a + b","1,2"]""", -1)]
    [InlineData("null", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void ParsesLevelTexts(string? json, int codes)
    {
        var record = LevelData.Parse(json, out var error);
        if (codes < 0)
        {
            Assert.Null(record);
            Assert.NotEmpty(error);
        }
        else
        {
            Assert.NotNull(record);
            Assert.Equal(codes, record.ProblemCodes.Count);
        }
    }

    // level, code, whether the game keeps it, a word the log line carries when it does not
    [Theory]
    [InlineData(1, """["10","a + b","7,3"]""", true, "")]
    [InlineData(2, """["40","a + b","20,20"]""", true, "")]
    [InlineData(1, """["10","a + b"," 7, 3 "]""", true, "")]
    [InlineData(1, """["10","a + b","7,3","extra"]""", true, "")]
    [InlineData(1, """["28","a + b","7,21"]""", false, "'21' has no number tile")]
    [InlineData(1, """["10","a + b","07,3"]""", false, "'07' has no number tile")]
    [InlineData(3, """["10","a + b * c","7,3,100"]""", false, "'100' has no number tile")]
    [InlineData(3, """["10","a + b","7,3"]""", false, "2 operands where level 3 shows 3")]
    [InlineData(1, """["10","a + b","7,-3"]""", false, "not a non-negative whole number")]
    [InlineData(1, """["x","a + b","7,3"]""", false, "not a 32-bit whole number")]
    [InlineData(1, """["10","a % b","7,3"]""", false, "unusable token")]
    [InlineData(1, """["10","a + b"]""", false, "needs a target")]
    public void CodesThatCannotBeQuestionsAreLeftOutAndLogged(int level, string code, bool kept, string reason)
    {
        // The neighbouring codes must themselves be playable at the level under test. Level 3
        // needs three operands, and 2 + 3 * 4 = 14 holds with multiplication done first.
        string[] good = level >= 3 ? ["14", "a + b * c", "2,3,4"] : ["9", "a + b", "4,5"];
        var goodJson = "[" + string.Join(",", good.Select(t => $"\"{t}\"")) + "]";
        var texts = AllLevels();
        // The code under test stands between two good ones, which shows that loading carries on
        // after a bad code. It also fixes the log text: one bad code of three, at zero-based index
        // 1.
        texts[LevelData.ResourcePath(level)] = $$"""{"ProblemCodes":[{{goodJson}},{{code}},{{goodJson}}]}""";
        var log = new ListLogger();

        var records = LevelData.LoadAll(new MemoryResources(texts), log);

        Assert.Equal(7, records.Count);
        Assert.Equal(kept ? 3 : 2, records[level - 1].ProblemCodes.Count);
        if (kept)
        {
            Assert.Empty(log.Lines);
            return;
        }
        // Both survivors must be the good code, so the right entry was removed and not merely one
        // of the three.
        Assert.All(records[level - 1].ProblemCodes, c => Assert.Equal(good, c));
        var line = Assert.Single(log.Lines);
        Assert.Contains($"Lv{level}data", line.Message);
        Assert.Contains("1 of 3", line.Message);
        Assert.Contains("code 1", line.Message);
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void ALevelWithNoPlayableCodeIsEmptyAndRunsThatNeedItAreRefused()
    {
        var texts = AllLevels();
        // Builds 400 codes with operands 21 to 420. The arithmetic is right, for instance 1 + 21 *
        // 1 = 22, so the missing number tile is the sole reason for refusal.
        var bad = string.Join(",", Enumerable.Range(21, 400).Select(n => $$"""["{{n + 1}}","a + b * c","1,{{n}},1"]"""));
        texts[LevelData.ResourcePath(3)] = $$"""{"ProblemCodes":[{{bad}}]}""";
        var log = new ListLogger();

        var records = LevelData.LoadAll(new MemoryResources(texts), log);

        Assert.Equal(7, records.Count);
        Assert.Empty(records[2].ProblemCodes);
        // A level gets one summary line however many of its codes are dropped, so 400 bad codes do
        // not flood the log.
        var line = Assert.Single(log.Lines);
        Assert.Contains("400 of 400", line.Message);
        // A ranked run is refused because of the empty level 3, and the result names that level.
        // Practice looks at the requested level, so level 4 gives null and may start.
        Assert.Equal(3, LevelAvailability.MissingForRanked(records));
        Assert.Equal(3, LevelAvailability.MissingForPractice(records, 3));
        Assert.Null(LevelAvailability.MissingForPractice(records, 4));
    }

    [Fact]
    public void ALongUnplayableCodeIsQuotedInTheLogOnlyInPart()
    {
        var texts = AllLevels();
        // An operand of 100,000 digits would make a huge log line if it were quoted whole. The
        // message must stay within 400 characters.
        var operand = new string('7', 100_000);
        texts[LevelData.ResourcePath(1)] = $$"""{"ProblemCodes":[["9","a + b","4,5"],["1","a + b","1,{{operand}}"]]}""";
        var log = new ListLogger();

        LevelData.LoadAll(new MemoryResources(texts), log);

        var line = Assert.Single(log.Lines);
        Assert.Contains("1 of 2", line.Message);
        Assert.InRange(line.Message.Length, 1, 400);
    }

    // The loading pass decides by rule which operands have a tile; the rule must name exactly the
    // number templates the game registers.
    [Fact]
    public void TheTileRuleNamesExactlyTheRegisteredNumberTemplates()
    {
        using var h = new Scenes.GameHarness();
        // The numbers run past the largest tile, so both sides of the limit are compared. The odd
        // spellings check that the rule goes by the written text: "07" must get the same verdict
        // as the template lookup gives it.
        string[] texts = [.. Enumerable.Range(0, 40).Select(n => n.ToString()), "07", "00", "+5", "-1", " 5", ""];
        Assert.All(texts, t => Assert.Equal(h.Engine.HasTemplate(Sumora.Game.Play.Gameplay.NumberTemplate(t)), LevelRules.HasNumberTile(t)));
    }

    [Fact]
    public void ShippedFilesLoadThroughFileResources()
    {
        // Reads the real files from the Data folder beside the test binaries, so they must be
        // copied there by the build.
        var resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data"));
        var records = LevelData.LoadAll(resources, new ListLogger());
        Assert.Equal(7, records.Count);
        // Counts what is left after filtering, so a shipped file with too many unplayable codes
        // fails here.
        Assert.All(records, r => Assert.True(r.ProblemCodes.Count >= 300));
    }
}
