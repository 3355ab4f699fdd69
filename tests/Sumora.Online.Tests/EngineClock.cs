using Sumora.Platform;

namespace Sumora.Online.Tests;

// The backend's clock follows the engine's stepped clock, so a countdown stepped in a test is
// also a countdown the server has seen.
public sealed class EngineClock(Func<Engine?> engine) : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2025, 3, 5, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(engine()?.Time.RealtimeSinceStartup ?? 0);
}
