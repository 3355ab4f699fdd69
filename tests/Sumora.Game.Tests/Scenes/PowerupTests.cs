/*
 * Checks what the reveal, discard and pass controls of a run spend, which tiles they move or
 * destroy, and when they refuse. Run fixes the question to one problem code and sets the stock in
 * GameController's static counters before the run starts, then returns the harness, the run and
 * the bar. A test clicks the bar's buttons, steps a frame or two so the effect can be seen, and
 * compares the counters, the slots and the tiles left on the table. Tiles are compared by value,
 * because the names of copies carry more than that.
 */
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Tests.Scenes;

public class PowerupTests
{
    /// <summary>A run whose every question at <paramref name="level"/> is the one problem code given.</summary>
    private static (GameHarness, Gameplay, PowerupsMenu) Run(string mode, int level, string[] code, int reveals = 5, int discards = 5)
    {
        // The caller has to dispose this harness. With the default stock of five, a count of 4
        // later means that exactly one was spent.
        var h = new GameHarness();
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [code] }).ToList();
        GameController.dataLoaded = true;
        // The stock is set before the run starts, so the bar is first shown with these counts.
        GameController.numReveals = reveals;
        GameController.numDiscards = discards;
        var gp = h.StartRun(mode, practice: true, level: level);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        return (h, gp, h.Engine.FindAll<PowerupsMenu>().Single());
    }

    /// <summary>
    /// The table that holds the loose tiles of the mode; tiles in a slot are not among its
    /// children.
    /// </summary>
    private static GameObject Table(GameHarness h, string mode) =>
        h.Engine.Find(mode == GameController.NumbersMode ? NumberScript.NumbersTableName : SignTileScript.SignsTableName)!;

    /// <summary>
    /// Takes a tile's name back to its template, so "9(Clone)" gives "9" and a sign gives its word,
    /// such as "plus".
    /// </summary>
    private static string Value(GameObject tile) => CopyName.TemplateOf(tile.Name).ToString();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Reveal_is_disabled_at_the_first_two_levels_even_with_reveals_in_stock(int level)
    {
        var (h, _, bar) = Run(GameController.NumbersMode, level, ["10", "a + b", "7,3"]);
        using var _ = h;
        Assert.False(bar.revealBtn!.Interactable);
        // The click on the disabled button checks that the refusal goes beyond its look: neither
        // the stock nor the slots may change.
        h.Driver.Click(bar.revealBtn.GameObject);
        h.Driver.Step();
        Assert.Equal(5, GameController.numReveals);
        Assert.Empty(Gameplay.filledSlots);
    }

    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(2, 2, true, true)]
    public void Reveal_and_discard_are_offered_only_with_stock_and_a_touch_without_stock_spends_nothing(int reveals, int discards, bool revealOn, bool discardOn)
    {
        var (h, _, bar) = Run(GameController.NumbersMode, 3, ["14", "a + b + c", "3,3,8"], reveals, discards);
        using var _ = h;
        Assert.Equal((revealOn, discardOn), (bar.revealBtn!.Interactable, bar.discardBtn!.Interactable));
        Assert.Equal((reveals.ToString(), discards.ToString()), (bar.revealsText!.Text, bar.discardsText!.Text));
        var table = Table(h, GameController.NumbersMode);
        // The discard has to come first. It sends placed tiles back to the table, so after a
        // reveal it would empty the slot again and the count of filled slots would be 0.
        h.Driver.Click(bar.discardBtn.GameObject);
        h.Driver.Click(bar.revealBtn.GameObject);
        h.Driver.Step(2);
        Assert.Equal(revealOn ? reveals - 1 : reveals, GameController.numReveals);
        Assert.Equal(discardOn ? discards - 1 : discards, GameController.numDiscards);
        Assert.Equal(revealOn ? 1 : 0, Gameplay.filledSlots.Count);
        // Ten tiles lie on the table at level 3. A reveal moves one into a slot and a discard
        // destroys five, so with both on 10 - 1 - 5 = 4 are left, and with only the discard 5.
        Assert.Equal(10 - (revealOn ? 1 : 0) - (discardOn ? 5 : 0), table.ChildCount);
        Assert.Equal((GameController.numReveals.ToString(), GameController.numDiscards.ToString()), (bar.revealsText!.Text, bar.discardsText!.Text));
    }

    [Fact]
    public void A_level_seven_reveal_places_three_operands_into_their_slots_for_one_reveal()
    {
        var (h, gp, bar) = Run(GameController.NumbersMode, 7, ["13", "a + b - c * d / e", "9,2,4,6,8"]);
        using var _ = h;
        var table = Table(h, GameController.NumbersMode);
        // A tile the player placed goes back to the table first.
        var stray = Gameplay.numsOnTable.First(t => t.Name == "9(Clone)");
        // The 9 belongs in slot 0, while slot 4 wants the 8. Had the reveal left it there, the
        // value check of that slot would fail.
        h.Drag(stray, Gameplay.slots[4]);
        h.Driver.Click(bar.revealBtn!.GameObject);
        h.Driver.Step(2);
        Assert.Equal(4, GameController.numReveals);
        var operands = new[] { "9", "2", "4", "6", "8" };
        // Which three slots are filled is not fixed, so each tile is compared with the operand at
        // the index of its own slot.
        var filled = Gameplay.slots.Where(s => s.ChildCount == 1).ToList();
        Assert.Equal(3, filled.Count);
        foreach (var slot in filled)
            Assert.Equal(operands[Gameplay.slots.IndexOf(slot)], Value(slot.GetChild(0)));
        Assert.Equal(3, Gameplay.filledSlots.Count);
    }

    [Fact]
    public void A_repeated_value_goes_into_its_first_slot_and_a_discard_keeps_both_copies()
    {
        var (h, _, bar) = Run(GameController.NumbersMode, 3, ["14", "a + b + c", "3,3,8"]);
        using var _ = h;
        // Twenty clicks are more than the five reveals in stock. After each of them, paid for or
        // refused, just one tile may be in a slot, so a further reveal never adds a second one.
        for (int i = 0; i < 20; i++)
        {
            h.Driver.Click(bar.revealBtn!.GameObject);
            h.Driver.Step();
            var placed = Gameplay.slots.Where(s => s.ChildCount > 0).ToList();
            var single = Assert.Single(placed);
            Assert.Single(single.Children);
            // A 3 would suit slots 0 and 1 alike; only the first of them is accepted. The 8 has
            // slot 2 alone.
            if (Value(single.GetChild(0)) == "3") Assert.Same(Gameplay.slots[0], single);
            else Assert.Same(Gameplay.slots[2], single);
        }

        var table = Table(h, GameController.NumbersMode);
        h.Driver.Click(bar.discardBtn!.GameObject);
        h.Driver.Step(2);
        var left = table.Children.Select(Value).ToList();
        Assert.Equal(5, left.Count);
        // The last revealed tile is back on the table here, so both 3s and the 8 must be among the
        // five left. The test allows more than two 3s, since a spare tile may show a 3 as well.
        Assert.True(left.Count(v => v == "3") >= 2 && left.Contains("8"));
        Assert.Equal(4, GameController.numDiscards);
    }

    [Fact]
    public void A_first_level_seven_discard_leaves_exactly_the_operands_and_a_second_is_refused()
    {
        var (h, _, bar) = Run(GameController.NumbersMode, 7, ["13", "a + b - c * d / e", "9,2,4,6,8"]);
        using var _ = h;
        var table = Table(h, GameController.NumbersMode);
        h.Driver.Click(bar.discardBtn!.GameObject);
        h.Driver.Step(2);
        // Sorted before comparing, as the order on the table is not what is tested. The values are
        // single digits, so sorting them as text gives the order of the numbers.
        Assert.Equal(new[] { "2", "4", "6", "8", "9" }, table.Children.Select(Value).Order());
        Assert.Equal(4, GameController.numDiscards);

        var tile = table.GetChild(0);
        // With only the five operands left there is nothing to destroy. The refused discard costs
        // nothing, yet it still sends this placed tile back to the table.
        h.Drag(tile, Gameplay.slots[0]);
        h.Driver.Click(bar.discardBtn.GameObject);
        h.Driver.Step(2);
        Assert.Equal(4, GameController.numDiscards);
        Assert.Equal(5, table.ChildCount);
        Assert.Same(table, tile.Parent);
    }

    /// <summary>
    /// The last number is how many signs one reveal places: 1 of 2 at level 3, 2 of 3 at level 5
    /// and 2 of 4 at level 7.
    /// </summary>
    [Theory]
    [InlineData(5, "a * b - c + d", "4,5,9,1", 2)]
    [InlineData(3, "a * b - c", "4,5,9", 1)]
    [InlineData(7, "a * b - c + d / e", "4,5,9,1,1", 2)]
    public void A_signs_reveal_places_its_count_of_the_solution_signs_centred_in_their_slots(int level, string form, string operands, int placed)
    {
        var (h, _, bar) = Run(GameController.SignsMode, level, ["12", form, operands]);
        using var _ = h;
        h.Driver.Click(bar.revealBtn!.GameObject);
        h.Driver.Step(2);
        // The words stand in slot order, so "a * b - c" gives times for slot 0 and minus for slot
        // 1.
        var words = PowerupsMenu.SignWords(ProblemCode.Parse(["12", form, operands])).ToList();
        var filled = Gameplay.slots.Where(s => s.ChildCount == 1).ToList();
        Assert.Equal(placed, filled.Count);
        foreach (var slot in filled)
        {
            Assert.Equal(words[Gameplay.slots.IndexOf(slot)], Value(slot.GetChild(0)));
            Assert.Equal(slot.Transform.WorldRect.Center, slot.GetChild(0).Transform.WorldRect.Center);
        }
        Assert.Equal(placed, Gameplay.filledSlots.Count);
        // Must be empty after the reveal even though fewer signs were placed than the solution
        // has.
        Assert.Empty(bar.solnSigns);
    }

    /// <summary>
    /// The last number is how many tiles stay. In the signs rows it is twice what the solution
    /// needs: four pluses at level 7 leave eight tiles. These rows repeat one sign, so keeping a
    /// single tile of each kind would not be enough.
    /// </summary>
    [Theory]
    [InlineData(GameController.NumbersMode, 1, "a + b", "7,3", 3)]
    [InlineData(GameController.NumbersMode, 5, "a + b - c * d", "9,2,4,6", 5)]
    [InlineData(GameController.SignsMode, 1, "a + b", "7,3", 2)]
    [InlineData(GameController.SignsMode, 3, "a + b + c", "7,3,1", 4)]
    [InlineData(GameController.SignsMode, 5, "a + b + c + d", "7,3,1,1", 6)]
    [InlineData(GameController.SignsMode, 7, "a + b + c + d + e", "7,3,1,1,2", 8)]
    public void A_discard_takes_back_placed_tiles_and_keeps_every_tile_the_solution_needs(string mode, int level, string form, string operands, int left)
    {
        var (h, _, bar) = Run(mode, level, ["12", form, operands]);
        using var _ = h;
        var table = Table(h, mode);
        var numbers = mode == GameController.NumbersMode;
        var needed = numbers ? operands.Split(',').ToList() : PowerupsMenu.SignWords(ProblemCode.Parse(["12", form, operands])).ToList();
        // A tile the solution needs, placed by the player, goes back to the table and is kept.
        var placedTile = table.Children.First(t => Value(t) == needed[0]);
        // Goes into the last slot whether or not it belongs there, so the discard has to judge the
        // tile by its value and not by its slot.
        h.Drag(placedTile, Gameplay.slots[^1]);
        Assert.Same(Gameplay.slots[^1], placedTile.Parent);

        h.Driver.Click(bar.discardBtn!.GameObject);
        h.Driver.Step(2);
        var values = table.Children.Select(Value).ToList();
        Assert.Equal(left, values.Count);
        Assert.Same(table, placedTile.Parent);
        // Remove takes out one copy at a time, so a value needed four times must be on the table
        // four times.
        foreach (var v in needed) Assert.True(values.Remove(v), $"The discard took a tile of {v} the solution needs.");
        Assert.Equal(4, GameController.numDiscards);
    }

    [Fact]
    public void A_signs_discard_at_level_seven_destroys_eight_spare_signs()
    {
        var (h, _, bar) = Run(GameController.SignsMode, 7, ["13", "a + b - c * d / e", "9,2,4,6,8"]);
        using var _ = h;
        var table = Table(h, GameController.SignsMode);
        h.Driver.Click(bar.discardBtn!.GameObject);
        h.Driver.Step(2);
        Assert.Equal(8, table.ChildCount);
        foreach (var w in new[] { "plus", "minus", "times", "divide" }) Assert.Contains(table.Children, t => Value(t) == w);
        // Four of the eight tiles left are more than the solution needs, and still the second
        // discard is refused without cost.
        h.Driver.Click(bar.discardBtn.GameObject);
        h.Driver.Step(2);
        Assert.Equal(8, table.ChildCount);
        Assert.Equal(4, GameController.numDiscards);
    }

    [Fact]
    public void A_reveal_with_fewer_distinct_values_than_its_count_places_what_it_can_for_one_reveal()
    {
        // Five operands but only two distinct values. A level 7 reveal would place three, but each
        // value goes only into its first slot: the 2 into slot 0 and the 5 into slot 4.
        var (h, _, bar) = Run(GameController.NumbersMode, 7, ["13", "a + b + c + d - e", "2,2,2,2,5"]);
        using var _ = h;
        h.Driver.Click(bar.revealBtn!.GameObject);
        h.Driver.Step(2);
        Assert.Equal(4, GameController.numReveals);
        Assert.All(Gameplay.slots, s => Assert.True(s.ChildCount <= 1));
        var placed = Gameplay.slots.Where(s => s.ChildCount == 1).ToList();
        Assert.Equal(2, placed.Count);
        Assert.Contains(Gameplay.slots[0], placed);
        Assert.Contains(Gameplay.slots[4], placed);
    }

    [Fact]
    public void Sign_words_follow_the_form()
    {
        // The words follow the form from left to right, not the order of calculation: times stays
        // second although it is worked out first.
        Assert.Equal(new[] { "plus", "times", "minus" }, PowerupsMenu.SignWords(ProblemCode.Parse(["0", "a + b * c - d", "1,1,1,1"])));
        Assert.Equal(new[] { "divide" }, PowerupsMenu.SignWords(ProblemCode.Parse(["0", "a / b", "1,1"])));
    }

    [Theory]
    [InlineData("Reveal button", true)]
    [InlineData("Discard button", true)]
    [InlineData("Pass button", true)]
    [InlineData("Reveal button", false)]
    [InlineData("Pass button", false)]
    public void Each_control_of_the_bar_clicks_only_while_effects_are_on(string control, bool effects)
    {
        var (h, _, bar) = Run(GameController.NumbersMode, 3, ["14", "a + b + c", "3,3,8"]);
        using var _ = h;
        // Switched after the run has started, so the control has to read the setting at the click
        // and not keep an earlier value.
        GameController.useEffects = effects;
        h.Click(control);
        Assert.Equal(effects, bar.btnSound!.IsPlaying);
    }

    [Fact]
    public void The_last_pass_disables_the_pass_control()
    {
        var (h, gp, bar) = Run(GameController.NumbersMode, 3, ["14", "a + b + c", "3,3,8"]);
        using var _ = h;
        Assert.Equal("3", bar.passesText!.Text);
        // Cut from 3 to 1 so that a single click uses the last pass.
        gp.passes = 1;
        h.Driver.Click(bar.passBtn!.GameObject);
        h.Driver.Step();
        Assert.Equal(0, gp.passes);
        Assert.False(bar.passBtn.Interactable);
        Assert.Equal("0", bar.passesText!.Text);
    }
}
