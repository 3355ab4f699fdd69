/*
 * Plays the placing of tiles through a harnessed game, with the same checks for four kinds of
 * input. Run starts a practice run in which the question comes from one known code, waits for it
 * and hands back the harness, the run and the table of tiles. Choose, Place and Return turn a Way
 * into real input, so a test body names only the step and then reads where the tile went. Slots,
 * filled slots and settings are static members of Gameplay and GameController, so Run sets the
 * data before the run starts, and the slots are read only after the question is there.
 */
using System.Numerics;
using Sumora.Game.Keys;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Input;

namespace Sumora.Game.Tests.Scenes;

/// <summary>
/// Every way of placing a tile — a drag, a tap, a typed key, Space on the keyboard's focus — ends
/// in the same rules: the drop sound, the slot it is aimed at, the tile that was there back on
/// the table, a returned tile at its old index, and the check of a full expression.
/// </summary>
public class PlacementTests
{
    public enum Way { Drag, Tap, Key, Space }

    /// <summary>
    /// Crosses the four ways with both modes, which gives eight cases per theory. A new Way needs
    /// its two rows here and a branch in Place and Return, whose switches do nothing for a value
    /// they don't list.
    /// </summary>
    public static readonly TheoryData<Way, string> Ways = new()
    {
        { Way.Drag, GameController.NumbersMode }, { Way.Tap, GameController.NumbersMode },
        { Way.Key, GameController.NumbersMode }, { Way.Space, GameController.NumbersMode },
        { Way.Drag, GameController.SignsMode }, { Way.Tap, GameController.SignsMode },
        { Way.Key, GameController.SignsMode }, { Way.Space, GameController.SignsMode },
    };

    // Level 3: three slots in "numbers", two in "signs"; 12 has a prefix that waits for a second digit.
    private static readonly string[] NumbersCode = ["25", "a + b + c", "12,8,5"];
    /// <summary>
    /// 3 * 5 + 5 = 20, so the signs to place are times in the first slot and plus in the second.
    /// </summary>
    private static readonly string[] SignsCode = ["20", "a * b + c", "3,5,5"];

