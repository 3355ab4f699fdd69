/*
 * Drives tiles with simulated pointer input in a real play scene and checks where they end up and
 * what is heard. Each test starts a practice run, waits for the question, lets the table settle
 * for half a second and then presses, drags or taps a tile. Results are read from the tile's
 * parent, its position and its audio source, since a tile that lands in a slot becomes that slot's
 * child.
 */
using Sumora.Game.Play;
using Sumora.Game.State;

namespace Sumora.Game.Tests.Scenes;

public class DragTests
{
    [Fact]
    public void A_tile_held_over_a_slot_stays_a_table_child_and_the_other_tiles_keep_their_places()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 1);
        h.WaitForQuestion(gp);
        // Positions are compared below, so the tiles get time to come to rest first.
        h.Driver.StepSeconds(0.5);
        var table = h.Engine.Find(NumberScript.NumbersTableName)!;
        var first = table.GetChild(0);
        var second = table.GetChild(1);
        var before = second.Transform.Position;
        h.Driver.Press(first);
        h.Driver.DragTo(Gameplay.slots[0].Transform.WorldRect.Center, 6);
        // A long hold gives the table many frames in which it could wrongly close the gap.
        h.Driver.Step(150);
        // Five counts the held tile too: it leaves the table only when it is dropped into a slot.
        Assert.Equal(5, table.ChildCount);
        Assert.Same(table, first.Parent);
        Assert.Equal(before, second.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_drop_sound_plays_on_every_release_and_only_while_effects_are_on(bool effects)
    {
        using var h = new GameHarness();
        GameController.useEffects = effects;
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        var table = h.Engine.Find(NumberScript.NumbersTableName)!;
        var tile = table.GetChild(0);
        var sound = tile.GetComponent<Sumora.Platform.Audio.AudioSource>()!;
        // Dropped back on the table: the tile goes home, and the drop still sounds.
        h.DragTo(tile, table.Transform.WorldRect.Center + new System.Numerics.Vector2(0, 400));
        Assert.Equal(effects, sound.IsPlaying);
        // Without this pause a sound still playing from the first drop could pass for that of the
        // second.
        h.Driver.StepSeconds(1);
        h.Drag(tile, Gameplay.slots[0]);
        Assert.Equal(effects, sound.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_pressed_and_lifted_in_place_sounds_its_drop_and_goes_into_the_first_slot_however_short_the_click(bool bothBetweenTwoFrames)
    {
        using var h = new GameHarness();
        GameController.useEffects = true;
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        var table = h.Engine.Find(NumberScript.NumbersTableName)!;
        var tile = table.GetChild(0);
        var sound = tile.GetComponent<Sumora.Platform.Audio.AudioSource>()!;
        // Tap puts press and lift between two frames, so no frame ever sees the pointer down;
        // Click is the slower counterpart.
        if (bothBetweenTwoFrames) h.Driver.Tap(tile);
        else h.Driver.Click(tile);
        // Checked before the next step, so the sound must start with the lift and not with the
        // arrival in the slot.
        Assert.True(sound.IsPlaying, "The tile's lift was not heard.");
        h.Driver.Step();
        Assert.Same(Gameplay.slots[0], tile.Parent);
    }

    [Fact]
    public void A_drag_whose_press_and_lift_arrive_as_events_drops_the_tile_into_the_slot()
    {
        using var h = new GameHarness();
        var gp = h.StartRun(GameController.NumbersMode, practice: true, level: 1);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        var tile = h.Engine.Find(NumberScript.NumbersTableName)!.GetChild(0);
        var slot = Gameplay.slots[0];
        var camera = h.Engine.Camera;
        // The queue takes screen positions while tiles and slots are measured in the world, hence
        // the conversion.
        h.Driver.Input.QueueChange(true, camera.WorldToScreen(tile.Transform.WorldRect.Center));
        // The press needs a frame of its own, so that the tile is held before the pointer starts
        // to move.
        h.Driver.Step();
        h.Driver.DragTo(slot.Transform.WorldRect.Center, 6);
        h.Driver.Input.QueueChange(false, camera.WorldToScreen(slot.Transform.WorldRect.Center));
        h.Driver.Step();
        Assert.Same(slot, tile.Parent);
    }

    [Theory]
    [InlineData(GameController.NumbersMode)]
    [InlineData(GameController.SignsMode)]
    public void The_fixed_parts_of_the_expression_cannot_be_dragged(string mode)
    {
        using var h = new GameHarness();
        var gp = h.StartRun(mode, practice: true, level: 3);
        h.WaitForQuestion(gp);
        h.Driver.StepSeconds(0.5);
        // The first item without a slot script is a given part: an operator in numbers mode, an
        // operand in signs mode.
        var fixedItem = gp.expItems.First(i => i.GetComponent<SlotScript>() == null);
        var before = fixedItem.Transform.Position;
        h.DragTo(fixedItem, before + new System.Numerics.Vector2(0, 500));
        h.Driver.Step();
        Assert.Equal(before, fixedItem.Transform.Position);
        Assert.Same(gp.expContainer, fixedItem.Parent);
    }
}
