/*
 * Builds the screen shown when a run ends and assigns its labels, panels and buttons to a GameOver
 * component, whose methods the buttons call. Ranked statistics and the practice report are
 * separate blocks on one card, with the statistics active and the report hidden to begin with. The
 * share panel and the rating prompt are built along with it and kept as references on the same
 * component. The figures here are placeholders, and the layer is returned inactive, so it has to
 * be filled and activated when the run is over.
 */
using Sumora.Game.Economy;
using Sumora.Game.Play;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>
/// The end of a run: the ranked statistics and coins or the practice report, playing again, the
/// main menu, the score card to share, the rating prompt; and the object that holds the play scene's interstitial.
/// </summary>
public static class GameOverPanel
{
    /// <summary>
    /// Reads GameController.practiceMode while building, so the mode must be settled before this is
    /// called.
    /// </summary>
    public static GameObject Build(Engine e, Gameplay gp, SoundBank sounds, Rgba accent)
    {
        // Has no parent, so hiding the game-over layer leaves the object with the interstitial as
        // it is.
        var interstitial = Kit.Node(e, null, "Interstitial");
        interstitial.AddComponent<InterstitialScript>();

        var layer = Kit.Overlay(e, "Game over menu", Look.Layer.GameOver);
        var go = layer.AddComponent<GameOver>();
        layer.AddComponent<AudioSource>().Clip = sounds.Click;
        go.interstitialObj = interstitial;

        var card = Kit.Card(e, layer, "Card", 0, 250, 940, 1420);
        // The title is chosen once, here; its label is not kept, so a later change of mode would
        // not reach it.
        MenuKit.Band(e, card, "Title", GameController.practiceMode ? "Practice complete" : "Game over", 40, 120, Look.Font.Heading, Look.Ink, bold: true);

        // Ranked: this run beside the record, and the coins it earned.
        var stats = Kit.Stretch(e, card, "Statistics");
        // The columns are 390 wide and centred at -215 and 215, which leaves 40 between them. The
        // out arguments write the two labels straight into the GameOver fields.
        Column(e, stats, "This run", -215, accent, out go.currentPtsText, out go.currentQsText);
        Column(e, stats, "Your record", 215, Look.Track, out go.recordPtsText, out go.recordQsText);
        go.statsPanel = stats;
        // Parented to the statistics block, so it disappears together with the block.
        go.newRecordBadge = NewRecordBadge(e, stats, sounds);
        var coins = Kit.Box(e, card, "Coins earned", 0, 600, 520, 120);
        // The radius is half the height, 60 of 120, for a pill shape; the coin below is a circle
        // for the same reason, 30 of 60.
        Kit.Fill(coins, Look.CoinBand, 60);
        var disc = Kit.Box(e, coins, "Coin", -180, 30, 60, 60);
        Kit.Fill(disc, Look.Coin, 30);
        Kit.Text(e, disc, "c", "c", Look.Font.Detail, Look.CoinMark, bold: true);
        go.coinsEarned = Kit.Text(e, coins, "Count", "0", Look.Font.Count, Look.Ink, bold: true);
        // In the 520 wide band the count runs from 120, just past the coin's edge at 110, to 370,
        // where the caption starts.
        go.coinsEarned.Transform.Stretch(120, 0, 150, 0);
        Kit.Text(e, coins, "Caption", "coins", Look.Font.Small, Look.InkSecondary, align: HorizontalAlignment.Left).Transform.Stretch(370, 0, 10, 0);
        go.coinsPanel = coins;

        // Practice: the score out of ten, the points, the average time and a comment.
        var practice = Kit.Stretch(e, card, "Practice report");
        go.practiceScoreOutOf10 = MenuKit.Band(e, practice, "Score", "0/10", 170, 190, Look.Font.Display, Look.Ink, bold: true);
        go.practicePts = Pair(e, practice, "Points", "points", -215, 390);
        go.practiveAvgTime = Pair(e, practice, "Average", "per question", 215, 390);
        go.practiceOverallComment = MenuKit.Band(e, practice, "Comment", "", 600, 140, Look.Font.Action, Look.ModeInk, bold: true, inset: 60);
        go.practiceStats = practice;
        // The report overlaps the area of the ranked statistics and coins, so those must be hidden
        // when it is shown.
        practice.SetActive(false);

        // Kept as a GameObject because it is shown or hidden whole. The price of 3 is written out
        // here and again on the badge of the play again button, so both texts must follow a change
        // of price.
        go.notEnoughCoins = MenuKit.Band(e, card, "Not enough coins", "You need 3 coins to play again.", 760, 60, Look.Font.Small, Look.DangerInk, bold: true).GameObject;
        go.notEnoughCoins.SetActive(false);

        go.retryBtn = MenuKit.MarkDefault(Kit.Button(e, card, "Play again button", "Play again", new()
        {
            Y = 850, Width = 640, Height = 140,
            Fill = accent, TextSize = Look.Font.Count,
            OnClick = go.StartOver,
        }));
        // A child of the button, so it moves and hides with it. Its right edge is at 340 against
        // the button's 320, and it starts 24 above the top, so it sits over the corner like a tag.
        var minus3 = Kit.Box(e, go.retryBtn.GameObject, "Minus 3 coins", 290, -24, 100, 60);
        Kit.Fill(minus3, Look.Danger, 30);
        Kit.Text(e, minus3, "Text", "\u22123", Look.Font.Detail, Look.OnStrong, bold: true);
        go.minus3Coins = minus3;
        Kit.Button(e, card, "Main menu button", "Main menu", new()
        {
            X = -165, Y = 1030, Width = 310, Height = 130,
            Fill = Look.Track, TextSize = Look.Font.Action,
            OnClick = go.ToMainMenu,
        });
        Kit.Button(e, card, "Share button", "Share", new()
        {
            X = 165, Y = 1030, Width = 310, Height = 130,
            Fill = Look.Track, TextSize = Look.Font.Action,
            OnClick = go.ShareScorecard,
        });
        // Only the panel's GameObject is kept, as GameOver needs something to open and not its
        // parts.
        go.sharePanel = Share.ScorecardPanelBuilder.Build(e, sounds, accent).GameObject;

        go.ratePrompt = RatePrompt(e, go, accent);
        // Switched off last, when the component has its references.
        layer.SetActive(false);
        return layer;
    }

