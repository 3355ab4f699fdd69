using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Progress;

/// <summary>
/// The day's challenge on its way into the play scene, kept by the engine between the menu that
/// starts it and the scene it starts. The play scene takes it as it is built; "Home" drops one left over.
/// </summary>
public static class DailyPlay
{
    private sealed class Slot
    {
        public DailySetup? Armed;
    }

    private static Slot Of(Engine e) => e.Services.Get(static _ => new Slot());

    /// <summary>The try the next play scene plays; null for any other run.</summary>
    public static DailySetup? Armed(Engine e) => Of(e).Armed;

    public static void Arm(Engine e, DailySetup setup) => Of(e).Armed = setup;

    /// <summary>The armed try, which is then no longer armed.</summary>
    public static DailySetup? Take(Engine e)
    {
        var slot = Of(e);
        var setup = slot.Armed;
        slot.Armed = null;
        return setup;
    }

    public static void Disarm(Engine e) => Of(e).Armed = null;

    /// <summary>
    /// Sets up a try at today's challenge in <paramref name="mode"/> as the next run: the game state
    /// of a ten-question run, free of charge, and the try armed for the play scene. The day's first
    /// try is claimed in the history and counts; later ones are practice. False when the level files
    /// lack a level the challenge needs or the history has not been read yet.
    /// </summary>
    public static bool Prepare(Engine e, RunHistory history, string mode, out DailySetup? setup)
    {
        setup = null;
        if (history.Summary == null || !GameController.dataLoaded) return false;
        var date = history.UtcToday;
        var questions = DailyChallenge.Questions(date, mode, GameController.numbersDataObjects);
        if (questions == null) return false;
        setup = new DailySetup(date, mode, questions, history.TryClaimDaily(date, mode));
        GameController.gameMode = mode;
        GameController.practiceMode = true;
        GameController.level = questions[0].Level;
        GameController.practiceScore = 0;
        Arm(e, setup);
        return true;
    }
}
