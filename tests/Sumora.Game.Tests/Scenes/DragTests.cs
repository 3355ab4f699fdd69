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
        h.Driver.StepSeconds(0.5);
        var table = h.Engine.Find(NumberScript.NumbersTableName)!;
        var first = table.GetChild(0);
        var second = table.GetChild(1);
        var before = second.Transform.Position;
        h.Driver.Press(first);
        h.Driver.DragTo(Gameplay.slots[0].Transform.WorldRect.Center, 6);
        h.Driver.Step(150);
        Assert.Equal(5, table.ChildCount);
        Assert.Same(table, first.Parent);
        Assert.Equal(before, second.Transform.Position);
    }
}
