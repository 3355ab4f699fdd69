/*
 * Runs the end-of-run panel on static state shared with the rest of the game: GameController holds
 * coins, scores, records and mode, and Gameplay holds the finished run's tallies. Start does the
 * bookkeeping in one pass: it adds the payout, sets up the retry button, fills either the practice
 * report or the ranked statistics, checks the rating prompt, then saves, uploads and records the
 * run. The arithmetic comes from GameOverRules. After that the code only reacts to buttons, which
 * replay, leave, share or answer the rating prompt.
 */
using System.Globalization;
using Sumora.Game.Menus;
using Sumora.Game.Online;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Economy;

/// <summary>
/// The end of every run: pays the run's coins, raises the records, shows the ranked statistics or the
/// practice report, asks for a rating on its schedule, saves and uploads, and may show an interstitial.
/// All of it happens once, when the panel is first shown in the scene.
/// </summary>
public sealed class GameOver : Component
{
    public GameObject? statsPanel;
    public Label? recordPtsText, currentPtsText, recordQsText, currentQsText;
    public GameObject? sceneChangerObj;
    public SceneChanger? sceneChanger;
    public GameObject? ratePrompt;
    /// <summary>
    /// RatingPrompt fills these. It sets today on every call, while the other two keep DateTime's
    /// default value if it returns before reading them.
    /// </summary>
    public DateTime firstLaunchDate, today, lastRatePromptDate;
    public Label? coinsEarned;
    public GameObject? coinsPanel;
    public GameObject? sharePanel;
    public GameObject? practiceStats;
    public Label? practicePts, practiveAvgTime, practiceScoreOutOf10, practiceOverallComment;
    public AudioSource? btnSound;
    public GameObject? notEnoughCoins;
    public GameObject? minus3Coins;
    public Button? retryBtn;
    public GameObject? interstitialObj;
    /// <summary>Shown, with its animation and the chime, when a ranked run beats the mode's record points.</summary>
    public GameObject? newRecordBadge;
    public InterstitialScript? interstitialScript;
    /// <summary>The run's recorder, which puts the finished run into the history.</summary>
    public Progress.RunRecorder? runRecorder;

    /// <summary>
    /// Show and SetText skip null, so a panel or label left unassigned is passed over and the rest
    /// of Start still runs.
    /// </summary>
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
    private static void SetText(Label? l, string text) { if (l != null) l.Text = text; }
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The order matters: coins are added before the retry check reads them, and records are raised
    /// before the final save, so what is saved includes both.
    /// </summary>
    protected override void Start()
    {
        btnSound = GetComponent<AudioSource>();
        interstitialScript = interstitialObj?.GetComponent<InterstitialScript>();

        // The payout is added before the mode is looked at, so practice runs go through it too. A
        // run that earned 2.5 coins adds 2, and one that earned 3.5 adds 4.
        var paid = GameOverRules.Payout(Gameplay.coinsEarned);
        GameController.numCoins += paid;

        if (GameOverRules.InterstitialDue(GameController.numConsecGames)) interstitialScript?.ShowInterstitial();

        Show(minus3Coins, false);
        // Only a ranked retry costs coins, so practice leaves the button alone. Otherwise the
        // notice and the button are exact opposites: with 2 coins the notice shows and retry is
        // disabled, with 3 it is the reverse. Both limits must match the 3 coins StartOver takes.
        if (GameController.practiceMode) Show(notEnoughCoins, false);
        else
        {
            Show(notEnoughCoins, GameController.numCoins < 3);
            if (retryBtn != null) retryBtn.Interactable = GameController.numCoins > 2;
        }

        sceneChanger = sceneChangerObj?.GetComponent<SceneChanger>();

        if (GameController.practiceMode) ShowPracticeReport();
        else ShowRankedStatistics(paid);

        RatingPrompt();

        SaveSystem.SavePlayer(Engine);
        PlayFabController.PFController?.StartCloudUpdatePlayerStats();
        runRecorder?.RecordFinishedRun();
    }

    /// <summary>
    /// Fills the practice labels and leaves the records untouched. A total answer time of 32.5
    /// gives an average of "3.25s", and a total of 0 gives "N/A".
    /// </summary>
    private void ShowPracticeReport()
    {
        Show(statsPanel, false);
        Show(coinsPanel, false);
        Show(practiceStats, true);
        SetText(practiceScoreOutOf10, GameOverRules.ScoreOutOf10(Gameplay.correctOutOf10));
        SetText(practicePts, Num(GameController.practiceScore));
        SetText(practiveAvgTime, GameOverRules.AverageTime(Gameplay.totalAnswerTime));
        SetText(practiceOverallComment, GameOverRules.Comment(Gameplay.correctOutOf10, Gameplay.totalAnswerTime, Gameplay.levelTime));
    }

