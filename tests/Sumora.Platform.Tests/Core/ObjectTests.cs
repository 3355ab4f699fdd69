/*
 * Checks the life cycle of game objects: deferred destruction, templates, scene loads, parenting,
 * scaling and lookup by name. Scene builds a headless engine with a scene "S" from the callback it
 * is given, plus an empty scene "Other" to load afterwards. Tests then advance frames with Step
 * and read either the object tree or the journal that Probe components write. Destruction and
 * LoadScene take effect only as a frame runs, so the number and place of the steps is part of what
 * is tested.
 */
using Sumora.Platform.Headless;

namespace Sumora.Platform.Tests.Core;

public class ObjectTests
{
    private static HeadlessDriver Scene(Action<Engine> build)
    {
        var d = new HeadlessDriver();
        d.Engine.RegisterScene("S", build);
        d.Engine.RegisterScene("Other", _ => { });
        // Open runs the build callback, so locals assigned inside it are set by the time Scene
        // returns. Both scenes must be registered before a test loads one.
        d.Open("S");
        return d;
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var journal = new List<string>();
        GameObject parent = null!, child = null!;
        bool seenAfterDestroy = false;
        using var d = Scene(e =>
        {
            parent = e.CreateObject("parent");
            parent.AddComponent(new Probe { Journal = journal, Label = "p" });
            child = e.CreateObject("child", parent);
            child.AddComponent(new Probe { Journal = journal, Label = "c" });
            var killer = e.CreateObject("killer");
            // The killer writes to a list of its own, so its entries, which carry no label, stay
            // out of the order checked below.
            killer.AddComponent(new Probe
            {
                Journal = new List<string>(),
                OnUpdate = () =>
                {
                    // Destroying from inside an update, in the second frame only, allows the next
                    // line to look while that frame is still running. The child is still found
                    // then, because the destruction is only pending.
                    if (e.Time.FrameCount != 2) return;
                    e.Destroy(parent);
                    seenAfterDestroy = e.Find("child") != null;
                },
            });
        });
        d.Step(2);
        Assert.True(seenAfterDestroy);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(d.Engine.Find("parent"));
        // The filter "OnD" matches both OnDisable and OnDestroy. Children go before their parent,
        // and each object is disabled before it is destroyed.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, journal.Where(j => j.Contains("OnD")));
        d.Step();
        // The extra frame gives a destroyed probe the chance to update once more. The assertion
        // above proves that "p.OnDestroy" is in the journal, so IndexOf cannot return -1 here.
        Assert.DoesNotContain("p.Update", journal.Skip(journal.IndexOf("p.OnDestroy")));
    }

    [Fact]
    public void Templates_are_copied_under_the_name_with_Clone_appended()
    {
        using var d = Scene(_ => { });
        var built = 0;
        // The builder runs once for each copy, so two calls of Instantiate leave built at 2 and
        // each copy gets its own "face" child.
        d.Engine.RegisterTemplate("Prefabs/numbers/7", go => { built++; go.Tag = "number"; d.Engine.CreateObject("face", go); });
        var table = d.Engine.CreateObject("Numbers table");
        var a = d.Engine.Instantiate("Prefabs/numbers/7", table)!;
        var b = d.Engine.Instantiate("Prefabs/numbers/7", table)!;
        // The name comes from the last part of the path: "Prefabs/numbers/7" becomes "7(Clone)".
        Assert.Equal("7(Clone)", a.Name);
        Assert.NotSame(a, b);
        Assert.Equal(2, built);
        Assert.Equal("number", b.Tag);
        Assert.Equal(new[] { a, b }, table.Children);
        Assert.Equal("face", Assert.Single(a.Children).Name);
        // An unregistered path gives null instead of an exception.
        Assert.Null(d.Engine.Instantiate("Prefabs/numbers/missing"));
    }

