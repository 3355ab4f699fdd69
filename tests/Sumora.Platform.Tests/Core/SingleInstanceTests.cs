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

    private static void Register(HeadlessDriver d)
    {
        foreach (var scene in new[] { "A", "B" })
            d.Engine.RegisterScene(scene, e => e.CreateObject("Keeper").AddComponent<Keeper>());
    }

    [Fact]
    public void The_first_copy_stays_live_across_scenes_and_later_copies_destroy_themselves()
    {
        Keeper.Live = null;
        using var d = new HeadlessDriver();
        Register(d);
        d.Open("A");
        d.Step();
        var first = Keeper.Live;
        Assert.NotNull(first);
        d.Engine.LoadSceneNow("B");
        d.Step(2);
        Assert.Same(first, Keeper.Live);
        Assert.False(first!.IsDestroyed);
        Assert.Single(d.Engine.FindAll<Keeper>());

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
        using var other = new HeadlessDriver();
        Register(other);
        other.Open("A");
        other.Step();
        var elsewhere = Keeper.Live;
        using var d = new HeadlessDriver();
        Register(d);
        d.Open("A");
        d.Step();
        Assert.NotSame(elsewhere, Keeper.Live);
        Assert.Single(d.Engine.FindAll<Keeper>());
        Keeper.Live = null;
    }
}
