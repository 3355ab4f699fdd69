/*
 * Builds the play screen in one pass of Build: it creates the objects with Kit, adds components to
 * them and hands out the references those components need. One Gameplay component on the
 * controller object is the hub: buttons are bound to its methods, and labels, cards and pop-ups
 * are stored in its fields. AnswerAnimation and WelcomePopUp build two hidden overlays and return
 * their roots for Build to store. Order matters: Gameplay must exist before the buttons that call
 * it, the game-over menu before the continue offer, and the panels before the keyboard setup that
 * looks up components and buttons inside them.
 */
using System.Numerics;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// The play scene "Gameplay": the top bar (menu, restart, score, coins), the question clock, the
/// counters, the target card, the expression row, the two tile tables, the power-up bar, and the
/// pop-ups laid over them: welcome, countdown, the answer animation, the continue offer and the
/// end of the run.
/// </summary>
public static class GameplaySceneBuilder
{
    public const string SceneName = "Gameplay";
    private const float Width = 1080;

    public static void Build(Engine e, SoundBank sounds)
    {
        GameBoot.EnsureLevelData(e);
        // The mode is read while the scene is built. It decides which tile table starts active,
        // and WelcomePopUp reads it again for its wording, so the mode has to be set before Build
        // runs.
        var numbers = GameController.IsNumbersMode;
        var accent = Look.ModeAccent;
        var accentInk = Look.ModeInk;

        var canvas = Kit.Stretch(e, null, "Canvas");
        var bg = Kit.Stretch(e, canvas, "Background");
        Kit.Fill(bg, Look.Paper);
        bg.AddComponent<BGImage>();

        var controller = Kit.Stretch(e, canvas, "Gameplay controller");
        // Added ahead of the widgets because the buttons below bind to methods of this instance.
        // Its fields are filled step by step until the end of Build, so code that reads them has
        // to wait until Build has returned.
        var gp = controller.AddComponent<Gameplay>();
        var music = controller.AddComponent<AudioSource>();
        music.Clip = sounds.Tune;
        music.Loop = true;
        music.Volume = 0.5f;

        // Top bar.
        var quit = Kit.Button(e, canvas, "Menu button", "\u2039 Menu", new()
        {
            X = -400, Y = 40, Width = 220, Height = 110,
            TextSize = Look.Font.Control,
            OnClick = gp.QuitGameplay,
            Click = sounds.Click,
        });
        var restart = Kit.Button(e, canvas, "Restart button", "Restart", new()
        {
            X = -160, Y = 40, Width = 220, Height = 110,
            TextSize = Look.Font.Control,
            OnClick = gp.RestartGame,
            Click = sounds.Click,
        });
        gp.restartBtn = restart.GameObject;
        // A child of the restart button, so it moves and hides with it. X is the offset of centres
        // and Y the distance from the top: the badge spans 47 to 143 from the button's centre, 33
        // past its right edge at 110, and begins 20 above it.
        var minus3 = Kit.Box(e, restart.GameObject, "Minus 3 coins", 95, -20, 96, 56);
        Kit.Fill(minus3, Look.Danger, 28);
        Kit.Text(e, minus3, "Text", "\u22123", Look.Font.Caption, Look.OnStrong, bold: true);
        gp.minus3Coins = minus3;

        var scoreCard = Kit.Card(e, canvas, "Score panel", 130, 30, 260, 130, 36);
        // Stretch takes insets in the order left, top, right, bottom. In this card of height 130
        // the caption gets 6 to 50 (130 - 80) and the score below it 44 to 124.
        Kit.Text(e, scoreCard, "Caption", "Score", Look.Font.Fine, Look.InkSecondary).Transform.Stretch(0, 6, 0, 80);
        var score = Kit.Text(e, scoreCard, "Score", "0", Look.Font.Score, Look.Ink, bold: true);
        score.Transform.Stretch(0, 44, 0, 6);
        gp.score = score;

        var coins = Kit.Card(e, canvas, "Coins panel", 400, 30, 220, 130, 36);
        // The coin is centred by its numbers: 37 + 56 + 37 fills the height of 130. Across, it
        // covers 22 to 78 from the card's left edge, which is why the amount starts at an inset of
        // 100.
        var coin = Kit.Box(e, coins, "Coin", -60, 37, 56, 56);
        Kit.Fill(coin, Look.Coin, 28);
        Kit.Text(e, coin, "c", "c", Look.Font.Caption, Look.CoinMark, bold: true);
        var coinsText = Kit.Text(e, coins, "Coins", "0", Look.Font.Count, Look.Ink, bold: true, HorizontalAlignment.Left);
        coinsText.Transform.Stretch(100, 20, 10, 20);
        gp.coinsPanel = coins;
        gp.coinsText = coinsText;

        // The question clock.
        var sliderGo = Kit.Box(e, canvas, "Time slider", -70, 200, 860, 60);
        var slider = sliderGo.AddComponent<Slider>();
        // The slider is a display that the player can't drag. Turning off DimWhenDisabled keeps
        // its full colours although it isn't interactable, and SetValueWithoutNotify sets the
        // starting value without raising a change event.
        slider.Interactable = false;
        slider.FillColor = Look.Success;
        slider.TrackColor = Look.Track;
        slider.SetValueWithoutNotify(1);
        slider.ShowKnob = false;
        slider.DimWhenDisabled = false;
        slider.TrackFraction = 0.5f;
        gp.timeSlider = slider;
        var timerBox = Kit.Box(e, canvas, "Timer", 440, 185, 150, 90);
        // A radius of 45 is half the height of 90, so the box becomes a pill. Gameplay gets this
        // same image as timerFill, outline included.
        var ring = Kit.Fill(timerBox, Look.Panel, 45, shadow: true);
        ring.Outline = OutlineStyle.Solid;
        ring.OutlineThickness = 6;
        ring.OutlineColor = Look.Success;
        gp.timerFill = ring;
        gp.timerText = Kit.Text(e, timerBox, "Seconds", "", Look.Font.Strong, Look.Ink, bold: true);

        // Counters and the practice label.
        var qs = Kit.Card(e, canvas, "Questions panel", -330, 310, 360, 100, 50);
        // The caption is chosen once, from practiceMode at build time. Its right inset of 110
        // keeps room for the right-aligned count, which shares the card.
        Kit.Text(e, qs, "Caption", GameController.practiceMode ? "Questions left" : "Answered", Look.Font.Caption, Look.InkSecondary, align: HorizontalAlignment.Left)
            .Transform.Stretch(36, 0, 110, 0);
        var qsText = Kit.Text(e, qs, "Count", "0", Look.Font.Count, Look.Ink, bold: true, HorizontalAlignment.Right);
        qsText.Transform.Stretch(0, 0, 36, 0);
        gp.numQsPanel = qs;
        gp.numQsText = qsText;

        // This card and the next-to-beat card below are both placed at 190, 310, so they would
        // cover one another if shown together; this one starts hidden.
        var practice = Kit.Card(e, canvas, "Practice level", 190, 310, 620, 100, 50);
        var practiceText = Kit.Text(e, practice, "Text", "", Look.Font.Small, accentInk, bold: true);
        practiceText.Transform.Stretch(24, 0, 24, 0);
        gp.practiceLevelInfo = practice;
        gp.practiceLevelText = practiceText;
        practice.SetActive(false);

        gp.nextToBeatObj = Social.NextToBeatCard.Build(e, canvas, 190, 310).GameObject;

        // Target and expression.
        var target = Kit.Card(e, canvas, "Target card", 0, 450, 560, 300);
        Kit.Text(e, target, "Caption", "Target", Look.Font.Control, Look.InkSecondary).Transform.Stretch(0, 20, 0, 220);
        var targetText = Kit.Text(e, target, "Target", "", Look.Font.Display, Look.Ink, bold: true);
        targetText.Transform.Stretch(20, 80, 20, 20);
        gp.targetText = targetText;

        var exp = Kit.Box(e, canvas, "Expression", 0, 800, 1040, 190);
        var row = exp.AddComponent<RowLayout>();
        row.Spacing = 12;
        // FitRow gets the same spacing as the row layout. Change the two values together.
        exp.AddComponent<FitRow>().Spacing = 12;
        gp.expContainer = exp;
        // A wrong attempt shakes the row sideways about its place, briefly.
        var shake = exp.AddComponent<Animator>();
        // The resting place is captured once, and At turns sideways offsets into full positions,
        // since Tween.Position takes positions and not offsets. If the row is moved after this
        // point, the shake would still play about the old place.
        var rest = exp.Transform.AnchoredPosition;
        Vector2 At(float dx) => rest + new Vector2(dx, 0);
        // The tweens join without gaps: 0.06, 0.16, 0.25, 0.33 and 0.4 seconds are their ends, the
        // last being the clip's length. The swing dies down from -30 over 26, -16 and 8 to 0, so
        // the row ends where it began. The empty path means the animated object itself.
        shake.AddClip(new AnimationClip(HintDisplay.ShakeClip, 0.4f)
            .Add(Tween.Position("", At(0), At(-30), 0f, 0.06f, Easing.EaseOut))
            .Add(Tween.Position("", At(-30), At(26), 0.06f, 0.1f, Easing.EaseInOut))
            .Add(Tween.Position("", At(26), At(-16), 0.16f, 0.09f, Easing.EaseInOut))
            .Add(Tween.Position("", At(-16), At(8), 0.25f, 0.08f, Easing.EaseInOut))
            .Add(Tween.Position("", At(8), At(0), 0.33f, 0.07f, Easing.EaseOut)));
        var hint = Kit.Box(e, canvas, "Hint", 0, 992, 600, 64);
        var hintDisplay = hint.AddComponent<HintDisplay>();
        hintDisplay.gameplay = gp;
        hintDisplay.label = Kit.Text(e, hint, "Value", "", Look.Font.Strong, Look.InkSecondary, bold: true);
        hintDisplay.shake = shake;
        hintDisplay.hintColour = Look.InkSecondary;
        hintDisplay.wrongColour = Look.NoticeInk;

        // The two tables; tiles put themselves on the one of their mode.
        var numbersTable = Kit.Box(e, canvas, NumberScript.NumbersTableName, 0, 1060, 1000, 340);
        // Five tiles and four gaps of 36 have to fit into the width of 1000, which leaves at most
        // (1000 - 144) / 5 = 171.2 for NumberTileSize.
        var ng = numbersTable.AddComponent<GridLayout>();
        ng.CellSize = new Vector2(TileTemplates.NumberTileSize, TileTemplates.NumberTileSize);
        ng.Spacing = new Vector2(36, 36);
        ng.ColumnCount = 5;
        var numbersGlide = numbersTable.AddComponent<TableGlide>();
        numbersGlide.layout = ng;
        // Derived from the grid's own cell size and spacing, so both must be set first. The result
        // is the distance between the left edges of two neighbouring tiles.
        numbersGlide.rowStep = ng.CellSize.X + ng.Spacing.X;
        // Both tables are built in either mode, and exactly one starts active. The pause panel's
        // list further down takes both, so neither may be left out.
        numbersTable.SetActive(numbers);

        var signsTable = Kit.Box(e, canvas, SignTileScript.SignsTableName, 0, 1040, 700, 600);
        // Here four tiles and three gaps of 30 share a width of 700, which leaves at most (700 -
        // 90) / 4 = 152.5 for SignTileSize.
        var sg = signsTable.AddComponent<GridLayout>();
        sg.CellSize = new Vector2(TileTemplates.SignTileSize, TileTemplates.SignTileSize);
        sg.Spacing = new Vector2(30, 26);
        sg.ColumnCount = 4;
        var signsGlide = signsTable.AddComponent<TableGlide>();
        signsGlide.layout = sg;
        signsGlide.rowStep = sg.CellSize.X + sg.Spacing.X;
        signsTable.SetActive(!numbers);

        var powerups = PowerupBar.Build(e, canvas, gp, sounds, accent);
        // The box and its label are handed out separately: the box joins the pause panel's list,
        // while the label, hidden at first, goes to PlayKeyboard as pendingText.
        var typed = Kit.Box(e, canvas, "Typed number", 420, 985, 160, 60);
        var typedText = Kit.Text(e, typed, "Digits", "", Look.Font.Small, Look.Ink, bold: true);
        typedText.GameObject.SetActive(false);

        // Pop-ups over the play field.
        var countdown = Kit.Overlay(e, "Countdown", Look.Layer.Countdown, dim: false);
        // The overlay spans the screen, so its image must not catch the pointer, or it would block
        // the tiles beneath during the countdown.
        countdown.GetComponent<Image>()!.RaycastTarget = false;
        var bubble = Kit.Box(e, countdown, "Bubble", 0, 700, 360, 360);
        // A radius of 180 on a box of 360 by 360 gives a full circle.
        Kit.Fill(bubble, accent, 180, shadow: true);
        var countText = bubble.AddComponent<Label>();
        countText.Text = "3";
        countText.FontName = Theme.BoldFace;
        countText.FontSize = Look.Font.Countdown;
        countText.Color = Look.OnAccent;
        gp.countdownToStart = countText;

        gp.ansAnim = AnswerAnimation(e, gp, controller, sounds);
        // These names are a contract with AnswerAnimation, which also uses "Correct" and "Time up"
        // as tween paths. Both boxes are inactive at this point. Renaming one on a single side
        // makes the lookup return null, and the next dereference throws while the scene is being
        // built.
        gp.ansCorrect = gp.ansAnim.FindChild("Correct");
        gp.ansIncorrect = gp.ansAnim.FindChild("Time up");
        gp.ansScore = gp.ansCorrect!.FindChild("Points")!.GetComponent<Label>();
        gp.ansSolution = gp.ansIncorrect!.FindChild("Solution")!.GetComponent<Label>();

        gp.welcomePopUp = WelcomePopUp(e, gp, sounds, accent);
        gp.gameOverMenu = GameOverPanel.Build(e, gp, sounds, accent);
        // The continue offer takes the game-over menu as an argument, so that menu must be built
        // and stored first.
        gp.continuePrompt = ContinuePromptPanel.Build(e, gp, gp.gameOverMenu, sounds, accent).GameObject;

        var fade = SceneFade.Build(e);
        // Gameplay and the game-over screen share this one fade object, as both hold a reference
        // for changing scene.
        gp.sceneChanger = fade.GameObject;
        gp.gameOverMenu.GetComponent<Economy.GameOver>()!.sceneChangerObj = fade.GameObject;
        Progress.RunProgressBuilder.Attach(e, controller, gp, sounds);

        var pause = Keys.PausePanelBuilder.Build(e, gp, sounds, accent);
        // The target contributes its number alone, not its card, so the card and its caption stay
        // outside the list. A new widget that shows part of the question belongs here too.
        pause.question.AddRange([targetText.GameObject, exp, hint, numbersTable, signsTable, typed]);
        var play = controller.AddComponent<Keys.PlayKeyboard>();
        play.gameplay = gp;
        play.powerups = powerups;
        play.pause = pause;
        play.pendingText = typedText;
        play.focus = controller.AddComponent<Keys.PlayFocus>();
        play.focus.ring = Keys.PausePanelBuilder.FocusRing(e);

        // Esc pauses the run (and resumes it), or leaves for the menu once the run is over; the play
        // field keeps Tab, the arrows and Space for the play. Its panels take the whole keyboard: Esc
        // closes the score card, the rating prompt or the offer, and leaves the pop-up or the
        // game-over screen for the menu; Enter takes each one's button.
        var keys = controller.AddComponent<Menus.MenuKeys>();
        keys.back = () =>
        {
            if (pause.CanOpen) pause.Open();
            else gp.QuitGameplay();
        };
        keys.navigates = false;
        // AddPanel takes the panel's root, the action for Esc and the button for Enter. Where the
        // button is looked up with "?.", a missing one gives null and the panel is still
        // registered; a missing component marked "!" throws here instead.
        keys.AddPanel(pause.GameObject, pause.Resume, pause.resumeBtn);
        keys.AddPanel(gp.welcomePopUp, gp.QuitGameplay, gp.welcomePopUp.FindChild("Start button")?.GetComponent<Button>());
        var gameOver = gp.gameOverMenu.GetComponent<Economy.GameOver>()!;
        keys.AddPanel(gp.gameOverMenu, gameOver.ToMainMenu, gameOver.retryBtn);
        keys.AddPanel(gameOver.ratePrompt!, gameOver.CloseRatePrompt, gameOver.ratePrompt!.FindChild("Rate button")?.GetComponent<Button>());
        var offer = gp.continuePrompt.GetComponent<Economy.ContinuePrompt>()!;
        keys.AddPanel(gp.continuePrompt, offer.Decline, offer.continueBtn);
        var scorecard = gameOver.sharePanel!;
        var share = scorecard.GetComponent<Share.ShareScorecard>()!;
        keys.AddPanel(scorecard, share.CloseSharePanel, share.shareBtn?.GetComponent<Button>());
    }