    /// <summary>
    /// The caption serves both as the object's name and as the visible heading. The two labels go
    /// back through out parameters so that a caller can pass fields directly.
    /// </summary>
    private static void Column(Engine e, GameObject parent, string caption, float x, Rgba colour, out Label? points, out Label? answered)
    {
        var box = Kit.Box(e, parent, caption, x, 190, 390, 380);
        Kit.Fill(box, Look.ReportTint(colour), Theme.TileRadius);
        MenuKit.Band(e, box, "Caption", caption, 24, 60, Look.Font.Minor, Look.Ink, bold: true);
        points = MenuKit.Band(e, box, "Points", "0", 96, 120, Look.Font.Record, Look.Ink, bold: true);
        MenuKit.Band(e, box, "Points caption", "points", 214, 46, Look.Font.Caption, Look.InkSecondary);
        answered = MenuKit.Band(e, box, "Answered", "0", 268, 64, Look.Font.Tally, Look.Ink, bold: true);
        MenuKit.Band(e, box, "Answered caption", "answered", 330, 40, Look.Font.Fine, Look.InkSecondary);
    }

    /// <summary>A ribbon over the record column that pops in and sways: the run is the new record.</summary>
    private static GameObject NewRecordBadge(Engine e, GameObject parent, SoundBank sounds)
    {
        // Shares the record column's centre of 215. It runs from 144 to 210 while the column
        // starts at 190, so the lower 20 overlap the column's top edge.
        var badge = Kit.Box(e, parent, "New record", 215, 144, 340, 66);
        Kit.Fill(badge, Look.Coin, 33, shadow: true);
        Kit.Text(e, badge, "Text", "New record!", Look.Font.Control, Look.TextOn(Look.Coin), bold: true);
        badge.AddComponent<AudioSource>().Clip = sounds.Chime;
        var animator = badge.AddComponent<Animator>();
        // Each scale step starts at the size where the one before ended, so nothing jumps: a pop
        // from 0.3 to 1.2, back to 1 at 0.4 s, then two swells to 1.1 that peak at 0.8 s and 1.4
        // s. The last step ends at 1.6 s, exactly the clip's length; a longer step needs a longer
        // clip.
        animator.AddClip(new AnimationClip(GameOver.CelebrateClip, 1.6f)
            .Add(Tween.Scale("", 0.3f, 1.2f, 0f, 0.25f, Easing.EaseOut))
            .Add(Tween.Scale("", 1.2f, 1f, 0.25f, 0.15f))
            .Add(Tween.Scale("", 1f, 1.1f, 0.6f, 0.2f, Easing.EaseInOut))
            .Add(Tween.Scale("", 1.1f, 1f, 0.8f, 0.2f, Easing.EaseInOut))
            .Add(Tween.Scale("", 1f, 1.1f, 1.2f, 0.2f, Easing.EaseInOut))
            .Add(Tween.Scale("", 1.1f, 1f, 1.4f, 0.2f, Easing.EaseInOut)));
        // Starts hidden, since a run is not a record until its points have been compared.
        badge.SetActive(false);
        return badge;
    }

