/*
 * Checks the services an engine holds by type: made on first request, separate for each engine,
 * and disposed at shutdown in reverse order.
 */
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
        // Four calls to Get made two counters, one for each engine; the second call on the first
        // engine found the one holding 3.
        Assert.Equal(2, made);
        using var c = new HeadlessDriver();
        // Find only looks and makes nothing, so a new engine gives null.
        Assert.Null(c.Engine.Services.Find<Counter>());
    }

    private class Held(List<string> ended, string name, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            // Noted before the throw, so a service that fails to end still shows in the order.
            ended.Add(name);
            if (fails) throw new IOException(name + " could not end");
        }
    }

    /// <summary>
    /// Needs its own type, since services are told apart by type.
    /// </summary>
    private sealed class OtherHeld(List<string> ended) : Held(ended, "made last");

    [Fact]
    public void Services_that_hold_something_are_ended_last_made_first_when_the_engine_shuts_down_even_when_one_fails()
    {
        var ended = new List<string>();
        var logs = new ListLoggerFactory();
        var driver = new HeadlessDriver(logging: logs);
        driver.Engine.Services.Set(new Held(ended, "made first", fails: true));
        // Not disposable and placed between the other two, so shutdown has to pass over it.
        driver.Engine.Services.Set(new Counter());
        driver.Engine.Services.Set(new OtherHeld(ended));
        Assert.Empty(ended);
        driver.Dispose();
        Assert.Equal(["made last", "made first"], ended);
        Assert.Contains(logs.Lines, l => l.Contains("Ending the engine's Held failed") && l.Contains("made first could not end"));
    }
}