    [Fact]
    public void A_scene_load_keeps_only_the_objects_kept_across_scenes()
    {
        var journal = new List<string>();
        using var d = Scene(e =>
        {
            var keeper = e.CreateObject("music");
            keeper.AddComponent(new Probe { Journal = journal, Label = "keep" });
            e.KeepAcrossScenes(keeper);
            e.CreateObject("menu").AddComponent(new Probe { Journal = journal, Label = "menu" });
        });
        d.Step();
        d.Engine.LoadScene("Other");
        // LoadScene only requests the change. The old scene stays active until the next Step
        // carries it out, hence the check on both sides of the step.
        Assert.Equal("S", d.Engine.ActiveSceneName);
        d.Step();
        Assert.Equal("Other", d.Engine.ActiveSceneName);
        Assert.NotNull(d.Engine.Find("music"));
        Assert.Null(d.Engine.Find("menu"));
        Assert.Contains("menu.OnDestroy", journal);
        Assert.DoesNotContain("keep.OnDestroy", journal);
        d.Step();
        // The kept object must still be updated in the new scene, not merely exist. With the menu
        // gone, its update is the last entry.
        Assert.Equal("keep.Update", journal[^1]);
    }

    [Fact]
    public void Children_keep_their_order_and_reparenting_keeps_local_layout_or_world_position()
    {
        using var d = Scene(_ => { });
        var e = d.Engine;
        var left = e.CreateObject("left"); left.Transform.At(0.25f, 0.5f, 400, 400);
        var right = e.CreateObject("right"); right.Transform.At(0.75f, 0.5f, 400, 400);
        var a = e.CreateObject("a", left); a.Transform.Centered(100, 100);
        var b = e.CreateObject("b", left);
        var c = e.CreateObject("c", left);
        // Created as a, b, c, the children become c, a, b: the others move back by one and keep
        // their order.
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, left.Children.Select(x => x.Name));
        Assert.Equal(0, c.SiblingIndex);

        // With worldPositionStays false the local layout is kept, so "a", centred in its parent,
        // lands on the centre of "right".
        a.SetParent(right, worldPositionStays: false);
        Assert.Equal(right.Transform.WorldRect.Center, a.Transform.Position);

        var before = a.Transform.Position;
        // With worldPositionStays true the local layout is changed instead, so that the world
        // position holds. The object joins the end of the new parent's list, which becomes c, b,
        // a.
        a.SetParent(left, worldPositionStays: true);
        Assert.Equal(before, a.Transform.Position);
        Assert.Equal("a", left.Children[^1].Name);
        // "a" is a child of "left" by now, so this would close a loop in the tree and must throw.
        Assert.Throws<InvalidOperationException>(() => left.SetParent(a));
    }

    [Fact]
    public void Scale_about_the_pivot_scales_the_children_too()
    {
        using var d = Scene(_ => { });
        var slot = d.Engine.CreateObject("slot");
        slot.Transform.Centered(200, 200);
        var tile = d.Engine.CreateObject("tile", slot);
        tile.Transform.Centered(100, 100);
        // Taken before scaling, as the point that must not move. Slot and tile share this centre,
        // so it stays fixed for both.
        var centre = slot.Transform.WorldRect.Center;
        slot.Transform.LocalScale = new System.Numerics.Vector2(1.1f, 1.1f);
        Assert.Equal(centre, slot.Transform.WorldRect.Center);
        // 200 * 1.1 = 220 for the slot and 100 * 1.1 = 110 for the tile, which inherits the scale.
        // The last argument compares to 3 decimals, as 1.1 has no exact float value.
        Assert.Equal(220f, slot.Transform.WorldRect.Width, 3);
        Assert.Equal(110f, tile.Transform.WorldRect.Width, 3);
        Assert.Equal(centre, tile.Transform.WorldRect.Center);
    }

    [Fact]
    public void Find_sees_active_objects_only()
    {
        using var d = Scene(e =>
        {
            var panel = e.CreateObject("panel");
            e.CreateObject("hidden label", panel);
            // Only the panel is switched off. The label below it is never switched off itself, so
            // Find has to take inactive ancestors into account.
            panel.SetActive(false);
            e.CreateObject("visible");
        });
        Assert.Null(d.Engine.Find("hidden label"));
        Assert.NotNull(d.Engine.Find("visible"));
    }
}