    /// <summary>
    /// Starts the run on the code of the given mode, with effects on because the drop sound is
    /// checked. The caller owns the harness it gets back and has to dispose it.
    /// </summary>
    private static (GameHarness H, Gameplay Gp, GameObject Table) Run(string mode)
    {
        var h = new GameHarness();
        GameController.useEffects = true;
        var code = mode == GameController.NumbersMode ? NumbersCode : SignsCode;
        // Seven records with the same single code, so the question doesn't depend on which record
        // is picked. The data has to be in place before StartRun.
        GameController.numbersDataObjects = Enumerable.Range(1, 7).Select(_ => new SolutionsRecord { ProblemCodes = [code] }).ToList();
        GameController.dataLoaded = true;
        var gp = h.StartRun(mode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        var table = h.Engine.Find(mode == GameController.NumbersMode ? NumberScript.NumbersTableName : SignTileScript.SignsTableName)!;
        return (h, gp, table);
    }

    /// <summary>The tile a key would take for its value: the first on the table showing it.</summary>
    private static GameObject FirstOfItsValue(GameObject table, int from)
    {
        // The search starts at the given index, but the comparison goes back to index 0. For tiles
        // A, A, B and a start of 1, the second A is passed over and B is returned. A typed key
        // carries only a value, so with a later copy the test would watch a tile that the key
        // doesn't move.
        for (int i = from; i < table.ChildCount; i++)
        {
            var t = table.GetChild(i);
            if (Enumerable.Range(0, i).All(j => table.GetChild(j).Name != t.Name)) return t;
        }
        throw new InvalidOperationException("No tile is the first of its value.");
    }

    /// <summary>
    /// Gives the text a player would type: the symbol for a sign tile, otherwise the number left
    /// once the copy's name is taken back to its template, such as "9" for "9(Clone)".
    /// </summary>
    private static string Typed(GameObject tile) =>
        TileName.ReadSign(tile.Name) is { } sign ? sign.Symbol : CopyName.TemplateOf(tile.Name).ToString();

    /// <summary>
    /// Walks the focus to the target with the arrow keys, closing the vertical gap first and the
    /// horizontal one after it. Y grows downwards: for a target 100 below and 200 to the right it
    /// presses Down until the rows are within 30, then Right.
    /// </summary>
    private static void FocusOn(GameHarness h, GameObject target)
    {
        var focus = h.Engine.FindAll<PlayFocus>().Single();
        for (int i = 0; i < 40 && focus.Focused != target; i++)
        {
            // Zero only stands in while nothing has the focus; the key is then Right whatever the
            // distance, and that press is what gives the first focus.
            var from = focus.Focused?.Transform.WorldRect.Center ?? Vector2.Zero;
            var d = target.Transform.WorldRect.Center - from;
            h.PressKey(focus.Focused == null ? Key.Right
                : MathF.Abs(d.Y) > 30 ? (d.Y > 0 ? Key.Down : Key.Up)
                : d.X > 0 ? Key.Right : Key.Left);
        }
        // The loop also ends after 40 presses, so this check tells a target that was reached from
        // one that was not.
        Assert.Same(target, focus.Focused);
        Assert.True(focus.ring!.ActiveSelf, "The focus is not shown.");
    }

    /// <summary>Marks the slot as the next one to fill (a drag needs no mark: it goes where it is dropped).</summary>
    private static void Choose(GameHarness h, Way way, GameObject slot)
    {
        if (way == Way.Drag) return;
        // The Key way marks a slot through the focus, just as Space does; only the tile itself is
        // typed, in Place.
        if (way == Way.Tap) h.Driver.Click(slot);
        else { FocusOn(h, slot); h.PressKey(Key.Space); }
        Assert.True(slot.GetComponent<SlotScript>()!.chosen);
    }

    /// <summary>
    /// Only a drag uses the slot argument. The other ways leave the aim to the game, so the caller
    /// must have marked that slot or pass the one that is the first empty.
    /// </summary>
    private static void Place(GameHarness h, Way way, GameObject tile, GameObject slot)
    {
        switch (way)
        {
            case Way.Drag: h.Drag(tile, slot); break;
            case Way.Tap: h.Driver.Tap(tile); break;
            case Way.Key:
                // A number that may begin a longer one waits for the pause after its digit.
                var table = tile.Parent;
                h.Driver.Input.Type(Typed(tile));
                // The limit is the pause in frames at 60 a second plus 10 spare: a pause of 1
                // second would give 70. The table was read before typing because the parent
                // changes on placement. The result of the wait is not checked here, so a tile that
                // never moved shows up in the caller's own check of its parent.
                h.Driver.StepUntil(() => tile.Parent != table, (int)(NumberEntry.PauseSeconds * 60) + 10);
                break;
            case Way.Space: FocusOn(h, tile); h.PressKey(Key.Space); break;
        }
    }

    /// <summary>
    /// Sends a placed tile back. Back names no tile, so the Key way relies on this being the only
    /// one placed, and Space acts on the slot that holds the tile, not on the tile. The drag ends
    /// 400 below the middle of the table.
    /// </summary>
    private static void Return(GameHarness h, Way way, GameObject tile, GameObject table)
    {
        switch (way)
        {
            case Way.Drag: h.DragTo(tile, table.Transform.WorldRect.Center + new Vector2(0, 400)); break;
            case Way.Tap: h.Driver.Click(tile); break;
            case Way.Key: h.PressKey(Key.Back); break;
            case Way.Space: FocusOn(h, tile.Parent!); h.PressKey(Key.Space); break;
        }
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_tile_goes_into_the_first_empty_slot_or_the_chosen_one_with_the_drop_sound(Way way, string mode)
    {
        var (h, _, table) = Run(mode);
        using var _ = h;
        var first = FirstOfItsValue(table, 0);
        Place(h, way, first, Gameplay.slots[0]);
        Assert.Same(Gameplay.slots[0], first.Parent);
        Assert.True(first.GetComponent<AudioSource>()!.IsPlaying, "The drop was not heard.");

        h.Driver.StepSeconds(0.5);
        // Searched afresh, since the first tile has left the table and the indexes have moved up.
        var second = FirstOfItsValue(table, 0);
        // With three slots in numbers mode the middle one is still empty, so landing here shows
        // that a chosen slot goes before the first empty one. With two slots in signs mode, this
        // one is both.
        var last = Gameplay.slots[^1];
        Choose(h, way, last);
        Place(h, way, second, last);
        Assert.Same(last, second.Parent);
        Assert.False(last.GetComponent<SlotScript>()!.chosen, "The mark stayed after the slot was filled.");
        h.Driver.Step();
        Assert.Equal(2, Gameplay.filledSlots.Count);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_tile_sent_back_goes_to_its_old_index_on_the_table_and_empties_its_slot(Way way, string mode)
    {
        var (h, _, table) = Run(mode);
        using var _ = h;
        // Starting at index 1 keeps the old index from being 0, so a tile that merely went to the
        // front of the table would fail the test.
        var tile = FirstOfItsValue(table, 1);
        var index = tile.SiblingIndex;
        var home = tile.Transform.Position;
        Place(h, way, tile, Gameplay.slots[0]);
        h.Driver.StepSeconds(0.5);
        Assert.Same(Gameplay.slots[0], tile.Parent);
        Assert.Contains(Gameplay.slots[0], Gameplay.filledSlots);

        Return(h, way, tile, table);
        h.Driver.StepSeconds(0.5);
        Assert.Same(table, tile.Parent);
        Assert.Equal(index, tile.SiblingIndex);
        Assert.Equal(home, tile.Transform.Position);
        Assert.DoesNotContain(Gameplay.slots[0], Gameplay.filledSlots);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_tile_put_into_a_filled_slot_takes_it_and_the_other_goes_back_to_its_place(Way way, string mode)
    {
        var (h, _, table) = Run(mode);
        using var _ = h;
        var slot = Gameplay.slots[0];
        // For the ways other than a drag, this mark has to outlast the drag that fills the slot.
        // Without it the next tile would be aimed at an empty slot instead of this one.
        Choose(h, way, slot);
        // The chosen slot is filled by a drag before the next tile comes.
        var before = table.GetChild(0);
        // Its value differs from that of child 0, so a typed key can't mean the tile that is
        // dragged first. Both are picked before the drag changes the indexes.
        var tile = FirstOfItsValue(table, 1);
        h.Drag(before, slot);
        h.Driver.StepSeconds(0.5);
        Place(h, way, tile, slot);
        h.Driver.StepSeconds(0.5);
        Assert.Same(slot, tile.Parent);
        Assert.Equal(1, slot.ChildCount);
        Assert.Same(table, before.Parent);
        Assert.Equal(0, before.SiblingIndex);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_solution_placed_tile_by_tile_is_checked_and_answered(Way way, string mode)
    {
        var (h, gp, table) = Run(mode);
        using var _ = h;
        var code = Gameplay.currentCode!;
        // The names are in slot order, so filling from the left puts tile i into slot i even for
        // the ways that only aim at the first empty slot.
        var names = mode == GameController.NumbersMode
            ? code.OperandTexts.Select(TileName.OfNumber).ToList()
            : code.Signs.Select(TileName.OfSign).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            var tile = Enumerable.Range(0, table.ChildCount).Select(table.GetChild).First(t => t.Name == names[i]);
            Place(h, way, tile, Gameplay.slots[i]);
            // No pause after the last tile: justAnswered is true only for a while, and the wait
            // below has to begin before it can come and go.
            if (i < names.Count - 1) h.Driver.StepSeconds(0.3);
        }
        Assert.True(h.Driver.StepUntil(() => gp.justAnswered, 30), "The filled expression was not accepted.");
        Assert.Equal(1, Gameplay.correctOutOf10);
    }

    [Fact]
    public void A_press_that_moves_beyond_a_tap_is_a_drag_and_a_tile_dropped_beside_the_slots_stays_home()
    {
        var (h, _, table) = Run(GameController.NumbersMode);
        using var _ = h;
        var tile = table.GetChild(0);
        var home = tile.Transform.Position;
        // Three times the tap limit, straight up. Taken as a tap, the same press would send the
        // tile into the first empty slot, so the empty filledSlots below tells the two apart.
        h.DragTo(tile, home + new Vector2(0, -TileScript.TapSlop * 3));
        h.Driver.StepSeconds(0.5);
        Assert.Same(table, tile.Parent);
        Assert.Equal(home, tile.Transform.Position);
        Assert.Empty(Gameplay.filledSlots);
    }

    [Fact]
    public void A_click_on_an_empty_slot_marks_it_and_a_second_click_takes_the_mark_away()
    {
        var (h, _, _) = Run(GameController.NumbersMode);
        using var _ = h;
        var slot = Gameplay.slots[1].GetComponent<SlotScript>()!;
        // Kept from before the first click, to show at the end that losing the mark also brings
        // the old colour back.
        var outline = slot.outline!.OutlineColor;
        h.Driver.Click(slot.GameObject);
        Assert.True(slot.chosen);
        Assert.NotEqual(outline, slot.outline.OutlineColor);
        // Choosing another slot moves the mark, so the first one loses it without being clicked
        // again.
        h.Driver.Click(Gameplay.slots[2]);
        Assert.False(slot.chosen);
        Assert.True(Gameplay.slots[2].GetComponent<SlotScript>()!.chosen);
        h.Driver.Click(Gameplay.slots[2]);
        Assert.Null(TilePlacer.Chosen);
        Assert.Equal(outline, slot.outline.OutlineColor);
    }

    [Fact]
    public void With_every_slot_full_and_none_chosen_a_tapped_tile_stays_on_the_table()
    {
        var (h, _, table) = Run(GameController.NumbersMode);
        using var _ = h;
        // Fill with tiles that miss the target, so the question stays.
        var wrong = Enumerable.Range(0, table.ChildCount).Select(table.GetChild)
            .Where(t => CopyName.TemplateOf(t.Name).ToString() is not ("12" or "8" or "5")).Take(3).ToList();
        // Three tiles are needed to fill the three slots. The list is complete before the first
        // tap, as each tap takes a tile off the table that the query walks.
        Assert.Equal(3, wrong.Count);
        foreach (var t in wrong) h.Driver.Tap(t);
        h.Driver.StepSeconds(0.5);
        Assert.Equal(3, Gameplay.filledSlots.Count);
        var tile = table.GetChild(0);
        h.Driver.Tap(tile);
        h.Driver.Step();
        Assert.Same(table, tile.Parent);
        Assert.All(Gameplay.slots, s => Assert.Equal(1, s.ChildCount));
    }
}
