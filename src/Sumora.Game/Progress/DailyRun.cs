using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Progress;

/// <summary>
/// A try at the day's challenge in the play scene: a ten-question run whose questions are the
/// day's own, asked in their order, with the normal clock and scoring and no passes (a pass would
/// ask another question than the day's). Playing again from the run, or restarting it, is a further
/// try of the same day, which is practice. At the end the result is recorded, the day's first try is
/// sent to the backend when the player is logged in, and the result is shown.
/// </summary>
public sealed class DailyRun : Component
{
    public DailySetup? setup;
    public Gameplay? gameplay;
    public Button? restartButton, retryButton;
    public DailyResult? result;

    private int _next;

    public DateOnly? Date => setup?.Date;
    public bool CountsForTheDay => setup?.CountsForTheDay == true;

    /// <summary>The next of the day's questions; null once all ten were asked.</summary>
    public DailyQuestion? NextQuestion() => setup != null && _next < setup.Questions.Count ? setup.Questions[_next++] : null;

    protected override void Start()
    {
        if (setup == null) return;
        if (gameplay != null)
        {
            gameplay.passes = 0;
            if (gameplay.practiceLevelText != null) gameplay.practiceLevelText.Text = "Daily challenge \u00B7 " + DailyShare.ModeTitle(setup.Mode);
        }
        restartButton?.OnClick.AddListener(PlayAgain);
        retryButton?.OnClick.AddListener(PlayAgain);
    }

    /// <summary>The scene is about to start again: the same day's questions, as practice.</summary>
    private void PlayAgain()
    {
        if (setup == null) return;
        DailyPlay.Arm(Engine, setup with { CountsForTheDay = false });
        GameController.level = setup.Questions[0].Level;
    }

    /// <summary>The try has ended and was recorded.</summary>
    public void Finished(RunRecord run)
    {
        if (CountsForTheDay && setup != null && RunHistory.Of(Engine) is { } history)
            DailyBoard.Upload(Engine, run.Mode, run.Points, setup.Date, history.UtcToday, Log);
        if (setup != null) result?.Show(run, RunHistory.Of(Engine)?.Summary?.DailyResult(setup.Date, setup.Mode));
    }
}
