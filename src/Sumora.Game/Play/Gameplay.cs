/*
 * Runs one play scene from the start countdown to the game-over menu. Update is the hub: it counts
 * down to StartGame, runs the clock, reports a lost question, refreshes the score and checks the
 * attempt once the slots are full. GenerateProblem picks a level and a problem code, then lays out
 * the expression row and the loose tiles. A right answer or a lost question shows the answer
 * panel, and OnAnimationComplete clears it and either draws the next question or ends the run.
 * Slots and tiles meet this class through the static lists, which are replaced for new questions,
 * so read them afresh instead of keeping a reference.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Sumora.Game.Menus;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.App;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Play;

/// <summary>
/// Runs the play scene: prepares the run, the welcome pop-up and the start countdown, then one timed
/// question after another — the clock, the check of a filled expression, answers, losses, passes,
/// and the end of the run. Its static fields are the current question's shared state.
/// </summary>
public sealed class Gameplay : Component
{
    // ------------------------------------------------------------ shared question state
    public static int currentLevel;
    public static int currentTarget;
    public static string[] currentProblem = [];
    /// <summary>The current problem code as read once when the question was drawn; operands and operators are taken from here.</summary>
    public static ProblemCode? currentCode;
    public static string currExpForm = "";
    public static string[] currentOperands = [];
    public static List<GameObject> numsOnTable = new();
    public static List<GameObject> signsOnTable = new();
    public static int[] lvNumbers = [];
    /// <summary>The order of the shared sign list at start; only shuffles change it afterwards.</summary>
    internal static readonly string[] FirstSignOrder = ["+", "-", "/", "*"];
    public static List<string> operations = new(FirstSignOrder);
    /// <summary>
    /// Each SlotScript adds its object here in its own Start, so the list stays empty for a while
    /// after the row is laid out. Its order is taken as the order of places in the expression.
    /// </summary>
    public static List<GameObject> slots = new();
    public static List<GameObject> filledSlots = new();
    /// <summary>
    /// Worked out at the end of Update by comparing the two slot lists; HintDisplay reads it to
    /// decide whether there is a value to show.
    /// </summary>
    public static bool allSlotsFilled;
    /// <summary>
    /// Seconds the current question started with. The clock's fraction, the points and the recorded
    /// answer time are all measured against it.
    /// </summary>
    public static float levelTime;
    /// <summary>
    /// Correct answers of a ranked run, which decide the level range; practice leaves it at 0.
    /// </summary>
    public static int numQs;
    public static float coinsEarned;
    public static int correctOutOf10;
    public static float totalAnswerTime;

    // ------------------------------------------------------------ scene references
    public Slider? timeSlider;
    public Label? timerText;
    public Image? timerFill;
    public GameObject? ansAnim;
    public GameObject? ansCorrect, ansIncorrect;
    public Label? ansScore;
    /// <summary>The time-up card's line with a correct expression for the lost question.</summary>
    public Label? ansSolution;
    public GameObject? restartBtn;
    public GameObject? welcomePopUp;
    public GameObject? sceneChanger;
    public SceneChanger? sceneChangerScript;
    public GameObject? numQsPanel;
    public Label? numQsText;
    public Label? score;
    public GameObject? continueAdObj;
    public IContinueAd? continueAdScript;
    public GameObject? continuePrompt;
    public GameObject? gameOverMenu;
    public GameObject? coinsPanel;
    public Label? coinsText;
    public Label? countdownToStart;
    public GameObject? nextToBeatObj;
    public GameObject? practiceLevelInfo;
    public Label? practiceLevelText;
    public GameObject? minus3Coins;
    public Label? targetText;
    public GameObject? expContainer;

    // ------------------------------------------------------------ run state
    public float timeRemaining;
    public bool justAnswered;
    public int ansPoints;
    public int passes;
    /// <summary>
    /// Both ends are included in the draw of a ranked level.
    /// </summary>
    public int numbersDataRangeMin, numbersDataRangeMax;
    public float timeToStart;
    public int practiceQsRemaining;
    public bool playedTimeUpSound;
    public List<GameObject> expItems = new();

    private AudioSource? _music;
    /// <summary>
    /// What the labels last showed. The starting values match no real score or second, so the first
    /// comparison writes the text.
    /// </summary>
    private int _shownScore = -1, _shownSeconds = int.MinValue;
    // Hears how each question ends, for the run history.
    private Progress.RunRecorder? _recorder;
    private Progress.DailyRun? _daily;

    private static bool Numbers => GameController.IsNumbersMode;
    private static bool Shown(GameObject? go) => go != null && go.ActiveSelf;
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
    private static void SetText(Label? l, string text) { if (l != null) l.Text = text; }

    protected override void Start()
    {
        Show(welcomePopUp, !Engine.Preferences.HasKey(GameController.welcomePopupKey));
        // Update takes this down only once the welcome pop-up is gone, so a first-time player gets
        // the full three seconds.
        timeToStart = 3;
        GameController.numConsecGames += 1;
        GameController.numDeaths = 0;
        sceneChangerScript = sceneChanger?.GetComponent<SceneChanger>();
        continueAdScript = continueAdObj?.GetComponent<IContinueAd>();
        _music = GetComponent<AudioSource>();
        _recorder = GetComponent<Progress.RunRecorder>();
        _daily = GetComponent<Progress.DailyRun>();
        if (GameController.playMusic) _music?.Play();
        numbersDataRangeMin = 1; numbersDataRangeMax = 1; passes = 3; numQs = 0;
        GameController.currNumbersPts = GameController.currSignsPts = 0;
        GameController.currNumbersQs = GameController.currSignsQs = 0;
        GameController.practiceScore = 0;
        levelTime = 0; coinsEarned = 0; correctOutOf10 = 0; totalAnswerTime = 0;
        practiceQsRemaining = 10;
        // Practice counts this label down from 10, while a ranked run counts its correct answers
        // up.
        if (GameController.practiceMode) SetText(numQsText, "10");
        Show(numQsPanel, true);
        Show(minus3Coins, !GameController.practiceMode);
        if (GameController.practiceMode)
        {
            Show(practiceLevelInfo, true);
            Show(coinsPanel, false);
            Show(nextToBeatObj, false);
            SetText(practiceLevelText, GameController.ModeTitle + "- Level " + GameController.level.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Show(practiceLevelInfo, false);
        }
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        var countdownShown = countdownToStart != null && countdownToStart.GameObject.ActiveSelf;
        if (countdownShown && !Shown(welcomePopUp))
        {
            // Counted by the frame's step, so the frames keep coming while it counts.
            Engine.RequestFrame();
            timeToStart -= dt;
            // Rounds to the nearest whole, so 2.6 shows "3", 2.5 shows "2" and the last half
            // second shows "0".
            if (timeToStart > 0)
                SetText(countdownToStart, ((int)Math.Round(timeToStart, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
            else
                StartGame();
        }
        // Read again because StartGame hides the label; with the earlier value the clock would
        // start a frame late.
        countdownShown = countdownToStart != null && countdownToStart.GameObject.ActiveSelf;

        Show(restartBtn, GameController.practiceMode || GameController.numCoins > 2);

        // A lost question does not stop the clock, since justAnswered is set only by a right
        // answer; the time then runs on below zero.
        if (!justAnswered && !Shown(welcomePopUp) && !countdownShown && !Shown(gameOverMenu) && !Shown(continuePrompt))
            HandleTimer();

        // Runs in each frame until the time is refilled, so OnTimeUp has to bear repeated calls.
        // timeRemaining is 0 before the first question, and the countdown test keeps that from
        // counting as a loss.
        if (timeRemaining <= 0 && !countdownShown) OnTimeUp();

        var points = GameController.practiceMode ? GameController.practiceScore
            : Numbers ? GameController.currNumbersPts : GameController.currSignsPts;
        if (points != _shownScore || score?.Text.Length == 0)
        {
            _shownScore = points;
            SetText(score, points.ToString(CultureInfo.InvariantCulture));
        }

        // Without the first test, 0 filled of 0 slots would count as a full row while new slots
        // have yet to register.
        allSlotsFilled = slots.Count > 0 && slots.Count == filledSlots.Count;
        // A wrong attempt is checked again in the next frame, so exchanging a tile needs no event
        // of its own.
        if (allSlotsFilled) SolvePlayerAttempt();
    }

    public void StartGame()
    {
        Show(countdownToStart?.GameObject, false);
        // In a ranked run this is the level left from before; GenerateProblem sets the time again
        // for the level it draws.
        SetTimeForQ(GameController.practiceMode ? GameController.level : currentLevel);
        GenerateProblem();
    }

    public void HandleTimer()
    {
        timeRemaining -= Engine.Time.DeltaTime;
        Engine.RequestFrame();
        ShowClock();
    }

    /// <summary>The clock's bar, ring and seconds as <see cref="timeRemaining"/> stands now.</summary>
    private void ShowClock()
    {
        // The test for a positive levelTime avoids a division by zero. With 15 of 20 seconds left
        // the bar stands at 0.75.
        var fraction = levelTime > 0 ? Math.Clamp(timeRemaining / levelTime, 0f, 1f) : 0f;
        var colour = RoundRules.ClockColour(fraction);
        if (timeSlider != null)
        {
            timeSlider.SetValueWithoutNotify(fraction);
            timeSlider.FillColor = colour;
        }
        // The fill is the ring around the seconds; the bar's own fill takes the colour too.
        if (timerFill != null) timerFill.OutlineColor = colour;
        if (timerText != null)
        {
            // The text changes once a second; it is rebuilt only then.
            var seconds = Math.Max(0, (int)Math.Ceiling(timeRemaining));
            // The seconds are rounded up just as RoundRules.ClockText does. If the two differed,
            // the label could miss a change: 9.2 gives 10 here and "10s" there.
            if (seconds != _shownSeconds || timerText.Text.Length == 0)
            {
                _shownSeconds = seconds;
                timerText.Text = RoundRules.ClockText(timeRemaining);
            }
        }
    }

    public void OnTimeUp()
    {
        // Written only before the card is shown, as later frames come here again for the same
        // question.
        if (!Shown(ansIncorrect)) SetText(ansSolution, SolutionText.Of(currentCode));
        _recorder?.QuestionLost(levelTime);
        // On repeated calls this meets empty lists, because the first call replaced them.
        DestroyObjects();
        Show(ansAnim, true);
        Show(ansIncorrect, true);
        // The flag limits the sound to one play per lost question; OnAnimationComplete clears it.
        if (GameController.useEffects && !playedTimeUpSound)
        {
            ansIncorrect?.GetComponent<AudioSource>()?.Play();
            playedTimeUpSound = true;
        }
    }

    public void OnAnimationComplete()
    {
        if (GameController.practiceMode)
        {
            // Right and lost questions both use up one of the ten, but OnPass leaves the count
            // alone.
            practiceQsRemaining -= 1;
            SetText(numQsText, practiceQsRemaining.ToString(CultureInfo.InvariantCulture));
            if (practiceQsRemaining <= 0) OnGameOver();
        }
        if (Shown(ansIncorrect) && !GameController.practiceMode)
        {
            // The first loss of a ranked run offers to continue if the ad has loaded; without an
            // ad, or on a second loss, the run ends. This reads ansIncorrect, so it must come
            // before the panel is hidden below.
            GameController.numDeaths += 1;
            if (GameController.numDeaths == 1 && continueAdScript is { AdLoaded: true }) Show(continuePrompt, true);
            else OnGameOver();
        }
        justAnswered = false;
        Show(ansAnim, false);
        Show(ansCorrect, false);
        Show(ansIncorrect, false);
        playedTimeUpSound = false;
        // With the continue prompt up, the next question is still built here, and its clock waits
        // because Update does not run it behind the prompt.
        if (!Shown(gameOverMenu) && (!GameController.practiceMode || practiceQsRemaining > 0)) GenerateProblem();
    }

    public void OnPass()
    {
        if (passes <= 0) return;
        passes -= 1;
        // Records the time spent, such as 8 seconds when 12 of 20 are left. It must come before
        // GenerateProblem, which refills the clock.
        _recorder?.QuestionPassed(levelTime - timeRemaining);
        // The old row has to go first, since CreateExpSkeleton only appends to expItems.
        DestroyObjects();
        GenerateProblem();
    }

    public void OnGameOver()
    {
        ResetStuff();
        Show(gameOverMenu, true);
    }

    public void EndGame() => OnGameOver();

    public void ResetStuff()
    {
        filledSlots = new();
        slots = new();
        // Puts the clock back above zero, so Update does not go on reporting a lost question
        // behind the game-over menu.
        timeRemaining = levelTime;
        DestroyObjects();
    }

    public void RestartGame()
    {
        if (!GameController.practiceMode) GameController.numCoins -= 3;
        sceneChangerScript?.FadeToScene("Gameplay");
    }

    public void QuitGameplay() => sceneChangerScript?.FadeToScene("Home");

    public void OnHideWelcomePopUp()
    {
        // Start looks for this key, so the pop-up stays away in later runs; hiding it also lets
        // the countdown move.
        Engine.Preferences.SetInt(GameController.welcomePopupKey, 1);
        Show(welcomePopUp, false);
    }

    // ------------------------------------------------------------ problem generation

    public void GenerateProblem()
    {
        // The new row's slots fill these lists themselves. An old slot destroyed later removes
        // itself from the new list, which does nothing as it is not in it.
        filledSlots = new();
        slots = new();
        // The day's challenge asks its own questions, in its order.
        var set = _daily?.NextQuestion();
        // Outside practice mode SetQLevel draws a level over this one, so the set's level holds
        // only while practiceMode is on.
        if (set != null) GameController.level = set.Level;
        if (!SetQLevel()) return;
        var codes = GameController.numbersData.ProblemCodes;
        currentProblem = set?.Code ?? codes[Engine.Random.Range(0, codes.Count)];
        // The loading pass leaves unplayable codes out; records that did not come through it get
        // the same check here, and a code that fails refuses the question instead of showing it.
        if (!PlayableCode.TryRead(currentLevel, currentProblem, out var code, out var why))
        {
            currentCode = null;
            RefuseQuestion($"a problem code of level {currentLevel} cannot be played: {TextBound.Cut(why, 160)}");
            return;
        }
        // Target, form and operands all come from this one reading, and must be set before the row
        // and tiles are built from them.
        currentCode = code;
        currentTarget = code.Target;
        currExpForm = code.Form;
        currentOperands = code.OperandTexts.ToArray();
        SetText(targetText, currentTarget.ToString(CultureInfo.InvariantCulture));
        CreateExpSkeleton();
        if (GameController.IsNumbersMode) CreateNumTable();
        else if (GameController.IsSignsMode) CreateSignsArray();
        _recorder?.QuestionShown(currentLevel);
    }

    /// <summary>Sets the question's level, time and record; false (the run is left) when the level's record is missing or empty.</summary>
    public bool SetQLevel()
    {
        if (!GameController.practiceMode)
            GameController.level = Engine.Random.Range(numbersDataRangeMin, numbersDataRangeMax + 1);
        // The level must be set before the two calls below, as SetListOfNumbers picks its pool
        // from currentLevel.
        currentLevel = GameController.level;
        SetTimeForQ(currentLevel);
        SetListOfNumbers();
        var records = GameController.numbersDataObjects;
        if (currentLevel < 1 || currentLevel > records.Count)
        {
            RefuseQuestion($"the level file of level {currentLevel} did not load");
            return false;
        }
        // Levels count from 1 and records from 0, so level 3 reads records[2].
        GameController.numbersData = records[currentLevel - 1];
        if (GameController.numbersData.ProblemCodes.Count == 0)
        {
            RefuseQuestion($"the level file of level {currentLevel} holds no problem codes");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Never cleared, so this component logs one refusal and starts one fade, however often a
    /// question fails.
    /// </summary>
    private bool _refused;

    private void RefuseQuestion(string why)
    {
        if (_refused) return;
        _refused = true;
        Log.LogError("The question is refused and the run left: {Reason}.", why);
        ResetStuff();
        QuitGameplay();
    }

    public void SetTimeForQ(int level)
    {
        var t = RoundRules.QuestionTime(level, GameController.gameMode);
        // A level without a time keeps the former levelTime, and the clock is refilled from that.
        // Level 3 gives 20 seconds in numbers mode and 15 otherwise.
        if (t.HasValue) levelTime = t.Value;
        timeRemaining = levelTime;
        // A question can be built after this frame's clock step (at the end of an answer's
        // animation, when the continue countdown begins); its own time shows from its first frame.
        ShowClock();
    }

    public void SetListOfNumbers() => lvNumbers = RoundRules.NumberPool(currentLevel);

    /// <summary>
    /// Lists the templates first, then creates them in that order. With three operands, numbers
    /// mode gives slot, sign, slot, sign, slot, and the other branch gives number, slot, number,
    /// slot, number.
    /// </summary>
    public void CreateExpSkeleton()
    {
        var n = LevelRules.OperandCount(currentLevel);
        var row = new List<string>();
        if (Numbers)
        {
            // The slots of operands 1 to n with the form's signs between them.
            row.Add(SlotTemplate);
            for (int i = 2; i <= n; i++)
            {
                // The loop counts operands from 1, so the sign before operand 2 is the one at
                // index 0.
                row.Add(SignTemplate(i - 2));
                row.Add(SlotTemplate);
            }
        }
        else
        {
            row.Add(NumberTemplate(Operand(0)));
            row.Add(SlotTemplate);
            row.Add(NumberTemplate(Operand(1)));
            // Two operands are already laid, so this branch needs n to be at least 2; operand 3 is
            // read at index 2.
            for (int i = 3; i <= n; i++)
            {
                row.Add(SlotTemplate);
                row.Add(NumberTemplate(Operand(i - 1)));
            }
        }
        foreach (var path in row)
        {
            var item = Engine.Instantiate(path, expContainer);
            if (item == null) continue;
            if (!Numbers && path != SlotTemplate) item.Transform.Size = new System.Numerics.Vector2(100, 100);
            expItems.Add(item);
        }
    }

    public const string SlotTemplate = "Prefabs/numbers/numberSlot";
    public static string NumberTemplate(string value) => "Prefabs/numbers/" + value;

    private static string SignTemplate(int i) => currentCode is { } c && i < c.Signs.Count ? c.Signs[i].Template : "";
    private static string Operand(int i) => i < currentOperands.Length ? currentOperands[i] : "";

    /// <summary>The template of an operator symbol, or null for any text but + - * /.</summary>
    public static string? GetOperationObj(string operation) => Sign.OfSymbol(operation)?.Template;

    /// <summary>
    /// Lays out random extras together with the code's own operands, so the intended solution can
    /// be built from the table. Level 5 has 6 extras, and a number may come up more than once
    /// because each draw is independent.
    /// </summary>
    public void CreateNumTable()
    {
        var count = RoundRules.ExtraNumberCount(currentLevel);
        var values = new List<int>();
        for (int i = 0; i < count; i++) values.Add(lvNumbers[Engine.Random.Range(0, lvNumbers.Length)]);
        if (currentCode != null) values.AddRange(currentCode.Operands);
        // Mixes the operands, which were added last, in among the extras so that their position
        // does not give them away.
        reshuffle(values);
        foreach (var v in values)
        {
            var tile = Engine.Instantiate(NumberTemplate(v.ToString(CultureInfo.InvariantCulture)));
            if (tile != null) numsOnTable.Add(tile);
        }
    }

    public void CreateSignsArray() => InstantiateSigns(RoundRules.SignSetCount(currentLevel));

    /// <summary>
    /// Each round lays out one tile per listed sign, so level 3, with two sets, gets 8 tiles. The
    /// shared list is shuffled in place, and each set starts from the order the last one left.
    /// </summary>
    public void InstantiateSigns(int numIterations)
    {
        for (int k = 0; k < numIterations; k++)
        {
            reshuffleSigns(operations);
            foreach (var s in operations)
            {
                if (GetOperationObj(s) is not { } template) continue;
                var tile = Engine.Instantiate(template);
                if (tile != null) signsOnTable.Add(tile);
            }
        }
    }

    public List<int> reshuffle(List<int> numArray) => Shuffle(numArray);
    public List<string> reshuffleSigns(List<string> signsArray) => Shuffle(signsArray);

    /// <summary>
    /// Swaps each place with a random one from itself to the end, so an item may stay where it is.
    /// The given list itself is changed and returned; the upper bound of Range is treated as
    /// excluded.
    /// </summary>
    private List<T> Shuffle<T>(List<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var j = Engine.Random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    public void DestroyObjects()
    {
        // The mode picks which tile list is cleared, so the mode must not change between laying
        // out a question and removing it. In neither mode nothing is removed, not even the row.
        var table = Numbers ? numsOnTable : GameController.IsSignsMode ? signsOnTable : null;
        if (table == null) return;
        foreach (var go in expItems) Engine.Destroy(go);
        foreach (var go in table) Engine.Destroy(go);
        expItems = new();
        if (Numbers) numsOnTable = new(); else signsOnTable = new();
    }

    // ------------------------------------------------------------ answer checking

    public void SolvePlayerAttempt()
    {
        Span<char> buffer = stackalloc char[AttemptCheck.MaxLength];
        // The text is read from the slots, so this has to happen before DestroyObjects takes them
        // away.
        if (!AttemptCheck.IsAccepted(AttemptText(buffer), currentTarget, timeRemaining)) return;

        DestroyObjects();
        if (GameController.practiceMode) correctOutOf10 += 1;
        else
        {
            // Counted before LevelRangeAfter is asked below, which expects this answer to be
            // included.
            numQs += 1;
            if (Numbers) GameController.currNumbersQs += 1; else GameController.currSignsQs += 1;
            SetText(numQsText, numQs.ToString(CultureInfo.InvariantCulture));
        }
        // Stops the clock until OnAnimationComplete, so timeRemaining keeps the moment of the
        // answer.
        justAnswered = true;
        Show(ansAnim, true);
        Show(ansCorrect, true);
        if (GameController.useEffects) ansCorrect?.GetComponent<AudioSource>()?.Play();

        // With 12.34 of 20 seconds left, 12.3 × 100 / 20 is 61.5, which gives 61 points.
        ansPoints = Scoring.PointsFor(timeRemaining, levelTime);
        _recorder?.QuestionSolved(levelTime - timeRemaining, ansPoints);
        if (GameController.practiceMode) totalAnswerTime += levelTime - timeRemaining;
        else
        {
            // Adds the unrounded share, and only the label is rounded: 61 points at level 3 are 61
            // / 75, about 0.81 coins.
            coinsEarned += Scoring.CoinsFor(ansPoints, currentLevel);
            SetText(coinsText, Scoring.CoinsText(coinsEarned));
        }
        // Keeps a negative result, which a time below zero would give, from lowering the score.
        if (ansPoints >= 0)
        {
            if (GameController.practiceMode) GameController.practiceScore += ansPoints;
            else if (Numbers) GameController.currNumbersPts += ansPoints;
            else GameController.currSignsPts += ansPoints;
        }
        // The new range takes effect at the next draw in SetQLevel. The fifth correct answer moves
        // it to level 2 alone, and the fifteenth raises the maximum to 3.
        if (!GameController.practiceMode)
        {
            (numbersDataRangeMin, numbersDataRangeMax) = Scoring.LevelRangeAfter(numQs, numbersDataRangeMin, numbersDataRangeMax);
        }
        SetText(ansScore, "+ " + ansPoints.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Kept between frames and replaced only when the number of slots changes, as the attempt is
    /// read in every frame with a full row.
    /// </summary>
    private string?[] _slotSigns = [];

    /// <summary>The attempt as text, as the slots hold it now, written into <paramref name="buffer"/>; empty when it cannot be written.</summary>
    public ReadOnlySpan<char> AttemptText(Span<char> buffer)
    {
        if (Numbers)
        {
            // Sized by the slots but capped at the last level's operand count, which bounds the
            // stack space; slots past the cap are not read.
            Span<int> values = stackalloc int[Math.Min(slots.Count, LevelRules.OperandCount(LevelRules.LastLevel))];
            for (var i = 0; i < values.Length; i++) values[i] = slots[i].GetComponent<SlotScript>()?.numberVal ?? 0;
            return AttemptCheck.NumbersAttempt(currentLevel, currentCode, values, buffer);
        }
        if (_slotSigns.Length != slots.Count) _slotSigns = new string?[slots.Count];
        // A slot keeps its last sign or number after its tile leaves, so the text describes the
        // row only while all slots are filled. Update and HintDisplay both test that first.
        for (var i = 0; i < slots.Count; i++) _slotSigns[i] = slots[i].GetComponent<SlotScript>()?.sign;
        return AttemptCheck.SignsAttempt(currentLevel, currentCode, _slotSigns, buffer);
    }
}
