/*
 * Sends keys and characters to a running game and checks what they do to the slots, the helper
 * counts and the focus ring. Most tests call Run, which plants one known question, starts a
 * practice run and hands back the harness once the question is up; the countdown test does this by
 * hand because it must act earlier. Input is queued on the driver and takes effect only when a
 * frame is stepped, so a Step comes between typing and asserting. The results are read from static
 * state of Gameplay and GameController.
 */
using Sumora.Game.Keys;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Game.Tests.Scenes;
using Sumora.Platform;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Keys;

public class PlayKeysTests
{
    /// <summary>
    /// Starts a run whose question is the given code, written as target, expression and operands.
    /// The caller owns the returned harness and must dispose of it.
    /// </summary>
    private static (GameHarness H, Gameplay Gp, GameObject Table) Run(string mode, string[] code, bool practice = true)
    {
        var h = new GameHarness();
        // All seven records hold the same single code, so the question is known whichever record
        // and code the run picks. It has to be set before StartRun.
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [code] }).ToList();
        GameController.dataLoaded = true;
        var gp = h.StartRun(mode, practice, level: 3);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        // The table depends on the mode: number tiles lie on one, sign tiles on the other.
        var table = h.Engine.Find(mode == GameController.NumbersMode ? NumberScript.NumbersTableName : SignTileScript.SignsTableName)!;
        return (h, gp, table);
    }

    /// <summary>
    /// 12 + 8 + 5 = 25. The 1 that starts 12 has to wait for a second digit, while 8 and 5 begin no
    /// longer number here and are placed at once.
    /// </summary>
    private static readonly string[] Numbers = ["25", "a + b + c", "12,8,5"];

    [Fact]
    public void The_second_digit_of_a_two_digit_number_places_its_tile_in_the_same_frame()
    {
        var (h, _, _) = Run(GameController.NumbersMode, Numbers);
        using var _ = h;
        var pending = h.Engine.FindAll<PlayKeyboard>().Single().pendingText!;
        h.Driver.Input.Type("1");
        h.Driver.Step();
        // A lone 1 must not be placed yet; it is only shown as pending, followed by an ellipsis.
        Assert.Empty(Gameplay.slots[0].Children);
        Assert.True(pending.GameObject.ActiveInHierarchy);
        Assert.Equal("1\u2026", pending.Text);
        h.Driver.Input.Type("2");
        h.Driver.Step();
        Assert.Equal(TileName.OfNumber("12"), Assert.Single(Gameplay.slots[0].Children).Name);
        Assert.False(pending.GameObject.ActiveInHierarchy);
    }

    /// <summary>Digits by key (the top row of any layout, the keypad with Num Lock off) and by character count once each.</summary>
    [Theory]
    [InlineData(Key.Digit8, "")]
    [InlineData(Key.Keypad8, "")]
    [InlineData(Key.Digit8, "8")]
    [InlineData(null, "8")]
    public void A_digit_counts_once_whether_its_key_its_character_or_both_arrive(Key? key, string typed)
    {
        // Three 8s on the table: an 8 counted twice would fill the second slot too.
        var (h, _, _) = Run(GameController.NumbersMode, ["24", "a + b + c", "8,8,8"]);
        using var _ = h;
        // The rows send the key alone (the typed text is empty), the character alone, or both
        // before the same frame.
        if (key is { } k) h.Driver.Input.PressKey(k);
        h.Driver.Input.Type(typed);
        h.Driver.Step();
        Assert.Equal(TileName.OfNumber("8"), Assert.Single(Gameplay.slots[0].Children).Name);
        Assert.Empty(Gameplay.slots[1].Children);
    }

    [Theory]
    [InlineData("x", "times")]
    [InlineData("*", "times")]
    [InlineData("+", "plus")]
    [InlineData("-", "minus")]
    [InlineData("/", "divide")]
    public void A_typed_sign_places_its_tile(string typed, string word)
    {
        // 3 * 5 + 5 = 20. Minus and divide are not part of this answer, yet they must be placed
        // too: typing a sign does not depend on its being right.
        var (h, _, _) = Run(GameController.SignsMode, ["20", "a * b + c", "3,5,5"]);
        using var _ = h;
        h.Driver.Input.Type(typed);
        h.Driver.Step();
        Assert.Equal(CopyName.Of(word), Assert.Single(Gameplay.slots[0].Children).Name);
    }

    [Fact]
    public void A_keypad_sign_counts_once_with_its_character()
    {
        var (h, _, _) = Run(GameController.SignsMode, ["20", "a * b + c", "3,5,5"]);
        using var _ = h;
        // Key and character arrive before one frame, as a real keypad press gives both; counted
        // twice, the plus would fill the second slot too.
        h.Driver.Input.PressKey(Key.KeypadAdd);
        h.Driver.Input.Type("+");
        h.Driver.Step();
        Assert.Single(Gameplay.slots[0].Children);
        Assert.Empty(Gameplay.slots[1].Children);
    }

    [Fact]
    public void Backspace_sends_back_the_tile_put_in_last_and_the_next_number_fills_its_place()
    {
        // The 8 goes to slot 0 and the 5 to slot 1. After the click and the second 8, slot 0 was
        // filled last, so Backspace must empty slot 0; going by slot position would wrongly take
        // the 5 from slot 1.
        var (h, _, _) = Run(GameController.NumbersMode, Numbers);
        using var _ = h;
        h.Driver.Input.Type("8");
        h.Driver.Step(2);
        h.Driver.Input.Type("5");
        h.Driver.Step(2);
        // The first slot is emptied and filled again: it now holds the tile put in last.
        h.Driver.Click(Gameplay.slots[0].GetChild(0));
        h.Driver.Input.Type("8");
        h.Driver.Step(2);
        h.PressKey(Key.Back);
        Assert.Empty(Gameplay.slots[0].Children);
        Assert.Single(Gameplay.slots[1].Children);
        h.Driver.Input.Type("5");
        h.Driver.Step(2);
        // Slot 0 is filled although slot 2 is empty as well: the gap comes first.
        Assert.Equal(TileName.OfNumber("5"), Gameplay.slots[0].GetChild(0).Name);
    }

    [Theory]
    [InlineData(Key.R, 1, 0, 0)]
    [InlineData(Key.D, 0, 1, 0)]
    [InlineData(Key.P, 0, 0, 1)]
    public void R_D_and_P_use_reveal_discard_and_pass_only_while_they_are_enabled(Key key, int reveals, int discards, int passes)
    {
        var (h, gp, _) = Run(GameController.NumbersMode, Numbers);
        using var _ = h;
        GameController.numReveals = 2;
        GameController.numDiscards = 2;
        // The counts were changed behind the controls' back, so a frame is needed before the key
        // is pressed.
        h.Driver.Step();
        h.PressKey(key);
        h.Driver.Step();
        // A run starts with 3 passes. For R the result is (1, 2, 3): only the count of the pressed
        // key may drop.
        Assert.Equal((2 - reveals, 2 - discards, 3 - passes), (GameController.numReveals, GameController.numDiscards, gp.passes));

        // With nothing left the control is disabled and the key does nothing.
        GameController.numReveals = 0;
        GameController.numDiscards = 0;
        gp.passes = 0;
        h.Driver.Step();
        h.PressKey(key);
        h.Driver.Step();
        Assert.Equal((0, 0, 0), (GameController.numReveals, GameController.numDiscards, gp.passes));
    }

    [Fact]
    public void Keys_wait_through_the_start_countdown()
    {
        using var h = new GameHarness();
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [Numbers] }).ToList();
        GameController.dataLoaded = true;
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 3);
        // Five frames in, the question is not up yet, so both P and 8 arrive during the countdown.
        h.Driver.Step(5);
        h.PressKey(Key.P);
        h.Driver.Input.Type("8");
        h.Driver.Step();
        h.WaitForQuestion(gp);
        h.Driver.Step(2);
        // Checked two frames after the question appears: the early keys must not be kept and
        // applied late.
        Assert.Equal(3, gp.passes);
        Assert.Empty(Gameplay.filledSlots);
    }

    [Fact]
    public void Space_with_the_focus_hidden_by_a_click_shows_it_again_before_it_acts()
    {
        var (h, _, table) = Run(GameController.NumbersMode, Numbers);
        using var _ = h;
        var focus = h.Engine.FindAll<PlayFocus>().Single();
        h.PressKey(Key.Right);
        Assert.True(focus.Visible);
        var focused = focus.Focused!;
        // A click elsewhere (on an empty slot) hides the ring.
        h.Driver.Click(Gameplay.slots[2]);
        Assert.False(focus.Visible);
        h.PressKey(Key.Space);
        Assert.True(focus.Visible);
        // The first Space only brings the ring back, so the tile still lies on the table; the
        // second one moves it off.
        Assert.Same(table, focused.Parent);
        h.PressKey(Key.Space);
        Assert.NotSame(table, focused.Parent);
    }
}
