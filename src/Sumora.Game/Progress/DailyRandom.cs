namespace Sumora.Game.Progress;

/// <summary>
/// A small random source of our own (SplitMix64) whose sequence for a seed is fixed by this code
/// alone, so every copy of the game on every runtime draws the same day's challenge.
/// </summary>
internal struct DailyRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 up to, not including, <paramref name="count"/>.</summary>
    public int Below(int count) => count <= 1 ? 0 : (int)(Next() % (ulong)count);
}
