using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// The "Settings" scene: the music, sound-effect and hint switches, the store rating link, the
/// log-out for a logged-in player and the way back. Music and effects take effect at once and reach the save file with the next save;
/// the hint switch is kept in stored preferences.
/// </summary>
public sealed class SettingsMenu : Component
{
    public const string ShowHintKey = "SHOW_HINT";

    public Switch? musicToggle, effectsToggle, showHintToggle;
    public GameObject? sceneChanger;
    public SceneChanger? sceneChangerScript;
    public AudioSource? btnSound;
    /// <summary>Shown only while the player is logged in.</summary>
    public GameObject? logoutButton;

    public static bool HintOn(Platform.App.IPreferences prefs) => prefs.GetInt(ShowHintKey, 0) == 1;

    protected override void Start()
    {
        Set(musicToggle, GameController.playMusic);
        Set(effectsToggle, GameController.useEffects);
        Set(showHintToggle, HintOn(Engine.Preferences));
        sceneChangerScript = sceneChanger?.GetComponent<SceneChanger>();
        btnSound = GetComponent<AudioSource>();
        Update();
    }

    protected override void Update()
    {
        var loggedIn = Social.FacebookScript.isFbLoggedIn || Online.PlayFabController.isLoggedIn;
        if (logoutButton != null && logoutButton.ActiveSelf != loggedIn) logoutButton.SetActive(loggedIn);
    }

    /// <summary>Logs the player out (the social login uploads the statistics one last time), then back to "Home".</summary>
    public void FacebookLogout()
    {
        Social.FacebookScript.fb?.FacebookLogout();
        sceneChangerScript?.FadeToScene(HomeSceneBuilder.SceneName);
    }

    private static void Set(Switch? toggle, bool on)
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(on);
        toggle.SnapKnob();
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    public void MusicToggle()
    {
        if (musicToggle != null) GameController.playMusic = musicToggle.IsOn;
    }

    public void EffectsToggle()
    {
        if (effectsToggle != null) GameController.useEffects = effectsToggle.IsOn;
    }

    public void ShowHintToggle()
    {
        if (showHintToggle == null) return;
        Engine.Preferences.SetInt(ShowHintKey, showHintToggle.IsOn ? 1 : 0);
        Engine.Preferences.Save();
    }

    public void OnBack()
    {
        PlayBtnSound();
        SaveSystem.SavePlayer(Engine);
        sceneChangerScript?.FadeToScene(HomeSceneBuilder.SceneName);
    }

    public void RateGame()
    {
        PlayBtnSound();
        var prefs = Engine.Preferences;
        PrefDates.StoreDate(prefs, GameController.rateBtnClickedKey, PrefDates.Today);
        prefs.DeleteKey(GameController.rateGivenClickedKey);
        prefs.DeleteKey(GameController.maybeLaterClickedKey);
        prefs.Save();
        Links.Open(Engine, Links.StorePage(Engine), "store page", Log);
    }
}
