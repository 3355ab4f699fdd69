/*
 * Starts practice runs through GameHarness and compares the objects a question builds with the
 * problem code it was drawn from. Each test waits for a question, parses the code if it needs the
 * expected values, then reads the row from gp.expItems and the slots and tiles from static lists
 * on Gameplay. Those lists describe the question now on screen, so they are read after
 * WaitForQuestion and before the next pass. The Pass button is the way to a new question without
 * answering.
 */
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

/// <summary>What a question puts on the screen at each level: the expression row, its slots, the tiles and the time.</summary>
public class QuestionLayoutTests
{
    /// <summary>
    /// Strips the copy naming that an instantiated object carries, so a tile compares as its
    /// template's name, such as "plus", and a slot as "numberSlot".
    /// </summary>
    private static string Name(Platform.GameObject go) => Platform.CopyName.TemplateOf(go.Name).ToString();

    [Theory]
    [InlineData(1, 2, 5, 9, 10)]
    [InlineData(2, 2, 5, 20, 10)]
    [InlineData(3, 3, 10, 9, 20)]
    [InlineData(4, 3, 10, 20, 20)]
    [InlineData(5, 4, 10, 9, 40)]
    [InlineData(6, 4, 10, 20, 40)]
    [InlineData(7, 5, 10, 9, 60)]
    public void A_numbers_question_shows_its_operators_between_slots_and_the_operands_among_extra_tiles(int level, int operands, int tiles, int poolMax, float seconds)
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: level);
        var extrasSeen = new List<int>();
        var operandsLast = 0;
        for (int q = 0; q < 4; q++)
        {
            h.WaitForQuestion(gp);
            var problem = ProblemCode.Parse(Gameplay.currentProblem);
            Assert.Equal(level, Gameplay.currentLevel);
            Assert.Equal(seconds, Gameplay.levelTime);
            Assert.Equal(problem.Target.ToString(), gp.targetText!.Text);

            var row = gp.expItems.Select(Name).ToList();
            // The row starts and ends with a slot: level 3 has 3 operands, so 2 operators and 5
            // items, slot, sign, slot, sign, slot.
            var expected = new List<string> { "numberSlot" };
            foreach (var op in problem.Operators.Take(operands - 1)) expected.AddRange([Sign.OfSymbol(op)!.Word, "numberSlot"]);
            Assert.Equal(expected, row);
            Assert.Equal(operands, Gameplay.slots.Count);
            // Slots fit a number tile; the operators are the small fixed signs.
            var slotSize = new System.Numerics.Vector2(Sumora.Game.Scenes.TileTemplates.NumberTileSize);
            var signSize = new System.Numerics.Vector2(Sumora.Game.Scenes.TileTemplates.FixedSignSize);
            Assert.All(gp.expItems, i => Assert.Equal(Name(i) == "numberSlot" ? slotSize : signSize, i.Transform.Size));

            var values = Gameplay.numsOnTable.Select(t => int.Parse(Name(t))).ToList();
            Assert.Equal(tiles, values.Count);
            // The list and the table in the scene must agree, so a tile left over from a passed
            // question would show here.
            Assert.Equal(tiles, h.Engine.Find(NumberScript.NumbersTableName)!.ChildCount);
            // At level 1 this skips 5 - 2 = 3 tiles and compares the last two with the operands in
            // their order.
            if (values.Skip(tiles - operands).SequenceEqual(problem.Operands.Take(operands))) operandsLast++;
            // Remove takes out one tile per operand, so an operand that occurs twice needs two
            // tiles. What stays in values are the extra numbers.
            foreach (var o in problem.Operands.Take(operands)) Assert.True(values.Remove(o), $"The operand {o} has no tile.");
            Assert.All(values, v => Assert.InRange(v, 0, poolMax));
            // Level 2 adds 5 - 2 = 3 extras a question, 12 over the four, and one above 9 is
            // enough for the check after the loop.
            extrasSeen.AddRange(values);
            // No pass after the last question: the run has three passes, just enough for four
            // questions.
            if (q < 3) h.Driver.Click(h.Engine.Find("Pass button")!);
        }
        // The even levels draw from 0 to 20, and do reach past 9.
        Assert.Equal(poolMax == 20, extrasSeen.Any(v => v > 9));
        // The tiles are shuffled: the operands do not simply follow the extra numbers.
        Assert.True(operandsLast < 4, "The operands' tiles came last, in order, in every question.");
    }

    /// <summary>
    /// There is one set of four signs per slot, so sets is operands - 1: level 7 has 5 operands, 4
    /// slots and 16 sign tiles.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 7)]
    [InlineData(2, 2, 1, 7)]
    [InlineData(3, 3, 2, 15)]
    [InlineData(4, 3, 2, 15)]
    [InlineData(5, 4, 3, 25)]
    [InlineData(6, 4, 3, 25)]
    [InlineData(7, 5, 4, 40)]
    public void A_signs_question_shows_its_operands_between_slots_and_a_set_of_signs_per_slot(int level, int operands, int sets, float seconds)
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.SignsMode, practice: true, level: level);
        var orders = new HashSet<string>();
        for (int q = 0; q < 3; q++)
        {
            h.WaitForQuestion(gp);
            var problem = ProblemCode.Parse(Gameplay.currentProblem);
            Assert.Equal(seconds, Gameplay.levelTime);

            // Here the row starts and ends with a number: level 3 gives operand, slot, operand,
            // slot, operand.
            var expected = new List<string> { problem.OperandTexts[0] };
            foreach (var o in problem.OperandTexts.Skip(1).Take(operands - 1)) expected.AddRange(["numberSlot", o]);
            Assert.Equal(expected, gp.expItems.Select(Name));
            Assert.Equal(operands - 1, Gameplay.slots.Count);
            // The fixed numbers of the row are drawn at 100 by 100; the slots fit a sign tile.
            var slotSize = new System.Numerics.Vector2(Sumora.Game.Scenes.TileTemplates.SignTileSize);
            Assert.All(gp.expItems, i => Assert.Equal(Name(i) == "numberSlot" ? slotSize : new System.Numerics.Vector2(100, 100), i.Transform.Size));

            var signs = Gameplay.signsOnTable.Select(Name).ToList();
            Assert.Equal(4 * sets, signs.Count);
            Assert.Equal(4 * sets, h.Engine.Find(SignTileScript.SignsTableName)!.ChildCount);
            for (int s = 0; s < sets; s++)
            {
                // Sorting the four names makes the check independent of the shuffle, while cutting
                // the list in fours proves that each set is complete by itself.
                Assert.Equal(["divide", "minus", "plus", "times"], signs.Skip(4 * s).Take(4).Order());
                // The unsorted order is kept. Level 1 has one set a question, so three orders are
                // compared in the end.
                orders.Add(string.Join(" ", signs.Skip(4 * s).Take(4)));
            }
            if (q < 2) h.Driver.Click(h.Engine.Find("Pass button")!);
        }
        // Each set is shuffled anew.
        Assert.True(orders.Count > 1, "Every set of signs came in the same order.");
    }

    [Theory]
    [InlineData(GameController.NumbersMode)]
    [InlineData(GameController.SignsMode)]
    public void Operands_written_with_spaces_get_their_tiles(string mode)
    {
        using var h = new GameHarness();
        // Seven equal records give every level the same code, 4 + 5 * 3 = 19, with uneven spaces
        // around the operands. They have to be in place before the run starts.
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [["19", "a + b * c", "4, 5 ,3"]] }).ToList();
        GameController.dataLoaded = true;
        var gp = h.StartRun(mode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        // Number tiles are shuffled among extras, so only their presence is checked; in signs mode
        // the operands stand in the row in a fixed order.
        if (mode == GameController.NumbersMode)
            foreach (var o in new[] { "4", "5", "3" }) Assert.Contains(Gameplay.numsOnTable, t => Name(t) == o);
        else
            Assert.Equal(["4", "numberSlot", "5", "numberSlot", "3"], gp.expItems.Select(Name));
        h.Solve();
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 10), "The question could not be answered.");
    }
}
