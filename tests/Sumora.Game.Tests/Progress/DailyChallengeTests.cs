/*
 * Checks that the daily challenge depends on nothing but the date, the mode and the level files.
 * Seed turns date and mode into a number, Levels derives the ten levels from it, and Questions
 * draws a code for each level from the loaded records. Some tests use the shipped files and one
 * uses made-up records, whose codes tell where they were drawn from.
 */
using Sumora.Game.Progress;
using Sumora.Game.State;
using Sumora.Platform.App;

namespace Sumora.Game.Tests.Progress;

public class DailyChallengeTests
{
    private static readonly DateOnly Day = new(2025, 3, 14);

    // Each "player" reads the shipped level files for themselves.
    private static List<SolutionsRecord> ShippedLevels() =>
        LevelData.LoadAll(new FileResources(Path.Combine(AppContext.BaseDirectory, "Data")), new ListLogger());

    /// <summary>
    /// Flattens levels and codes into one text, because the code arrays would otherwise compare by
    /// reference and not by content.
    /// </summary>
    private static string Written(IReadOnlyList<DailyQuestion>? questions) =>
        string.Join(" | ", questions!.Select(q => q.Level + ":" + string.Join(";", q.Code)));

    [Theory]
    [InlineData(GameController.NumbersMode)]
    [InlineData(GameController.SignsMode)]
    public void Two_players_get_the_same_ten_questions_on_one_date_and_others_the_next(string mode)
    {
        // Each call loads the levels anew, so equal results cannot come from a list the two
        // players share.
        var first = DailyChallenge.Questions(Day, mode, ShippedLevels());
        var second = DailyChallenge.Questions(Day, mode, ShippedLevels());
        Assert.Equal(DailyChallenge.QuestionCount, first!.Count);
        Assert.Equal(Written(first), Written(second));
        Assert.NotEqual(Written(first), Written(DailyChallenge.Questions(Day.AddDays(1), mode, ShippedLevels())));
        // No code may come up twice in one day's ten.
        Assert.Equal(first.Count, first.Select(q => string.Join(";", q.Code)).Distinct().Count());
    }

    [Fact]
    public void The_two_modes_have_challenges_of_their_own()
    {
        var levels = ShippedLevels();
        Assert.NotEqual(Written(DailyChallenge.Questions(Day, GameController.NumbersMode, levels)),
            Written(DailyChallenge.Questions(Day, GameController.SignsMode, levels)));
    }

    [Fact]
    public void The_levels_rise_as_a_ranked_run_would_with_every_answer_right()
    {
        // A ranked run stays at level 1 until its 5th right answer and moves to level 2 with it.
        Assert.Equal([1, 1, 1, 1, 1, 2, 2, 2, 2, 2], DailyChallenge.Levels(DailyChallenge.Seed(Day, GameController.NumbersMode)));
        // The questions themselves are checked in the other mode: indexes 0 to 4 are level 1 and
        // the rest level 2.
        Assert.All(DailyChallenge.Questions(Day, GameController.SignsMode, ShippedLevels())!.Select((q, i) => (q, i)),
            p => Assert.Equal(p.i < 5 ? 1 : 2, p.q.Level));
    }

    // Every copy of the game must draw the same day: the seed and the draws are fixed by the
    // game's own code, not by the runtime's hashing or random numbers, and must not change.
    [Fact]
    public void The_seed_of_a_day_and_its_draws_are_fixed()
    {
        // A failure here means that players on different builds would get different questions, so
        // a new expected value is not a harmless update.
        Assert.Equal(0xFB8629BAC5BA847EUL, DailyChallenge.Seed(Day, GameController.NumbersMode));
        // Seven levels of 50 codes numbered level * 100 + index: a drawn 135 is index 35 of level
        // 1, and 209 is index 9 of level 2. The draws thus stay checkable when the shipped files
        // change.
        var records = Enumerable.Range(1, 7).Select(l => new SolutionsRecord
        {
            ProblemCodes = Enumerable.Range(0, 50).Select(i => new[] { (l * 100 + i).ToString(), "a + b", "1,2" }).ToList(),
        }).ToList();
        Assert.Equal("100 | 100 | 100 | 100 | 100 | 200 | 200 | 200 | 200 | 200",
            string.Join(" | ", DailyChallenge.Questions(Day, GameController.NumbersMode, records)!.Select(q => q.Level * 100)));
        Assert.Equal("135 138 123 118 129 242 209 230 249 214",
            string.Join(" ", DailyChallenge.Questions(Day, GameController.NumbersMode, records)!.Select(q => q.Code[0])));
    }

    [Fact]
    public void Without_the_codes_of_a_level_it_needs_there_is_no_challenge()
    {
        var levels = ShippedLevels();
        // Index 1 holds level 2, which the sixth question needs. An empty record and a list that
        // ends before it both give null for the whole challenge, not a shorter one.
        levels[1] = new SolutionsRecord();
        Assert.Null(DailyChallenge.Questions(Day, GameController.NumbersMode, levels));
        Assert.Null(DailyChallenge.Questions(Day, GameController.NumbersMode, levels.Take(1).ToList()));
    }
}
