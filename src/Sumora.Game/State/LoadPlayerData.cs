/*
 * Overwrites ten static GameController fields with the saved record; a PlayerData built before
 * this runs snapshots the older values.
 */
using Sumora.Platform;

namespace Sumora.Game.State;

/// <summary>Copies the saved record into the game state.</summary>
public static class LoadPlayerData
{
    public static void LoadPlayer(Engine e)
    {
        var d = SaveSystem.LoadPlayer(e);
        // Mirrors the PlayerData constructor in reverse: a field left out here keeps its old
        // value, which the next snapshot then picks up.
        GameController.numGamesPlayed = d.numGamesPlayed;
        GameController.playMusic = d.playMusic;
        GameController.useEffects = d.useEffects;
        GameController.numbersPts = d.numbersPts;
        GameController.numbersQs = d.numbersQs;
        GameController.signsPts = d.signsPts;
        GameController.signsQs = d.signsQs;
        GameController.numCoins = d.numCoins;
        GameController.numReveals = d.numReveals;
        GameController.numDiscards = d.numDiscards;
    }
}
