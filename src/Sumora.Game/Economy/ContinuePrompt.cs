using System.Globalization;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Economy;

/// <summary>
/// The offer after the first loss of a ranked run: watch a rewarded ad within 5 seconds to go on
/// with a new question after a 3-second countdown; otherwise the run ends.
/// The reward may arrive while the ad still covers the game; the countdown waits for the ad to
/// close, so the player sees all of it, and the new question is built when the countdown begins,
/// so the question behind the countdown is the one played.
/// </summary>
public sealed class ContinuePrompt : Component
{
    public const float OfferSeconds = 5f;
    public const float CountdownSeconds = 3f;

    public Label? countDownTimer;
    public GameObject? countDownContainer;
    public float countDownTime;
    public GameObject? AdLoading;
    public GameObject? AdFailed;
    public static bool playerEarnedReward;
    public GameObject? contPrompt;
    public float continueCDTime;
    public GameObject? gameOver;
    public GameObject? GameplayObject;
    public Gameplay? GameplayScript;
    public Slider? countDownSlider;
    public Button? continueBtn;
    public GameObject? videoAdObj;
    public Label? pointsShortText;
    public GameObject? newRecordIncentive;
    public GameObject? higherRecordIncentive;
    public int points;
    public int recordPoints;
    public Label? scoreText;
    public AudioSource? btnSound;

    private static bool Shown(GameObject? go) => go != null && go.ActiveSelf;
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    protected override void Start()
    {
        continueCDTime = OfferSeconds;
        countDownTime = CountdownSeconds;
        var numbers = GameController.IsNumbersMode;
        points = numbers ? GameController.currNumbersPts : GameController.currSignsPts;
        recordPoints = numbers ? GameController.numbersPts : GameController.signsPts;
        if (scoreText != null) scoreText.Text = points.ToString(CultureInfo.InvariantCulture);
        Show(newRecordIncentive, points < recordPoints);
        Show(higherRecordIncentive, recordPoints < points);
        if (Shown(newRecordIncentive) && pointsShortText != null)
            pointsShortText.Text = (recordPoints - points).ToString(CultureInfo.InvariantCulture);
        GameplayScript = GameplayObject?.GetComponent<Gameplay>();
        btnSound = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        // Both countdowns go by the frame's step, so the frames keep coming while one runs.
        if (Shown(contPrompt) || Shown(countDownContainer)) Engine.RequestFrame();
        if (Shown(contPrompt))
        {
            continueCDTime -= dt;
            countDownSlider?.SetValueWithoutNotify(Math.Clamp(continueCDTime / OfferSeconds, 0f, 1f));
        }
        if (continueCDTime <= 0) Decline();
        if (Shown(countDownContainer))
        {
            Show(AdLoading, false);
            countDownTime -= dt;
            if (countDownTimer != null)
                countDownTimer.Text = ((int)Math.Round(Math.Max(countDownTime, 0f), MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        }
        if (countDownTime <= 0) ContinueGame();
    }

    /// <summary>Declines the offer: the run ends on the game-over screen (also what letting the 5 seconds run out does).</summary>
    public void Decline()
    {
        continueCDTime = OfferSeconds;
        EndRun();
    }

    /// <summary>The offer is over without a continue: the run ends on the game-over screen.</summary>
    private void EndRun()
    {
        GameController.numDeaths = 0;
        GameObject.SetActive(false);
        Show(gameOver, true);
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    public void OnContinue()
    {
        PlayBtnSound();
        if (continueBtn != null) continueBtn.Interactable = false;
        Show(contPrompt, false);
        Show(AdLoading, true);
        videoAdObj?.GetComponent<VideoAdScript>()?.PlayLoadedVideo();
    }

    public void VideoDoneLoading() => Show(AdLoading, false);

    public void OnAdFailedToLoad()
    {
        Show(contPrompt, false);
        Show(AdFailed, true);
        Invoke(nameof(EndGameOnAdFailed), 3f);
    }

    public void EndGameOnAdFailed()
    {
        Show(AdLoading, false);
        if (continueBtn != null) continueBtn.Interactable = true;
        Show(contPrompt, true);
        EndRun();
    }

    public void OnAdComplete()
    {
        if (!Engine.GameCovered) BeginCountdown();
    }

    public void OnAdClosed()
    {
        if (playerEarnedReward)
        {
            BeginCountdown();
            return;
        }
        Show(AdLoading, false);
        EndRun();
    }

    /// <summary>Shows the 3-second countdown over the question the run goes on with; once per reward.</summary>
    private void BeginCountdown()
    {
        if (Shown(countDownContainer)) return;
        countDownTime = CountdownSeconds;
        Show(countDownContainer, true);
        var gp = GameplayScript;
        if (gp == null) return;
        gp.DestroyObjects();
        gp.justAnswered = false;
        Show(gp.ansAnim, false);
        Show(gp.ansCorrect, false);
        Show(gp.ansIncorrect, false);
        gp.playedTimeUpSound = false;
        if (!Shown(gp.gameOverMenu)) gp.GenerateProblem();
    }

    public void ContinueGame()
    {
        Show(countDownContainer, false);
        Show(contPrompt, false);
        playerEarnedReward = false;
        GameObject.SetActive(false);
    }
}
