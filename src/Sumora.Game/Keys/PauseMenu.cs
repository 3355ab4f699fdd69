using Sumora.Game.Menus;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Ui;

namespace Sumora.Game.Keys;

/// <summary>
/// The pause panel of a run: resume, restart, menu. While it is open game time stands still (the
/// question clock, the countdown, the answer's animation), and in a run whose points count (a
/// ranked run, the day's first try at its challenge) the question is hidden, so a pause gives no
/// time to think.
/// </summary>
public sealed class PauseMenu : Component
{
    public Gameplay? gameplay;
    public Button? resumeBtn, restartBtn, menuBtn;
    /// <summary>What shows the question: hidden while a ranked run is paused.</summary>
    public List<GameObject> question = new();

    private IDisposable? _hold;
    private readonly List<GameObject> _hidden = new();

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>A run is going on: not before the welcome pop-up is closed, not at its end, not while a scene fades.</summary>
    public bool CanOpen
    {
        get
        {
            var gp = gameplay;
            if (gp == null || !SceneChanger.fadeinComplete || Engine.GameCovered) return false;
            return !Shown(gp.welcomePopUp) && !Shown(gp.gameOverMenu) && !Shown(gp.continuePrompt);
        }
    }

    private static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>The run's points count: ranked, or the day's first try at its challenge.</summary>
    private bool Counts => !GameController.practiceMode || gameplay?.GetComponent<Progress.DailyRun>() is { CountsForTheDay: true };

    public void Open()
    {
        if (IsOpen || !CanOpen) return;
        GameObject.SetActive(true);
        _hold = Engine.CoverGame(GameObject);
        if (Counts)
            foreach (var go in question)
                if (go.ActiveSelf) { go.SetActive(false); _hidden.Add(go); }
        if (restartBtn != null) restartBtn.Interactable = GameController.practiceMode || GameController.numCoins > 2;
    }

    public void Resume()
    {
        if (!IsOpen) return;
        Release();
        foreach (var go in _hidden) if (!go.IsDestroyed) go.SetActive(true);
        _hidden.Clear();
    }

    /// <summary>Starts the run again as the scene's own restart control does (its price, what a day's challenge makes of it); the question stays hidden while the scene fades.</summary>
    public void Restart()
    {
        if (!IsOpen) return;
        Release();
        if (gameplay?.restartBtn?.GetComponent<Button>() is { } restart) restart.Click();
        else gameplay?.RestartGame();
    }

    public void Menu()
    {
        if (!IsOpen) return;
        Release();
        gameplay?.QuitGameplay();
    }

    private void Release()
    {
        _hold?.Dispose();
        _hold = null;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() => _hold?.Dispose();
}
