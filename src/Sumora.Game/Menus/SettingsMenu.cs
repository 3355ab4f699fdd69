using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Menus;

/// <summary>
/// The "Settings" scene: the music, sound-effect and hint switches, the two volumes, the theme, the
/// store rating link, the log-out for a logged-in player and the way back. Music and effects take
/// effect at once and reach the save file with the next save; the hint switch, the volumes and the
/// theme are kept in stored preferences.
/// </summary>
public sealed class SettingsMenu : Component
{
    public const string ShowHintKey = "SHOW_HINT";

    public Switch? musicToggle, effectsToggle, showHintToggle;
    public Slider? musicVolume, effectsVolume;
    public Label? musicVolumeText, effectsVolumeText;
    /// <summary>The theme buttons by the choice each stands for.</summary>
    public readonly Dictionary<string, Button> themeButtons = new();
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
        musicVolume?.SetValueWithoutNotify(SoundVolumes.Stored(Engine.Preferences, SoundChannel.Music));
        effectsVolume?.SetValueWithoutNotify(SoundVolumes.Stored(Engine.Preferences, SoundChannel.Effects));
        ShowVolumes();
        ShowThemeChoice();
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

    public void MusicVolume()
    {
        if (musicVolume != null) SoundVolumes.Set(Engine, SoundChannel.Music, (int)musicVolume.Value);
        ShowVolumes();
    }

    public void EffectsVolume()
    {
        if (effectsVolume != null) SoundVolumes.Set(Engine, SoundChannel.Effects, (int)effectsVolume.Value);
        ShowVolumes();
    }

    private void ShowVolumes()
    {
        if (musicVolume != null && musicVolumeText != null) musicVolumeText.Text = Percent(musicVolume.Value);
        if (effectsVolume != null && effectsVolumeText != null) effectsVolumeText.Text = Percent(effectsVolume.Value);
    }

    private static string Percent(float value) => ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>Keeps the theme the player picked (a theme's key or "system"); a change of theme redraws the screen in it.</summary>
    public void ChooseTheme(string choice)
    {
        PlayBtnSound();
        ThemeSwitch.Choose(Engine, choice);
        ShowThemeChoice();
    }

    /// <summary>The chosen theme's button is filled and ringed; the others are quiet.</summary>
    private void ShowThemeChoice()
    {
        var chosen = ThemeSwitch.StoredChoice(Engine.Preferences);
        // "As the system" where the desktop tells nothing, or a theme for one run only: the theme drawn stands chosen.
        if (!themeButtons.ContainsKey(chosen) || Engine.Settings.Has(ThemeSwitch.ThemeSetting)) chosen = Look.Current.Key;
        foreach (var (key, button) in themeButtons)
        {
            var on = key == chosen;
            if (button.GetComponent<Image>() is { } fill)
            {
                fill.Color = on ? Look.SignsAccent : Look.Track;
                fill.Outline = on || Look.Edge.A > 0 ? OutlineStyle.Solid : OutlineStyle.None;
                fill.OutlineColor = on ? Look.Mark : Look.Edge;
                fill.OutlineThickness = on ? 6 : 4;
            }
            if (button.GameObject.FindChild("Caption")?.GetComponent<Label>() is { } caption)
                caption.Color = on ? Look.OnAccent : Look.Ink;
        }
    }

    public void OnBack()
    {
        PlayBtnSound();
        Engine.Preferences.Save();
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
