namespace Sumora.Game.State;

/// <summary>
/// The player's lasting progress as kept in the save file: records of both modes, the stock of
/// coins and power-ups, a games-played counter and the two sound switches, in file order.
/// </summary>
public sealed class PlayerData
{
    public int numbersPts;
    public int numbersQs;
    public int signsPts;
    public int signsQs;
    public int numCoins;
    public int numReveals;
    public int numDiscards;
    public int numGamesPlayed;
    public bool playMusic = true;
    public bool useEffects = true;

    /// <summary>A snapshot of the game state's ten saved fields.</summary>
    public PlayerData()
    {
        numbersPts = GameController.numbersPts;
        numbersQs = GameController.numbersQs;
        signsPts = GameController.signsPts;
        signsQs = GameController.signsQs;
        numCoins = GameController.numCoins;
        numReveals = GameController.numReveals;
        numDiscards = GameController.numDiscards;
        numGamesPlayed = GameController.numGamesPlayed;
        playMusic = GameController.playMusic;
        useEffects = GameController.useEffects;
    }
}
