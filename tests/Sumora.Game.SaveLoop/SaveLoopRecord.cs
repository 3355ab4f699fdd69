/*
 * Derives a whole player record from one save number and tests whether a record read back matches.
 * IsWhole takes numbersPts as the number, calls For again and compares the other fields.
 */
using Sumora.Game.State;

namespace Sumora.Game.SaveLoop;

/// <summary>The record of save number i, and the test that a record read back is one of them.</summary>
public static class SaveLoopRecord
{
    /// <summary>
    /// Save 5 has numbersQs 6, signsPts 15 and numCoins 35. If numCoins came from save 6 it would
    /// be 42, and IsWhole would return false.
    /// </summary>
    public static PlayerData For(int i) => new()
    {
        numbersPts = i,
        numbersQs = i + 1,
        signsPts = i * 3,
        signsQs = i ^ 0x5A5A,
        numCoins = i * 7,
        numReveals = i % 97,
        numDiscards = i % 89,
        numGamesPlayed = -i,
        playMusic = i % 2 == 0,
        useEffects = i % 3 == 0,
    };

    /// <summary>
    /// A numbersPts of zero fails, so an empty default record does not pass as a save.
    /// </summary>
    public static bool IsWhole(PlayerData data)
    {
        var expected = For(data.numbersPts);
        return data.numbersPts > 0
            && expected.numbersQs == data.numbersQs && expected.signsPts == data.signsPts
            && expected.signsQs == data.signsQs && expected.numCoins == data.numCoins
            && expected.numReveals == data.numReveals && expected.numDiscards == data.numDiscards
            && expected.numGamesPlayed == data.numGamesPlayed && expected.playMusic == data.playMusic
            && expected.useEffects == data.useEffects;
    }
}
