/*
 * Checks that a component claimed through SingleInstance exists once per engine, even when several
 * scenes carry a copy. Keeper claims its static slot when enabled and releases it when destroyed.
 * Opened gives an engine whose scenes "A" and "B" each create a Keeper, with "A" open and one
 * frame run. The slot outlives engines and tests, so each test empties it before opening one.
 */
using Sumora.Platform.Headless;

namespace Sumora.Platform.Tests.Core;

public class SingleInstanceTests
{
    /// <summary>A component kept once for the app run, as the game's music keeper is.</summary>
    private sealed class Keeper : Component
    {
        public static Keeper? Live;
        protected internal override void OnEnable() => SingleInstance.Claim(ref Live, this);
        protected internal override void OnDestroy() => SingleInstance.Release(ref Live, this);
    }

    /// <summary>An engine with two scenes that each carry a copy, the first of them open.</summary>
    private static HeadlessDriver Opened()
    {
        var d = new HeadlessDriver();
        foreach (var scene in new[] { "A", "B" })
            d.Engine.RegisterScene(scene, e => e.CreateObject("Keeper").AddComponent<Keeper>());
        d.Open("A");
        d.Step();
        return d;
    }

    [Fact]
    public void The_first_copy_stays_live_across_scenes_and_later_copies_destroy_themselves()
    {
        Keeper.Live = null;
        using var d = Opened();
        var first = Keeper.Live;
        Assert.NotNull(first);
        d.Engine.LoadSceneNow("B");
        // The copy from "B" finds the slot taken and destroys itself; the steps let that finish
        // before the copies are counted.
        d.Step(2);
        Assert.Same(first, Keeper.Live);
        Assert.False(first!.IsDestroyed);
        Assert.Single(d.Engine.FindAll<Keeper>());

        // Destroying the live copy runs Release, which empties the slot. Only then can the copy of
        // the next loaded scene claim it.
        d.Engine.Destroy(first.GameObject);
        d.Step();
        Assert.Null(Keeper.Live);
        d.Engine.LoadSceneNow("A");
        d.Step();
        Assert.NotNull(Keeper.Live);
        Assert.NotSame(first, Keeper.Live);
    }

    [Fact]
    public void A_live_copy_of_another_engine_does_not_keep_this_engine_from_its_own()
    {
        Keeper.Live = null;
        using var other = Opened();
        var elsewhere = Keeper.Live;
        // The first engine is still running and its copy still fills the slot. The new engine's
        // copy must take the slot over and not destroy itself in favour of one its own scenes
        // cannot use.
        using var d = Opened();
        Assert.NotSame(elsewhere, Keeper.Live);
        Assert.Single(d.Engine.FindAll<Keeper>());
        Keeper.Live = null;
    }
}