    /// <summary>
    /// Builds both outcomes in one overlay with one shared clip. The clip's tweens run for both
    /// boxes, but both start inactive, so whoever plays it must activate the overlay and the box
    /// that fits.
    /// </summary>
    private static GameObject AnswerAnimation(Engine e, Gameplay gp, GameObject controller, SoundBank sounds)
    {
        var anim = Kit.Overlay(e, "Answer animation", Look.Layer.AnswerAnimation, dim: false);
        anim.GetComponent<Image>()!.RaycastTarget = false;
        var relay = anim.AddComponent<AnswerAnim>();
        relay.GameplayObj = controller;

        var correct = Kit.Box(e, anim, "Correct", 0, 560, 620, 300);
        correct.AddComponent<Panel>().Color = Look.Success;
        // In the height of 300 the word takes 30 to 150 and the points 150 to 270, so the two
        // lines meet without overlapping.
        Kit.Text(e, correct, "Word", "Correct!", Look.Font.Heading, Look.OnStrong, bold: true).Transform.Stretch(0, 30, 0, 150);
        var pts = Kit.Text(e, correct, "Points", "+ 0", Look.Font.Title, Look.OnStrong, bold: true);
        pts.Transform.Stretch(0, 150, 0, 30);
        correct.AddComponent<AudioSource>().Clip = sounds.Chime;
        correct.SetActive(false);

        var timeUp = Kit.Box(e, anim, "Time up", 0, 560, 820, 300);
        timeUp.AddComponent<Panel>().Color = Look.Danger;
        Kit.Text(e, timeUp, "Word", "Time's up!", Look.Font.Heading, Look.OnStrong, bold: true).Transform.Stretch(0, 30, 0, 150);
        var solution = Kit.Text(e, timeUp, "Solution", "", Look.Font.Title, Look.OnStrong, bold: true);
        solution.Transform.Stretch(30, 150, 30, 30);
        timeUp.AddComponent<AudioSource>().Clip = sounds.Buzzer;
        timeUp.SetActive(false);

        const float length = 1.2f;
        var animator = anim.AddComponent<Animator>();
        // "Correct" pops from 0.6 to 1.08 and settles at 1 after 0.32 seconds; "Time up" shakes
        // until 0.38 and ends at x 0. Its y of 560 repeats the box's own Y, so both must change
        // together. The fade starts at 1.2 - 0.2 = 1.0 and reaches 0 as the clip ends. Then
        // AnimComplete is called by name, so that method has to stay on AnswerAnim, beside the
        // animator.
        animator.AddClip(new AnimationClip("answer", length)
            .Add(Tween.Scale("Correct", 0.6f, 1.08f, 0f, 0.2f, Easing.EaseOut))
            .Add(Tween.Scale("Correct", 1.08f, 1f, 0.2f, 0.12f))
            .Add(Tween.Position("Time up", new Vector2(-36, 560), new Vector2(36, 560), 0f, 0.08f, Easing.EaseInOut))
            .Add(Tween.Position("Time up", new Vector2(36, 560), new Vector2(-24, 560), 0.08f, 0.1f, Easing.EaseInOut))
            .Add(Tween.Position("Time up", new Vector2(-24, 560), new Vector2(12, 560), 0.18f, 0.1f, Easing.EaseInOut))
            .Add(Tween.Position("Time up", new Vector2(12, 560), new Vector2(0, 560), 0.28f, 0.1f, Easing.EaseOut))
            .Add(Tween.Alpha("", 1f, 0f, length - 0.2f, 0.2f, Easing.EaseInOut))
            .AtEnd(nameof(AnswerAnim.AnimComplete)));
        // The closing alpha tween has an empty path, so it acts on the overlay as a whole; the
        // group carries that alpha for the boxes inside.
        anim.AddComponent<CanvasGroup>();
        anim.SetActive(false);
        return anim;
    }

