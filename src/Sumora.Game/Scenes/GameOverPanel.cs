using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// The end of a run: the ranked statistics and coins or the practice report, playing again, the
/// main menu, the score card to share, the rating prompt; and the object that holds the play scene's interstitial.
/// </summary>
public static class GameOverPanel
{
    private static readonly Rgba Coin = Rgba.Hex("#FFCA28");

    public static GameObject Build(Engine e, Gameplay gp, SoundBank sounds, Rgba accent)
    {
        var interstitial = Kit.Node(e, null, "Interstitial");
        interstitial.AddComponent<InterstitialScript>();

        var layer = Kit.Overlay(e, "Game over menu", 500);
        var go = layer.AddComponent<GameOver>();
        layer.AddComponent<AudioSource>().Clip = sounds.Click;
        go.interstitialObj = interstitial;

        var card = Kit.Card(e, layer, "Card", 0, 250, 940, 1420);
        MenuKit.Band(e, card, "Title", GameController.practiceMode ? "Practice complete" : "Game over", 40, 120, Theme.HeadingSize, Theme.Ink, bold: true);

        // Ranked: this run beside the record, and the coins it earned.
        var stats = Kit.Stretch(e, card, "Statistics");
        Column(e, stats, "This run", -215, accent, out go.currentPtsText, out go.currentQsText);
        Column(e, stats, "Your record", 215, Theme.Track, out go.recordPtsText, out go.recordQsText);
        go.statsPanel = stats;
        var coins = Kit.Box(e, card, "Coins earned", 0, 600, 520, 120);
        Kit.Fill(coins, Rgba.Hex("#FFF7E0"), 60);
        var disc = Kit.Box(e, coins, "Coin", -180, 30, 60, 60);
        Kit.Fill(disc, Coin, 30);
        Kit.Text(e, disc, "c", "c", 38, Rgba.Hex("#8D6E00"), bold: true);
        go.coinsEarned = Kit.Text(e, coins, "Count", "0", 56, Theme.Ink, bold: true);
        go.coinsEarned.Transform.Stretch(120, 0, 150, 0);
        Kit.Text(e, coins, "Caption", "coins", 40, Theme.InkSecondary, align: HorizontalAlignment.Left).Transform.Stretch(370, 0, 10, 0);
        go.coinsPanel = coins;

        // Practice: the score out of ten, the points, the average time and a comment.
        var practice = Kit.Stretch(e, card, "Practice report");
        go.practiceScoreOutOf10 = MenuKit.Band(e, practice, "Score", "0/10", 170, 190, 170, Theme.Ink, bold: true);
        go.practicePts = Pair(e, practice, "Points", "points", -215, 390);
        go.practiveAvgTime = Pair(e, practice, "Average", "per question", 215, 390);
        go.practiceOverallComment = MenuKit.Band(e, practice, "Comment", "", 600, 140, 46, accent.Darken(0.4f), bold: true, inset: 60);
        go.practiceStats = practice;
        practice.SetActive(false);

        go.notEnoughCoins = MenuKit.Band(e, card, "Not enough coins", "You need 3 coins to play again.", 760, 60, 40, Theme.Danger, bold: true).GameObject;
        go.notEnoughCoins.SetActive(false);

        go.retryBtn = MenuKit.MarkDefault(MenuKit.Pill(e, card, "Play again button", "Play again", 0, 850, 640, 140, accent, go.StartOver, 56));
        var minus3 = Kit.Box(e, go.retryBtn.GameObject, "Minus 3 coins", 290, -24, 100, 60);
        Kit.Fill(minus3, Theme.Danger, 30);
        Kit.Text(e, minus3, "Text", "\u22123", 38, Rgba.White, bold: true);
        go.minus3Coins = minus3;
        MenuKit.Pill(e, card, "Main menu button", "Main menu", -165, 1030, 310, 130, Theme.Track, go.ToMainMenu, 46);
        MenuKit.Pill(e, card, "Share button", "Share", 165, 1030, 310, 130, Theme.Track, go.ShareScorecard, 46);
        go.sharePanel = Share.ScorecardPanelBuilder.Build(e, sounds, accent).GameObject;

        go.ratePrompt = RatePrompt(e, go, accent);
        layer.SetActive(false);
        return layer;
    }

    private static void Column(Engine e, GameObject parent, string caption, float x, Rgba colour, out Label? points, out Label? answered)
    {
        var box = Kit.Box(e, parent, caption, x, 190, 390, 380);
        Kit.Fill(box, colour.WithAlpha(0.35f), Theme.TileRadius);
        MenuKit.Band(e, box, "Caption", caption, 24, 60, 42, Theme.Ink, bold: true);
        points = MenuKit.Band(e, box, "Points", "0", 96, 120, 100, Theme.Ink, bold: true);
        MenuKit.Band(e, box, "Points caption", "points", 214, 46, 36, Theme.InkSecondary);
        answered = MenuKit.Band(e, box, "Answered", "0", 268, 64, 54, Theme.Ink, bold: true);
        MenuKit.Band(e, box, "Answered caption", "answered", 330, 40, 34, Theme.InkSecondary);
    }

    private static Label Pair(Engine e, GameObject parent, string name, string caption, float x, float y)
    {
        var box = Kit.Box(e, parent, name, x, y, 390, 190);
        Kit.Fill(box, Theme.Track.WithAlpha(0.6f), Theme.TileRadius);
        var value = MenuKit.Band(e, box, "Value", "", 20, 100, 80, Theme.Ink, bold: true);
        MenuKit.Band(e, box, "Caption", caption, 124, 50, 38, Theme.InkSecondary);
        return value;
    }

    private static GameObject RatePrompt(Engine e, GameOver go, Rgba accent)
    {
        var (layer, card) = MenuKit.Modal(e, "Rate prompt", 520, 480, 900, 960);
        MenuKit.Band(e, card, "Title", "Enjoying Sumora?", 50, 110, Theme.HeadingSize * 0.85f, Theme.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "A rating in the store helps other players find the game.", 180, 150, Theme.BodySize, Theme.Ink, inset: 70);
        MenuKit.MarkDefault(MenuKit.Pill(e, card, "Rate button", "Rate it", 0, 380, 600, 130, accent, go.RateGame));
        MenuKit.Pill(e, card, "Maybe later button", "Maybe later", 0, 540, 600, 120, Theme.Track, go.MaybeLater, 46);
        MenuKit.Pill(e, card, "Already rated button", "I already did", 0, 690, 600, 120, Theme.Track, go.AlreadyRated, 46);
        MenuKit.Pill(e, card, "Close rate prompt button", "Close", 0, 830, 300, 100, Theme.Panel, go.CloseRatePrompt, 40);
        return layer;
    }
}
