/*
 * Checks what the player is shown or hears at three moments of a run. The first test replaces the
 * problem data with one known problem and loses it, the second ends a run directly with chosen
 * points, and the third samples a tile's position frame by frame while the table closes a gap.
 * Overlap serves that last test as its measure of two tiles crossing.
 */
using System.Numerics;
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform.Animation;

namespace Sumora.Game.Tests.Scenes;

/// <summary>Feedback a player cannot miss: the answer of a lost question, a new record, tiles that glide.</summary>
public class FeedbackTests
{
    /// <summary>
    /// The code gives target, form and operands; the card must join them with printed signs, so "a
    /// * b + c" with 3,5,5 reads 3 × 5 + 5 = 20.
    /// </summary>
    [Theory]
    [InlineData(GameController.NumbersMode, 1, new[] { "10", "a + b", "7,3" }, "7 + 3 = 10")]
    [InlineData(GameController.SignsMode, 3, new[] { "20", "a * b + c", "3,5,5" }, "3 \u00D7 5 + 5 = 20")]
    [InlineData(GameController.NumbersMode, 7, new[] { "6", "a / b - c * d + e", "8,2,1,3,5" }, "8 \u00F7 2 \u2212 1 \u00D7 3 + 5 = 6")]
    public void Time_up_shows_the_questions_own_solution_in_its_card(string mode, int level, string[] code, string shown)
    {
        using var h = new GameHarness();
        // All seven entries hold the same single problem, so the question is known whichever level
        // is played.
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [code] }).ToList();
        GameController.dataLoaded = true;
        var gp = h.StartRun(mode, practice: true, level: level);
        h.WaitForQuestion(gp);
        Assert.True(h.Driver.StepUntil(() => gp.ansIncorrect!.ActiveSelf, 60 * 70), "The question was not lost.");
        Assert.Equal(shown, gp.ansSolution!.Text);
        Assert.True(gp.ansSolution.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Only more points than the record count: 55 against 40 is celebrated, 55 against 55 is not.
    /// </summary>
    [Theory]
    [InlineData(40, 55, true)]
    [InlineData(55, 55, false)]
    [InlineData(70, 55, false)]
    public void A_ranked_run_that_beats_the_record_points_is_celebrated(int record, int run, bool celebrated)
    {
        using var h = new GameHarness();
        GameController.useEffects = true;
        GameController.numbersPts = record;
        var gp = h.StartRun(GameController.NumbersMode, practice: false);
        GameController.currNumbersPts = run;
        // Ends the run without playing it, so the points set just above are the ones compared with
        // the record.
        gp.OnGameOver();
        h.Driver.Step();
        var go = gp.gameOverMenu!.GetComponent<GameOver>()!;
        Assert.Equal(celebrated, go.newRecordBadge!.ActiveInHierarchy);
        Assert.Equal(celebrated, go.newRecordBadge.GetComponent<Animator>()!.IsPlaying);
        Assert.Equal(celebrated && GameController.useEffects, go.newRecordBadge.GetComponent<Sumora.Platform.Audio.AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Tiles_glide_to_their_new_places_when_one_leaves_the_table_and_a_wrapping_one_slides_in()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        var table = h.Engine.Find(NumberScript.NumbersTableName)!;
        var second = table.GetChild(1);
        // Rows hold five tiles, so index 5 is the first of the second row. Both places are noted
        // before the tap, as the table rearranges itself afterwards.
        var sixth = table.GetChild(5);
        Vector2 from = second.Transform.Position, wrapFrom = sixth.Transform.Position;
        h.Driver.Tap(table.GetChild(0));
        // Drawn between its old and new place for a few frames, never on top of another tile.
        var path = new List<Vector2>();
        for (int i = 0; i < 6; i++)
        {
            path.Add(second.Transform.Position);
            // Up to 4 units of shared height are tolerated, so tiles that merely brush each other
            // do not fail the test.
            foreach (var other in table.Children)
                if (other != second) Assert.False(Overlap(other.Transform.WorldRect, second.Transform.WorldRect) > 4, "Two tiles crossed.");
            h.Driver.Step();
        }
        h.Driver.StepSeconds(TableGlide.Seconds + 0.1);
        var to = second.Transform.Position;
        Assert.True(to.X < from.X, "The tile did not move along its row.");
        // A tile that jumped would only ever be seen at its old or new place; one sample strictly
        // between them, by more than a unit, proves the glide.
        Assert.Contains(path, p => p.X < from.X - 1 && p.X > to.X + 1);
        Assert.True(path.Zip(path.Skip(1)).All(s => s.Second.X <= s.First.X), "The glide went back and forth.");
        // The first tile of the second row went up to the end of the first.
        Assert.True(sixth.Transform.Position.Y < wrapFrom.Y);
        // With the tapped tile gone, index 3 is the former fifth tile and the sixth follows it at
        // index 4, so both must share the first row's height.
        Assert.Equal(table.GetChild(3).Transform.Position.Y, sixth.Transform.Position.Y);
    }

    /// <summary>
    /// Gives the height of the shared region, not its area, and 0 when the widths only touch or lie
    /// apart. Tiles spanning 0 to 100 and 90 to 190 across, both 0 to 80 down, share a width of 10
    /// and give 80.
    /// </summary>
    private static float Overlap(Sumora.Platform.RectF a, Sumora.Platform.RectF b) =>
        Math.Max(0, Math.Min(a.Right, b.Right) - Math.Max(a.Left, b.Left)) is var w && w > 0
            ? Math.Max(0, Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Top, b.Top)) : 0;
}
