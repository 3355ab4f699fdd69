using Sumora.Platform.Headless;

namespace Sumora.Platform.Tests.Core;

public class EngineServicesTests
{
    private sealed class Counter
    {
        public int Count;
    }

    [Fact]
    public void Each_engine_makes_its_own_service_once()
    {
        using var a = new HeadlessDriver();
        using var b = new HeadlessDriver();
        var made = 0;
        Counter Make(Engine _) { made++; return new Counter(); }
        a.Engine.Services.Get(Make).Count = 3;
        Assert.Equal(3, a.Engine.Services.Get(Make).Count);
        Assert.Equal(0, b.Engine.Services.Get(Make).Count);
        Assert.Equal(2, made);
        using var c = new HeadlessDriver();
        Assert.Null(c.Engine.Services.Find<Counter>());
    }
}
