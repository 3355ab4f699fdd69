using Microsoft.Extensions.Logging;
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game;

/// <summary>Once-per-process set-up the scenes rely on: where the save file lives and the level records.</summary>
public static class GameBoot
{
    /// <summary>Runs the level loading pass if it has not run in this process.</summary>
    public static void EnsureLevelData(Engine e)
    {
        if (GameController.dataLoaded) return;
        GameController.numbersDataObjects = LevelData.LoadAll(e.Resources, e.LoggerFor(typeof(LevelData)));
        GameController.dataLoaded = true;
    }

    /// <summary>
    /// Points the save system at the data folder and loads the save at once, so that whatever scene
    /// opens first, the player's progress is in the game state before anything can save it; a daily
    /// gift claim that the last game was stopped in the middle of is settled against it there.
    /// </summary>
    public static void ConfigureSaving(Engine e)
    {
        SaveSystem.Configure(e);
        LoadPlayerData.LoadPlayer(e);
        DailyGift.Settle(e, e.Logging.CreateLogger("DailyGift"));
    }
}
