using Sumora.Game.Economy;
using Sumora.Game.Menus;
using Sumora.Game.Online;
using Sumora.Game.Play;
using Sumora.Game.Social;
using Sumora.Game.State;

namespace Sumora.Game;

/// <summary>
/// Everything the game keeps in static fields (the game controller's fields, the current question,
/// the single live instances and the few flags that outlive a scene) back at its first values: for
/// a process that runs more than one game, as tests and benchmarks do. A static field added to the
/// game is added here too; a test finds any that is not.
/// </summary>
public static class SharedState
{
    public static void Reset()
    {
        GameController.level = 0;
        GameController.numGamesPlayed = 0;
        GameController.playMusic = true;
        GameController.useEffects = true;
        GameController.numConsecGames = 0;
        GameController.gameMode = null;
        GameController.practiceMode = false;
        GameController.practiceScore = 0;
        GameController.currNumbersPts = GameController.currNumbersQs = GameController.currSignsPts = GameController.currSignsQs = 0;
        GameController.numbersPts = GameController.numbersQs = GameController.signsPts = GameController.signsQs = 0;
        GameController.weeklyNumbersPts = GameController.weeklyNumbersQs = GameController.weeklySignsPts = GameController.weeklySignsQs = 0;
        GameController.numDeaths = GameController.numCoins = GameController.numReveals = GameController.numDiscards = 0;
        GameController.numbersDataObjects = new();
        GameController.numbersData = new();
        GameController.dataLoaded = false;
        Scenes.Look.Current = Scenes.LookTheme.Light;

        Gameplay.currentLevel = Gameplay.currentTarget = 0;
        Gameplay.currentProblem = [];
        Gameplay.currentCode = null;
        Gameplay.currExpForm = "";
        Gameplay.currentOperands = [];
        Gameplay.numsOnTable = new();
        Gameplay.signsOnTable = new();
        Gameplay.lvNumbers = [];
        Gameplay.operations = new(Gameplay.FirstSignOrder);
        Gameplay.slots = new();
        Gameplay.filledSlots = new();
        Gameplay.allSlotsFilled = false;
        Gameplay.levelTime = 0;
        Gameplay.numQs = 0;
        Gameplay.coinsEarned = 0;
        Gameplay.correctOutOf10 = 0;
        Gameplay.totalAnswerTime = 0;
        NumberScript.finalPos = default;
        SignTileScript.finalPos = default;

        BackgroundRunning.BGRunning = null;
        FacebookScript.fb = null;
        FacebookScript.isFbLoggedIn = false;
        LeaderBoard.ForgetBoards();
        NextToBeat.ForgetBoard();
        PlayFabController.PFController = null;
        PlayFabController.isLoggedIn = false;
        PlayFabController.playfabId = null;
        PlayFabController.lastUploadSuccessful = 0;

        SceneChanger.levelToLoad = "";
        SceneChanger.fadeinComplete = false;
        VideoAdScript.videoAdLoaded = false;
        ContinuePrompt.playerEarnedReward = false;
    }
}
