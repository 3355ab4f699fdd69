using Microsoft.Extensions.Logging;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// The practice panel: the player picks a mode, then one of the seven levels, and a practice run of
/// that level starts free of charge. Levels are never locked.
/// </summary>
public sealed class LevelsPanel : Component
{
    public string gameMode = "";
    public int level;
    public Button? numbersBtn, signsBtn;
    public Label? selectedText;
    public GameObject? levelsWrapper;
    public GameObject? sceneChanger;
    public SceneChanger? sceneChangerScript;
    public AudioSource? btnSound;
    /// <summary>Says so when the chosen level's record is missing.</summary>
    public LevelUnlocked? missingLevelNotice;

    protected override void Start()
    {
        if (selectedText != null) selectedText.Text = "";
        levelsWrapper?.SetActive(false);
        sceneChangerScript = sceneChanger?.GetComponent<SceneChanger>();
        btnSound = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        Choose(numbersBtn, GameController.IsNumbers(gameMode));
        Choose(signsBtn, GameController.IsSigns(gameMode));
    }

    // The chosen mode's button takes no press and is drawn as the choice: at full strength with a ring.
    private static void Choose(Button? button, bool chosen)
    {
        if (button == null) return;
        button.Interactable = !chosen;
        button.DisabledOpacity = 1f;
        var img = button.GetComponent<Image>();
        if (img == null) return;
        img.Outline = chosen ? OutlineStyle.Solid : OutlineStyle.None;
        img.OutlineThickness = 8;
        img.OutlineColor = Look.Ink;
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    public void SelectMode(string mode)
    {
        PlayBtnSound();
        gameMode = (mode ?? "").ToLowerInvariant();
        if (selectedText != null) selectedText.Text = mode ?? "";
        if (levelsWrapper is { ActiveSelf: false }) levelsWrapper.SetActive(true);
    }

    public void SelectLevelAndPlay(int level)
    {
        PlayBtnSound();
        if (!GameController.IsMode(gameMode))
        {
            Log.LogWarning("A practice level was chosen before a mode ('{Mode}'); nothing starts.", gameMode);
            return;
        }
        if (!GameController.dataLoaded) return;
        if (LevelAvailability.MissingForPractice(GameController.numbersDataObjects, level) is int missing)
        {
            Log.LogWarning("A practice run of level {Level} is refused: its record is missing.", missing);
            missingLevelNotice?.Show(LevelAvailability.Notice(missing));
            return;
        }
        GameController.gameMode = gameMode;
        GameController.level = level;
        GameController.practiceMode = true;
        GameController.practiceScore = 0;
        sceneChangerScript?.FadeToScene(GameplaySceneBuilder.SceneName);
    }
}