    /// <summary>
    /// Returns just the value label, which is blank until the report is filled; the caption under
    /// it is fixed.
    /// </summary>
    private static Label Pair(Engine e, GameObject parent, string name, string caption, float x, float y)
    {
        var box = Kit.Box(e, parent, name, x, y, 390, 190);
        Kit.Fill(box, Look.ReportBox, Theme.TileRadius);
        var value = MenuKit.Band(e, box, "Value", "", 20, 100, Look.Font.Title, Look.Ink, bold: true);
        MenuKit.Band(e, box, "Caption", caption, 124, 50, Look.Font.Detail, Look.InkSecondary);
        return value;
    }

    /// <summary>
    /// A modal on a layer of its own, separate from the game-over card. It holds no state: each
    /// button calls a GameOver method, which decides what follows.
    /// </summary>
    private static GameObject RatePrompt(Engine e, GameOver go, Rgba accent)
    {
        var (layer, card) = MenuKit.Modal(e, "Rate prompt", Look.Layer.RatePrompt, 480, 900, 960);
        MenuKit.Band(e, card, "Title", "Enjoying Sumora?", 50, 110, Look.Font.PromptTitle, Look.Ink, bold: true);
        MenuKit.Band(e, card, "Body", "A rating in the store helps other players find the game.", 180, 150, Look.Font.Body, Look.Ink, inset: 70);
        MenuKit.MarkDefault(Kit.Button(e, card, "Rate button", "Rate it", new()
        {
            Y = 380, Width = 600, Height = 130,
            Fill = accent,
            OnClick = go.RateGame,
        }));
        Kit.Button(e, card, "Maybe later button", "Maybe later", new()
        {
            Y = 540, Width = 600, Height = 120,
            Fill = Look.Track, TextSize = Look.Font.Action,
            OnClick = go.MaybeLater,
        });
        Kit.Button(e, card, "Already rated button", "I already did", new()
        {
            Y = 690, Width = 600, Height = 120,
            Fill = Look.Track, TextSize = Look.Font.Action,
            OnClick = go.AlreadyRated,
        });
        // The last button ends at 930 in a card 960 high, so another choice needs a taller card.
        Kit.Button(e, card, "Close rate prompt button", "Close", new()
        {
            Y = 830, Width = 300, Height = 100,
            TextSize = Look.Font.Small,
            OnClick = go.CloseRatePrompt,
        });
        return layer;
    }
}
