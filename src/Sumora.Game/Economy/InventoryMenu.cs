using System.Globalization;
using Sumora.Game.Online;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Economy;

/// <summary>
/// The inventory panel of the main menu: the stock of coins, reveals and discards, a reveal or a
/// discard for 5 coins, and rewarded ads that pay 10 coins, 2 reveals or 2 discards.
/// Its ad also serves the main menu's coins prompt while the panel is closed, so it finds its
/// companions when first asked rather than only when the panel first shows; its notices hide
/// themselves, as they outlive a closed panel.
/// </summary>
public sealed class InventoryMenu : Component
{
    public const int Price = 5;

    public GameObject? coinsAdPanel, revealsAdPanel, discardsAdPanel;
    public GameObject? adLoading;
    public GameObject? adFailed;
    public GameObject? rewardPopup;
    public Label? rewardPopupText;
    public GameObject? notEnoughCoins;
    public GameObject? powerupAdObj;
    public PowerupAdScript? powerupAdScript;
    public string currAdPowerup = "";
    public AudioSource? btnSound;
    public Label? numCoins, numReveals, numDiscards;
    /// <summary>Says that no ad is ready while the three offers are hidden.</summary>
    public GameObject? noAdsNote;

    private int _shownCoins = int.MinValue, _shownReveals = int.MinValue, _shownDiscards = int.MinValue;

    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    protected override void Start()
    {
        powerupAdScript = Ad;
        btnSound = GetComponent<AudioSource>();
    }

    private PowerupAdScript? Ad => powerupAdScript ??= powerupAdObj?.GetComponent<PowerupAdScript>();

    protected override void Update()
    {
        var offers = Ad is { videoLoaded: true };
        Show(coinsAdPanel, offers);
        Show(revealsAdPanel, offers);
        Show(discardsAdPanel, offers);
        Show(noAdsNote, !offers);
        ShowCount(numCoins, GameController.numCoins, ref _shownCoins);
        ShowCount(numReveals, GameController.numReveals, ref _shownReveals);
        ShowCount(numDiscards, GameController.numDiscards, ref _shownDiscards);
    }

    private static void ShowCount(Label? label, int value, ref int shown)
    {
        if (label == null || value == shown) return;
        shown = value;
        label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayBtnSound()
    {
        btnSound ??= GetComponent<AudioSource>();
        if (GameController.useEffects) btnSound?.Play();
    }

    public void BuyWithCoins(string powerup)
    {
        PlayBtnSound();
        if (GameController.numCoins < Price)
        {
            Show(notEnoughCoins, true);
            HideLater(notEnoughCoins, nameof(RemoveCoinsPanel), 1.5f);
            return;
        }
        GameController.numCoins -= Price;
        if (powerup == "reveal")
        {
            GameController.numReveals += 1;
            ShowReward("You just bought a Reveal!!");
        }
        else if (powerup == "discard")
        {
            GameController.numDiscards += 1;
            ShowReward("You just bought a Discard!!");
        }
        SaveSystem.SavePlayer(Engine);
        if (PlayFabController.isLoggedIn) PlayFabController.PFController?.StartCloudUpdatePlayerStats();
        HideLater(rewardPopup, nameof(DeactivateRewardPopup), 1.5f);
    }

    /// <summary>Hides a shown notice after its time: by the notice's own timer when it has one, else by this panel's.</summary>
    private void HideLater(GameObject? notice, string hide, float seconds)
    {
        if (notice?.GetComponent<TimedHide>() is { } timer) timer.ShowFor(seconds);
        else Invoke(hide, seconds);
    }

    private void ShowReward(string message)
    {
        if (rewardPopupText != null) rewardPopupText.Text = message;
        Show(rewardPopup, true);
    }

    public void PlayAd(string powerup)
    {
        PlayBtnSound();
        currAdPowerup = powerup;
        Show(adLoading, true);
        if (Ad is { } ad) ad.PlayLoadedVideo();
        else OnAdFailedToLoad();
    }

    public void RemoveCoinsPanel() => Show(notEnoughCoins, false);

    public void VideoDoneLoading() => Show(adLoading, false);

    public void OnAdFailedToLoad()
    {
        Show(adLoading, false);
        Show(adFailed, true);
        HideLater(adFailed, nameof(CloseAdFailed), 3f);
    }

    public void CloseAdFailed() => Show(adFailed, false);

    public void OnAdComplete()
    {
        Show(adLoading, false);
        switch (currAdPowerup)
        {
            case "coins":
                GameController.numCoins += 10;
                ShowReward("You've earned 10 coins!!");
                break;
            case "reveals":
                GameController.numReveals += 2;
                ShowReward("You've earned 2 reveals!!");
                break;
            case "discards":
                GameController.numDiscards += 2;
                ShowReward("You've earned 2 Discards!!");
                break;
        }
        HideLater(rewardPopup, nameof(DeactivateRewardPopup), 1.5f);
        SaveSystem.SavePlayer(Engine);
        PlayFabController.PFController?.StartCloudUpdatePlayerStats();
    }

    public void OnAdClosed()
    {
        Show(adLoading, false);
        Show(adFailed, false);
    }

    public void DeactivateRewardPopup() => Show(rewardPopup, false);
}
