namespace Sumora.Contracts;

// The argument of the "updatePlayerStats" script: the eleven statistics, in upload order.
public sealed record PlayerStatsParameter
{
    public int numbersPts { get; init; }
    public int weeklyNumbersPts { get; init; }
    public int numbersQs { get; init; }
    public int weeklyNumbersQs { get; init; }
    public int signsPts { get; init; }
    public int weeklySignsPts { get; init; }
    public int signsQs { get; init; }
    public int weeklySignsQs { get; init; }
    public int numCoins { get; init; }
    public int numReveals { get; init; }
    public int numDiscards { get; init; }
}
