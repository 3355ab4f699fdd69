using Sumora.Game.State;
using Sumora.Platform.App;

namespace Sumora.Game.Tests.State;

public class LevelDataTests
{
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

    private static string Level(int n) => $$"""{"ProblemCodes":[["{{n}}","a + b","{{n}},0"]],"Other":1}""";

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
        Assert.Equal(4, resources.Asked.Count);
        var line = Assert.Single(log.Lines);
        Assert.Contains("Lv4data", line.Message);
    }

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

    [Fact]
    public void ShippedFilesLoadThroughFileResources()
    {
        var resources = new FileResources(Path.Combine(AppContext.BaseDirectory, "Data"));
        var records = LevelData.LoadAll(resources, new ListLogger());
        Assert.Equal(7, records.Count);
        Assert.All(records, r => Assert.True(r.ProblemCodes.Count >= 300));
    }
}
