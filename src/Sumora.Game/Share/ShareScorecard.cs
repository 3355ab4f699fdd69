using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Game.Branding;
using Sumora.Game.Menus;
using Sumora.Game.Online;
using Sumora.Game.Social;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Rendering;
using Sumora.Platform.Share;
using Sumora.Platform.Ui;

namespace Sumora.Game.Share;

/// <summary>
/// The score card behind the game-over screen's share button: the player's name and picture (when
/// logged in to the backend) and the records of both modes. Sharing takes a picture of the screen
/// at the end of the frame in which the card's buttons were hidden, keeps it as "sharedImage.png" in
/// the cache folder (each share replaces it) and hands it to the share sheet with a subject and the
/// game's store link; then the card hides. A picture that cannot be kept is logged and said in a
/// notice, and the card hides all the same.
/// </summary>
public sealed class ShareScorecard : Component
{
    public const string FileName = "sharedImage.png";
    public const string Subject = "My Sumora Scorecard";
    public const string TextStart = "Here's the link to the Game here: ";
    public const string StoreDetailsWebUrlSetting = "storeDetailsWebUrl";
    public const int IconSide = 220;
    public const string NotSavedText = "The score card could not be saved, so there is nothing to share.";

    public Label? playerNameText;
    public Image? playerAvatar;
    public Label? numbersPtsText, signsPtsText;
    public Label? numbersQsText, signsQsText;
    public GameObject? shareBtn, closeBtn;
    public string screenshotPath = "";
    public AudioSource? btnSound;
    /// <summary>Where the picture goes; the desktop's share sheet unless a scene gives another.</summary>
    public IShareSheet? shareSheet;
    /// <summary>Says that a share could not be made.</summary>
    public LevelUnlocked? failureNotice;

    private Texture? _icon;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static void SetText(Label? label, string text) { if (label != null) label.Text = text; }

    /// <summary>"Here's the link to the Game here: " followed directly by the store page setting and the app's identifier.</summary>
    public static string ShareText(Engine engine) =>
        TextStart + engine.Settings.GetString(StoreDetailsWebUrlSetting, DesktopAppShell.DefaultStoreDetailsWebUrl) + engine.App.Identifier;

    protected override void Start()
    {
        btnSound = GetComponent<AudioSource>();
        closeBtn?.SetActive(false);
        if (PlayFabController.isLoggedIn && FacebookScript.fb is { IsDestroyed: false } fb)
        {
            SetText(playerNameText, TextBound.Cut(fb.displayName, TextBound.Name));
            if (playerAvatar != null && fb.userAvatar is { Texture: { IsDisposed: false } picture })
            {
                playerAvatar.Texture = picture;
                playerAvatar.Color = Rgba.White;
            }
        }
        if (playerAvatar is { Texture: null }) ShowIcon(playerAvatar);
        SetText(numbersPtsText, Num(GameController.numbersPts));
        SetText(numbersQsText, Num(GameController.numbersQs));
        SetText(signsPtsText, Num(GameController.signsPts));
        SetText(signsQsText, Num(GameController.signsQs));
    }

    /// <summary>The game's icon where there is no picture of the player, so the card says whose game it is.</summary>
    private void ShowIcon(Image picture)
    {
        var font = Engine.Resources.FindFile(GameIcon.FontResource);
        if (font == null) return;
        try
        {
            var icon = GameIcon.Draw(IconSide, File.ReadAllBytes(font));
            _icon = new Texture(icon.Width, icon.Height, icon.Pixels);
            picture.Texture = _icon;
            picture.Color = Rgba.White;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.LogWarning("The game's icon could not be drawn for the score card: {Reason}", e.Message);
        }
    }

    protected override void OnDestroy()
    {
        _icon?.Dispose();
        _icon = null;
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    public void CloseSharePanel()
    {
        PlayBtnSound();
        GameObject.SetActive(false);
    }

    public void ShotAndShare()
    {
        PlayBtnSound();
        shareBtn?.SetActive(false);
        closeBtn?.SetActive(false);
        StartRoutine(TakeScreenShotAndShare());
    }

    public IEnumerator TakeScreenShotAndShare()
    {
        // The frame being drawn now is the first without the two buttons.
        yield return Wait.EndOfFrame;
        screenshotPath = Path.Combine(Engine.App.CacheFolder, FileName);
        if (SharedPicture.Keep(Engine.Renderer.CaptureScreen, screenshotPath, Log, "The score card"))
            (shareSheet ??= DesktopShareSheet.For(Engine)).Share(screenshotPath, Subject, ShareText(Engine));
        else
            failureNotice?.Show(NotSavedText);
        GameObject.SetActive(false);
    }
}
