using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Tests.Scenes;

/// <summary>
/// The round takes an answer exactly when the acceptance rule does: tiles are dragged into the
/// slots of a real play scene, and what the scene decided is set beside what the rule says of the
/// same expression, written here from the tiles and the form.
/// </summary>
public class AcceptanceTests
{
    public static TheoryData<string, int, string[], string[], bool, bool> Cases => new()
    {
        // mode, level, problem code, the tiles put into the slots, the clock runs out as the last one lands, accepted
        { GameController.NumbersMode, 1, ["10", "a + b", "7,3"], ["7", "3"], false, true },
        { GameController.NumbersMode, 1, ["10", "a + b", "7,3"], ["9", "1"], false, true },
        { GameController.NumbersMode, 1, ["10", "a + b", "7,3"], ["3", "3"], false, false },
        { GameController.NumbersMode, 1, ["10", "a + b", "7,3"], ["7", "3"], true, false },
        { GameController.NumbersMode, 1, ["3", "a / b", "7,2"], ["7", "2"], false, false },
        { GameController.NumbersMode, 1, ["0", "a / b", "5,0"], ["5", "0"], false, false },
        { GameController.NumbersMode, 1, ["-3", "a - b", "2,5"], ["2", "5"], false, true },
        { GameController.NumbersMode, 3, ["7", "a / b * c", "7,2,2"], ["7", "2", "2"], false, true },
        { GameController.NumbersMode, 3, ["14", "a + b * c", "2,3,4"], ["4", "3", "2"], false, false },
        { GameController.SignsMode, 3, ["14", "a + b * c", "2,3,4"], ["+", "*"], false, true },
        { GameController.SignsMode, 3, ["14", "a + b * c", "2,3,4"], ["*", "+"], false, false },
        { GameController.SignsMode, 3, ["6", "a + b + c", "2,2,2"], ["*", "+"], false, true },
        { GameController.SignsMode, 1, ["4", "a / b", "8,2"], ["/"], false, true },
        { GameController.SignsMode, 1, ["4", "a / b", "7,2"], ["/"], false, false },
        { GameController.SignsMode, 1, ["4", "a / b", "8,2"], ["/"], true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_round_accepts_what_the_acceptance_rule_accepts(string mode, int level, string[] code, string[] fill, bool lastMoment, bool accepted)
    {
        using var h = new GameHarness();
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [code] }).ToList();
        GameController.dataLoaded = true;
        var gp = h.StartRun(mode, practice: true, level: level);
        h.WaitForQuestion(gp);
        var slots = Gameplay.slots.ToList();
        Assert.Equal(fill.Length, slots.Count);

        var used = new HashSet<GameObject>();
        for (var i = 0; i < fill.Length; i++)
        {
            var tile = TileFor(h, mode, fill[i], used);
            gp.timeRemaining = 5;
            h.Drag(tile, slots[i]);
        }
        if (lastMoment)
        {
            // The slots publish their tiles after the controller's step of the frame the last one
            // lands in; the controller sees the full expression in the next frame, which is given
            // half a frame of time: the clock reaches 0 in the frame the attempt is checked.
            Assert.True(Gameplay.filledSlots.Count == slots.Count && !gp.justAnswered, "The attempt was checked before the clock could be set to run out.");
            gp.timeRemaining = h.Driver.Delta / 2;
            h.Driver.Step();
        }
        else
        {
            // A slot may publish its tile after the controller's step of the same frame.
            for (var i = 0; i < 3 && !gp.justAnswered; i++)
            {
                gp.timeRemaining = 5;
                h.Driver.Step();
            }
        }
        var timeAtCheck = gp.timeRemaining;

        var attempt = WrittenAttempt(mode, code, fill);
        var target = int.Parse(code[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(accepted, AttemptCheck.IsAccepted(attempt, target, timeAtCheck));
        Assert.Equal(AttemptCheck.IsAccepted(attempt, target, timeAtCheck), gp.justAnswered);
    }

    /// <summary>The expression as the player sees it filled in: the tiles between the given operators, or the given operands between the tiles.</summary>
    private static string WrittenAttempt(string mode, string[] code, string[] fill)
    {
        var operators = code[1].Split(' ').Where((_, i) => i % 2 == 1).ToArray();
        var operands = code[2].Split(',');
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < operands.Length; i++)
        {
            if (i > 0) text.Append(mode == GameController.NumbersMode ? operators[i - 1] : fill[i - 1]);
            text.Append(mode == GameController.NumbersMode ? fill[i] : operands[i]);
        }
        return text.ToString();
    }

    /// <summary>A tile of that value or sign lying on its table; a number the question did not lay out is added to the table.</summary>
    private static GameObject TileFor(GameHarness h, string mode, string value, HashSet<GameObject> used)
    {
        var numbers = mode == GameController.NumbersMode;
        var name = numbers ? TileName.OfNumber(value) : TileName.OfSign(Sign.OfSymbol(value)!);
        var table = numbers ? Gameplay.numsOnTable : Gameplay.signsOnTable;
        var tableName = numbers ? NumberScript.NumbersTableName : SignTileScript.SignsTableName;
        var tile = table.FirstOrDefault(t => t.Name == name && !used.Contains(t) && t.Parent?.Name == tableName);
        if (tile == null)
        {
            Assert.True(numbers, $"The question laid out no free '{name}' tile.");
            tile = h.Engine.Instantiate(Gameplay.NumberTemplate(value))!;
            Gameplay.numsOnTable.Add(tile);
            h.Driver.Step(2);
        }
        used.Add(tile);
        return tile;
    }
}
