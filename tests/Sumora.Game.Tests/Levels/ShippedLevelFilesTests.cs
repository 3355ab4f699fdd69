/*
 * Checks the level files that ship with the game, and the LevelChecker and LevelGenerator behind
 * them. The shipped files must pass the checker and equal what the generator makes from its
 * default seed, so a change to the generator's output fails here until the files are written
 * again. Small broken files then show that the checker reports each kind of problem, since a
 * checker that found nothing would let the first test pass for any file.
 */
using Sumora.Game.State;
using Sumora.LevelGen;

namespace Sumora.Game.Tests.Levels;

public class ShippedLevelFilesTests
{
    private static string ShippedFile(int level) =>
        Path.Combine(AppContext.BaseDirectory, "Data", "DataFiles", LevelGenerator.FileName(level));

    /// <summary>
    /// Levels count from 1, and a higher LevelCount adds its row by itself.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelData.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void ShippedFileMeetsEveryRule(int level)
    {
        var problems = LevelChecker.Check(level, File.ReadAllText(ShippedFile(level)), out var stats);
        Assert.Empty(problems);
        Assert.NotNull(stats);
        Assert.True(stats.Count >= CodeRules.MinimumCodes);
    }

    [Fact]
    public void GeneratorReproducesTheShippedFilesByteForByte()
    {
        var generated = LevelGenerator.GenerateAll(LevelGenerator.DefaultSeed);
        // The generated list counts from 0, so level 1 is at index 0.
        for (var level = 1; level <= LevelData.LevelCount; level++)
            Assert.True(generated[level - 1] == File.ReadAllText(ShippedFile(level)), $"level {level} differs from its shipped file");
    }

    // Each fixture breaks one rule; the checker must name it.
    [Theory]
    [InlineData(3, "[\"14\", \"a + b * c\", \"2,3,4\"]", "")]
    [InlineData(3, "[\"15\", \"a + b * c\", \"2,3,4\"]", "differs from the value")]
    [InlineData(3, "[\"9\", \"a + b\", \"4,5\"]", "operands, level 3 needs 3")]
    [InlineData(1, "[\"7\", \"a / b * c\", \"7,2,2\"]", "operands, level 1 needs 2")]
    [InlineData(3, "[\"7\", \"a / b * c\", \"7,2,2\"]", "not whole")]
    [InlineData(3, "[\"0\", \"a / b + c\", \"7,0,0\"]", "not whole")]
    [InlineData(3, "[\"12\", \"a + b + c\", \"2,10,0\"]", "outside the pool")]
    [InlineData(4, "[\"32\", \"a + b + c\", \"2,10,20\"]", "")]
    [InlineData(3, "[\"14\", \"b + a * c\", \"2,3,4\"]", "letters a to e")]
    [InlineData(7, "[\"10\", \"a + b + c + d + e\", \"2,2,2,2,2\"]", "distinct operands")]
    [InlineData(7, "[\"6\", \"a + b + c + d + e\", \"1,2,3,0,0\"]", "distinct operators")]
    [InlineData(5, "[\"6\", \"a + b + c - d\", \"1,2,3,0\"]", "")]
    [InlineData(3, "[\"x\", \"a + b * c\", \"2,3,4\"]", "not a 32-bit whole number")]
    [InlineData(1, "[\"10\", \"a + b\", \"07,3\"]", "'07' has no number tile")]
    public void CheckerNamesTheBrokenRule(int level, string code, string expected)
    {
        // A file with one code also breaks rules for the whole file, such as the least number of
        // codes, so only problems of code 0 are kept. For example 7 / 2 * 2 comes to 7, but its
        // first step gives 3.5 and must be reported as not whole.
        var problems = LevelChecker.Check(level, $"{{\"ProblemCodes\":[{code}]}}", out _)
            .Where(p => p.Contains(", code 0"))
            .ToList();
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected));
    }

    [Fact]
    public void CheckerFindsDuplicatesTooFewCodesAndPoorMixes()
    {
        // One file breaks three rules: its two codes are equal, 2 is below 300, and neither code
        // uses division.
        var file = LevelGenerator.ToJson([ProblemCode.Parse(["14", "a + b * c", "2,3,4"]), ProblemCode.Parse(["14", "a + b * c", "2,3,4"])]);
        var problems = LevelChecker.Check(3, file, out _);
        Assert.Contains(problems, p => p.Contains("appears twice"));
        Assert.Contains(problems, p => p.Contains("needs at least 300"));
        Assert.Contains(problems, p => p.Contains("operator /"));
        // JSON that is cut off must come back as a problem, not as an exception.
        Assert.NotEmpty(LevelChecker.Check(3, "{\"ProblemCodes\":", out _));
    }

    [Fact]
    public void AnotherSeedGivesOtherValidFiles()
    {
        var codes = LevelGenerator.Generate(5, 7);
        var text = LevelGenerator.ToJson(codes);
        // Without this check, a generator that ignored its seed would pass as well.
        Assert.NotEqual(File.ReadAllText(ShippedFile(5)), text);
        Assert.Empty(LevelChecker.Check(5, text, out _));
    }
}
