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
        var numbers = GameController.gameMode == GameController.NumbersMode;
        var accent = numbers ? Theme.NumbersAccent : Theme.SignsAccent;
        var accentDark = numbers ? Theme.NumbersPressed : Theme.SignsPressed;

        var canvas = Kit.Stretch(e, null, "Canvas");
        var bg = Kit.Stretch(e, canvas, "Background");
        Kit.Fill(bg, Theme.Background);
        bg.AddComponent<BGImage>();

        var controller = Kit.Stretch(e, canvas, "Gameplay controller");
        var gp = controller.AddComponent<Gameplay>();
        var music = controller.AddComponent<AudioSource>();
        music.Clip = sounds.Tune;
        music.Loop = true;
        music.Volume = 0.5f;

        // Top bar.
        var quit = Kit.Button(e, canvas, "Menu button", "\u2039 Menu", -400, 40, 220, 110, Theme.Panel, Theme.Ink, gp.QuitGameplay, sounds.Click, 44);
        var restart = Kit.Button(e, canvas, "Restart button", "Restart", -160, 40, 220, 110, Theme.Panel, Theme.Ink, gp.RestartGame, sounds.Click, 44);
        gp.restartBtn = restart.GameObject;
        var minus3 = Kit.Box(e, restart.GameObject, "Minus 3 coins", 95, -20, 96, 56);
        Kit.Fill(minus3, Theme.Danger, 28);
        Kit.Text(e, minus3, "Text", "\u22123", 36, Rgba.White, bold: true);
        gp.minus3Coins = minus3;

        var scoreCard = Kit.Card(e, canvas, "Score panel", 130, 30, 260, 130, 36);
        Kit.Text(e, scoreCard, "Caption", "Score", 34, Theme.InkSecondary).Transform.Stretch(0, 6, 0, 80);
        var score = Kit.Text(e, scoreCard, "Score", "0", 64, Theme.Ink, bold: true);
        score.Transform.Stretch(0, 44, 0, 6);
        gp.score = score;

        var coins = Kit.Card(e, canvas, "Coins panel", 400, 30, 220, 130, 36);
        var coin = Kit.Box(e, coins, "Coin", -60, 37, 56, 56);
        Kit.Fill(coin, Rgba.Hex("#FFCA28"), 28);
        Kit.Text(e, coin, "c", "c", 36, Rgba.Hex("#8D6E00"), bold: true);
        var coinsText = Kit.Text(e, coins, "Coins", "0", 56, Theme.Ink, bold: true, HorizontalAlignment.Left);
        coinsText.Transform.Stretch(100, 20, 10, 20);
        gp.coinsPanel = coins;
        gp.coinsText = coinsText;

        // The question clock.
        var sliderGo = Kit.Box(e, canvas, "Time slider", -70, 200, 860, 60);
        var slider = sliderGo.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillColor = Theme.Success;
        slider.SetValueWithoutNotify(1);
        slider.ShowKnob = false;
        slider.DimWhenDisabled = false;
        slider.TrackFraction = 0.5f;
        gp.timeSlider = slider;
        var timerBox = Kit.Box(e, canvas, "Timer", 440, 185, 150, 90);
        var ring = Kit.Fill(timerBox, Theme.Panel, 45, shadow: true);
        ring.Outline = OutlineStyle.Solid;
        ring.OutlineThickness = 6;
        ring.OutlineColor = Theme.Success;
        gp.timerFill = ring;
        gp.timerText = Kit.Text(e, timerBox, "Seconds", "", 52, Theme.Success, bold: true);

        // Counters and the practice label.
        var qs = Kit.Card(e, canvas, "Questions panel", -330, 310, 360, 100, 50);
        Kit.Text(e, qs, "Caption", GameController.practiceMode ? "Questions left" : "Answered", 36, Theme.InkSecondary, align: HorizontalAlignment.Left)
            .Transform.Stretch(36, 0, 110, 0);
        var qsText = Kit.Text(e, qs, "Count", "0", 56, Theme.Ink, bold: true, HorizontalAlignment.Right);
        qsText.Transform.Stretch(0, 0, 36, 0);
        gp.numQsPanel = qs;
        gp.numQsText = qsText;

        var practice = Kit.Card(e, canvas, "Practice level", 190, 310, 620, 100, 50);
        var practiceText = Kit.Text(e, practice, "Text", "", 40, accentDark, bold: true);
        practiceText.Transform.Stretch(24, 0, 24, 0);
        gp.practiceLevelInfo = practice;
        gp.practiceLevelText = practiceText;
        practice.SetActive(false);

        var nextToBeat = Kit.Card(e, canvas, "Next to beat", 190, 310, 620, 100, 50);
        Kit.Text(e, nextToBeat, "Caption", "Next to beat", 36, Theme.InkSecondary, align: HorizontalAlignment.Left).Transform.Stretch(36, 0, 300, 0);
        Kit.Text(e, nextToBeat, "Name", "\u2014", 40, Theme.Ink, bold: true, HorizontalAlignment.Right).Transform.Stretch(300, 0, 36, 0);
        gp.nextToBeatObj = nextToBeat;

        // Target and expression.
        var target = Kit.Card(e, canvas, "Target card", 0, 450, 560, 300);
        Kit.Text(e, target, "Caption", "Target", 44, Theme.InkSecondary).Transform.Stretch(0, 20, 0, 220);
        var targetText = Kit.Text(e, target, "Target", "", 170, Theme.Ink, bold: true);
        targetText.Transform.Stretch(20, 80, 20, 20);
        gp.targetText = targetText;

        var exp = Kit.Box(e, canvas, "Expression", 0, 800, 1040, 190);
        var row = exp.AddComponent<RowLayout>();
        row.Spacing = 12;
        exp.AddComponent<FitRow>().Spacing = 12;
        gp.expContainer = exp;
        var hint = Kit.Box(e, canvas, "Hint", 0, 990, 600, 50);
        var hintDisplay = hint.AddComponent<HintDisplay>();
        hintDisplay.gameplay = gp;
        hintDisplay.label = Kit.Text(e, hint, "Value", "", 40, Theme.InkSecondary, bold: true);

        // The two tables; tiles put themselves on the one of their mode.
        var numbersTable = Kit.Box(e, canvas, NumberScript.NumbersTableName, 0, 1060, 1000, 340);
        var ng = numbersTable.AddComponent<GridLayout>();
        ng.CellSize = new Vector2(TileTemplates.NumberTileSize, TileTemplates.NumberTileSize);
        ng.Spacing = new Vector2(36, 36);
        ng.ColumnCount = 5;
        numbersTable.SetActive(numbers);

        var signsTable = Kit.Box(e, canvas, SignTileScript.SignsTableName, 0, 1040, 700, 600);
        var sg = signsTable.AddComponent<GridLayout>();
        sg.CellSize = new Vector2(TileTemplates.SignTileSize, TileTemplates.SignTileSize);
        sg.Spacing = new Vector2(30, 26);
        sg.ColumnCount = 4;
        signsTable.SetActive(!numbers);

        PowerupBar.Build(e, canvas, gp, sounds, accent);

        // Pop-ups over the play field.
        var countdown = Kit.Overlay(e, "Countdown", 100, dim: false);
        countdown.GetComponent<Image>()!.RaycastTarget = false;
        var bubble = Kit.Box(e, countdown, "Bubble", 0, 700, 360, 360);
        Kit.Fill(bubble, accent, 180, shadow: true);
        var countText = bubble.AddComponent<Label>();
        countText.Text = "3";
        countText.FontName = Theme.BoldFace;
        countText.FontSize = 220;
        countText.Color = Rgba.White;
        gp.countdownToStart = countText;

        gp.ansAnim = AnswerAnimation(e, gp, controller, sounds);
        gp.ansCorrect = gp.ansAnim.FindChild("Correct");
        gp.ansIncorrect = gp.ansAnim.FindChild("Time up");
        gp.ansScore = gp.ansCorrect!.FindChild("Points")!.GetComponent<Label>();

        gp.welcomePopUp = WelcomePopUp(e, gp, sounds, accent);
        gp.gameOverMenu = GameOverPanel.Build(e, gp, sounds, accent);
        gp.continuePrompt = ContinuePromptPanel.Build(e, gp, gp.gameOverMenu, sounds, accent).GameObject;

        var fade = SceneFade.Build(e);
        gp.sceneChanger = fade.GameObject;
        gp.gameOverMenu.GetComponent<Economy.GameOver>()!.sceneChangerObj = fade.GameObject;
        Progress.RunProgressBuilder.Attach(e, controller, gp, sounds);

        // Esc leaves the run for the menu; Enter takes the welcome pop-up's button.
        var keys = controller.AddComponent<Menus.MenuKeys>();
        keys.back = gp.QuitGameplay;
        keys.AddPanel(gp.welcomePopUp, gp.QuitGameplay, gp.welcomePopUp.FindChild("Start button")?.GetComponent<Button>());
    }

    private static GameObject AnswerAnimation(Engine e, Gameplay gp, GameObject controller, SoundBank sounds)
    {
        var anim = Kit.Overlay(e, "Answer animation", 200, dim: false);
        anim.GetComponent<Image>()!.RaycastTarget = false;
        var relay = anim.AddComponent<AnswerAnim>();
        relay.GameplayObj = controller;

        var correct = Kit.Box(e, anim, "Correct", 0, 560, 620, 300);
        correct.AddComponent<Panel>().Color = Theme.Success;
        Kit.Text(e, correct, "Word", "Correct!", Theme.HeadingSize, Rgba.White, bold: true).Transform.Stretch(0, 30, 0, 150);
        var pts = Kit.Text(e, correct, "Points", "+ 0", 80, Rgba.White, bold: true);
        pts.Transform.Stretch(0, 150, 0, 30);
        correct.AddComponent<AudioSource>().Clip = sounds.Chime;
        correct.SetActive(false);

        var timeUp = Kit.Box(e, anim, "Time up", 0, 560, 620, 300);
        timeUp.AddComponent<Panel>().Color = Theme.Danger;
        Kit.Text(e, timeUp, "Word", "Time's up!", Theme.HeadingSize, Rgba.White, bold: true);
        timeUp.AddComponent<AudioSource>().Clip = sounds.Buzzer;
        timeUp.SetActive(false);

        const float length = 1.2f;
        var animator = anim.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("answer", length)
            .Add(Tween.Scale("Correct", 0.6f, 1.08f, 0f, 0.2f, Easing.EaseOut))
            .Add(Tween.Scale("Correct", 1.08f, 1f, 0.2f, 0.12f))
            .Add(Tween.Position("Time up", new Vector2(-36, 560), new Vector2(36, 560), 0f, 0.08f, Easing.EaseInOut))
            .Add(Tween.Position("Time up", new Vector2(36, 560), new Vector2(-24, 560), 0.08f, 0.1f, Easing.EaseInOut))
            .Add(Tween.Position("Time up", new Vector2(-24, 560), new Vector2(12, 560), 0.18f, 0.1f, Easing.EaseInOut))
            .Add(Tween.Position("Time up", new Vector2(12, 560), new Vector2(0, 560), 0.28f, 0.1f, Easing.EaseOut))
            .Add(Tween.Alpha("", 1f, 0f, length - 0.2f, 0.2f, Easing.EaseInOut))
            .AtEnd(nameof(AnswerAnim.AnimComplete)));
        anim.AddComponent<CanvasGroup>();
        anim.SetActive(false);
        return anim;
    }

    private static GameObject WelcomePopUp(Engine e, Gameplay gp, SoundBank sounds, Rgba accent)
    {
        var layer = Kit.Overlay(e, "Welcome pop-up", 300);
        var card = Kit.Card(e, layer, "Card", 0, 520, 900, 760);
        Kit.Text(e, card, "Title", "Welcome!", Theme.HeadingSize, Theme.Ink, bold: true).Transform.Stretch(40, 50, 40, 590);
        var numbers = GameController.gameMode == GameController.NumbersMode;
        var body = numbers
            ? "Drag number tiles into the empty places so the expression equals the target. The faster you answer, the more points you earn."
            : "Drag sign tiles between the numbers so the expression equals the target. The faster you answer, the more points you earn.";
        var text = Kit.Text(e, card, "Body", body, Theme.BodySize, Theme.Ink);
        text.Transform.Stretch(70, 200, 70, 220);
        Kit.Button(e, card, "Start button", "Let's go", 0, 580, 460, 130, accent, Theme.Ink, gp.OnHideWelcomePopUp, sounds.Click);
        layer.SetActive(false);
        return layer;
    }
}