    /// <summary>
    /// Raises the records of the current mode only, then shows them beside this run's figures. The
    /// paid amount is passed in because numCoins already contains it and no longer tells it apart.
    /// </summary>
    private void ShowRankedStatistics(int paid)
    {
        Show(practiceStats, false);
        var numbers = GameController.IsNumbersMode;
        int pts, qs;
        // Must be read before the Math.Max lines below, which overwrite the record. Compared
        // afterwards, a run could never come out above it.
        var recordBefore = numbers ? GameController.numbersPts : GameController.signsPts;
        if (numbers)
        {
            pts = GameController.currNumbersPts; qs = GameController.currNumbersQs;
            // Points and questions are raised separately, so the two records can come from
            // different runs. The weekly pair follows the same rule.
            GameController.numbersPts = Math.Max(GameController.numbersPts, pts);
            GameController.numbersQs = Math.Max(GameController.numbersQs, qs);
            GameController.weeklyNumbersPts = Math.Max(GameController.weeklyNumbersPts, pts);
            GameController.weeklyNumbersQs = Math.Max(GameController.weeklyNumbersQs, qs);
        }
        else
        {
            pts = GameController.currSignsPts; qs = GameController.currSignsQs;
            GameController.signsPts = Math.Max(GameController.signsPts, pts);
            GameController.signsQs = Math.Max(GameController.signsQs, qs);
            GameController.weeklySignsPts = Math.Max(GameController.weeklySignsPts, pts);
            GameController.weeklySignsQs = Math.Max(GameController.weeklySignsQs, qs);
        }
        SaveSystem.SavePlayer(Engine);
        if (PlayFabController.isLoggedIn) PlayFabController.PFController?.StartCloudUpdatePlayerStats();
        SetText(recordPtsText, Num(numbers ? GameController.numbersPts : GameController.signsPts));
        SetText(recordQsText, Num(numbers ? GameController.numbersQs : GameController.signsQs));
        SetText(currentPtsText, Num(pts));
        SetText(currentQsText, Num(qs));
        SetText(coinsEarned, Num(paid));
        // Only a strictly higher score counts: with a record of 40, a run of 40 shows no badge and
        // a run of 41 does.
        Celebrate(pts > recordBefore);
    }

    public const string CelebrateClip = "celebrate";

    /// <summary>
    /// The chime's source sits on the badge itself, so without a badge there is neither animation
    /// nor sound.
    /// </summary>
    private void Celebrate(bool newRecord)
    {
        Show(newRecordBadge, newRecord);
        if (!newRecord || newRecordBadge == null) return;
        newRecordBadge.GetComponent<Animator>()?.Play(CelebrateClip);
        if (GameController.useEffects) newRecordBadge.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>
    /// Nothing is asked until 14 days after the stored first launch, or if that date can't be read.
    /// The first prompt stores its day, and later prompts depend on which answer was given on that
    /// same day. Prompted on day 20, "maybe later" brings it back from day 34, while the other two
    /// answers bring it back from day 65.
    /// </summary>
    private void RatingPrompt()
    {
        var prefs = Engine.Preferences;
        today = PrefDates.Today;
        var first = PrefDates.Read(prefs, GameController.firstLaunchKey, Log);
        if (first == null) return;
        firstLaunchDate = first.Value;
        if ((today - firstLaunchDate).TotalDays < 14) return;
        var last = PrefDates.Read(prefs, GameController.lastRatePromptKey, Log);
        if (last == null)
        {
            Show(ratePrompt, true);
            PrefDates.StoreDate(prefs, GameController.lastRatePromptKey, today);
            return;
        }
        lastRatePromptDate = last.Value;
        var d = (today - lastRatePromptDate).TotalDays;
        // A missing answer date counts as no match, so a prompt that got no answer that day isn't
        // repeated by the checks below.
        bool SameDay(string key) => PrefDates.Read(prefs, key, Log) is { } v && v.Date == lastRatePromptDate.Date;
        if (d >= 14 && SameDay(GameController.maybeLaterClickedKey)) Show(ratePrompt, true);
        if (d >= 45)
        {
            if (SameDay(GameController.rateBtnClickedKey)) Show(ratePrompt, true);
            if (SameDay(GameController.rateGivenClickedKey)) Show(ratePrompt, true);
        }
    }

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    /// <summary>
    /// Charges 3 coins and returns to level 1 in ranked play only; practice keeps its level. Start
    /// keeps the button disabled below 3 coins, and the guard on the first line relies on that to
    /// keep the balance from going negative.
    /// </summary>
    public void StartOver()
    {
        if (retryBtn is { Interactable: false }) return;
        PlayBtnSound();
        if (!GameController.practiceMode)
        {
            GameController.level = 1;
            GameController.numCoins -= 3;
        }
        // Scores of both modes are static and outlive the scene, so they are cleared before it is
        // loaded again.
        GameController.currNumbersPts = GameController.currNumbersQs = 0;
        GameController.currSignsPts = GameController.currSignsQs = 0;
        sceneChanger?.FadeToScene(Engine.ActiveSceneName);
    }

    public void ToMainMenu()
    {
        PlayBtnSound();
        sceneChanger?.FadeToScene("Home");
    }

    public void ShareScorecard()
    {
        PlayBtnSound();
        Show(sharePanel, true);
    }

    public void RateGame()
    {
        PlayBtnSound();
        Links.Open(Engine, Links.StorePage(Engine), "store page", Log);
        Answer(GameController.rateBtnClickedKey, GameController.rateGivenClickedKey, GameController.maybeLaterClickedKey);
    }

    public void MaybeLater()
    {
        PlayBtnSound();
        Answer(GameController.maybeLaterClickedKey, GameController.rateGivenClickedKey, GameController.rateBtnClickedKey);
    }

    public void AlreadyRated()
    {
        PlayBtnSound();
        Answer(GameController.rateGivenClickedKey, GameController.maybeLaterClickedKey, GameController.rateBtnClickedKey);
    }

    /// <summary>Closes the rating prompt; none of the three answers does.</summary>
    public void CloseRatePrompt()
    {
        PlayBtnSound();
        Show(ratePrompt, false);
    }

    /// <summary>
    /// Stores today under the chosen answer's key and deletes the other two, so at most one answer
    /// remains for RatingPrompt to match.
    /// </summary>
    private void Answer(string store, string delete1, string delete2)
    {
        var prefs = Engine.Preferences;
        PrefDates.StoreDate(prefs, store, PrefDates.Today);
        prefs.DeleteKey(delete1);
        prefs.DeleteKey(delete2);
        prefs.Save();
    }
}