    /// <summary>
    /// Builds the pop-up hidden and leaves showing it to Gameplay. Build finds "Start button" by
    /// name to bind Enter, so renaming it would silently lose that key. In the card of 760 the
    /// title ends at 170, the text runs from 200 to 540 and the button from 580 to 710.
    /// </summary>
    private static GameObject WelcomePopUp(Engine e, Gameplay gp, SoundBank sounds, Rgba accent)
    {
        var layer = Kit.Overlay(e, "Welcome pop-up", Look.Layer.FirstPanel);
        var card = Kit.Card(e, layer, "Card", 0, 520, 900, 760);
        Kit.Text(e, card, "Title", "Welcome!", Look.Font.Heading, Look.Ink, bold: true).Transform.Stretch(40, 50, 40, 590);
        var numbers = GameController.IsNumbersMode;
        var body = numbers
            ? "Drag or tap number tiles, or type their numbers, to fill the empty places so the expression equals the target. The faster you answer, the more points you earn."
            : "Drag or tap sign tiles, or type + - * /, to fill the places between the numbers so the expression equals the target. The faster you answer, the more points you earn.";
        var text = Kit.Text(e, card, "Body", body, Look.Font.Body, Look.Ink);
        text.Transform.Stretch(70, 200, 70, 220);
        Kit.Button(e, card, "Start button", "Let's go", new()
        {
            Y = 580, Width = 460, Height = 130,
            Fill = accent,
            OnClick = gp.OnHideWelcomePopUp,
            Click = sounds.Click,
        });
        layer.SetActive(false);
        return layer;
    }
}
