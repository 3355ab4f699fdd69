/*
 * Assembles the score card as a hidden overlay and returns the ShareScorecard component that runs
 * it. That component receives the picture, the texts, both buttons and the failure notice, while
 * ScorecardOpening holds the same two buttons so the opening animation can bring them back. Mode
 * draws one column of results and is called once for each game mode. The figures and the name
 * written here are only starting texts.
 */
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Share;

/// <summary>
/// The score card over the game-over screen: the game's name, the player's picture and name, the
/// best points and most answered questions of both modes, and the Share and Close buttons (which
/// never show in the shared picture). Hidden until the game-over screen's share button shows it.
/// </summary>
public static class ScorecardPanelBuilder
{
    public const string ObjectName = "Share panel";
    public const string DefaultName = "Sumora player";

    public static ShareScorecard Build(Engine e, SoundBank sounds, Rgba accent)
    {
        var layer = Kit.Overlay(e, ObjectName, Look.Layer.Scorecard);
        // Wide and tall enough to cover the game-over card under it, so the shared picture shows one card.
        var card = Kit.Card(e, layer, "Card", 0, 220, 980, 1470);
        var share = layer.AddComponent<ShareScorecard>();
        layer.AddComponent<AudioSource>().Clip = sounds.Click;

        MenuKit.Band(e, card, "Title", "Sumora", 50, 110, Look.Font.Heading, Look.Ink, bold: true);
        var picture = Kit.Box(e, card, "Picture", 0, 190, 260, 260);
        // A corner radius of 130, half the side of 260, makes the picture a circle.
        share.playerAvatar = Kit.Fill(picture, Look.Track, 130);
        share.playerNameText = MenuKit.Band(e, card, "Name", DefaultName, 470, 90, Look.Font.Lead, Look.Ink, bold: true);

        // The out arguments write the new labels straight into the share component's fields.
        // Columns 420 wide at -225 and 225 leave a gap of 30, and the two buttons below use the
        // same positions and width to line up with them.
        Mode(e, card, "Missing Numbers", -225, Look.NumbersAccent, out share.numbersPtsText, out share.numbersQsText);
        Mode(e, card, "Missing Signs", 225, Look.SignsAccent, out share.signsPtsText, out share.signsQsText);
        MenuKit.Band(e, card, "Footer", "An arithmetic puzzle game", 1050, 60, Look.Font.Small, Look.InkSecondary);

        var shareButton = MenuKit.MarkDefault(Kit.Button(e, card, "Share scorecard button", "Share", new()
        {
            X = -225, Y = 1200, Width = 420, Height = 140,
            Fill = accent,
            OnClick = share.ShotAndShare,
        }));
        var closeButton = Kit.Button(e, card, "Close scorecard button", "Close", new()
        {
            X = 225, Y = 1200, Width = 420, Height = 140,
            Fill = Look.Track,
            OnClick = share.CloseSharePanel,
        });
        share.shareBtn = shareButton.GameObject;
        share.closeBtn = closeButton.GameObject;

        var opening = layer.AddComponent<ScorecardOpening>();
        opening.shareBtn = share.shareBtn;
        opening.closeBtn = share.closeBtn;
        var animator = layer.AddComponent<Animator>();
        // The tweens find their target by the name "Card", and the event calls ShowButtons by name
        // on the component added above, so renaming the card means changing the tweens too. The
        // event comes at 0.3 seconds: with a LongTween under 0.2 it would lie past the clip's end.
        animator.AddClip(new AnimationClip(ScorecardOpening.Clip, Theme.LongTween + 0.1f)
            .Add(Tween.Scale("Card", 0.9f, 1f, 0f, Theme.LongTween, Easing.EaseOut))
            .Add(Tween.Alpha("Card", 0f, 1f, 0f, Theme.ShortTween, Easing.EaseOut))
            .AddEvent(ScorecardOpening.ButtonsAt, nameof(ScorecardOpening.ShowButtons)));
        card.AddComponent<CanvasGroup>();

        // The notice is a root object of its own, not a child of the layer, so closing the card
        // does not take the message away with it.
        share.failureNotice = MenuKit.Notice(e, "Share notice", 1500);
        // The returned component sits on this layer, so activating its object is what shows the
        // card.
        layer.SetActive(false);
        return share;
    }

    /// <summary>
    /// One mode's column: the best points above the most answered, each number with its caption
    /// directly under it. The bands are stacked by hand from 28 to 404 inside a box of 430, so a
    /// taller one pushes the rest down. Both numbers read "0" until the caller's fields are given
    /// new text.
    /// </summary>
    private static void Mode(Engine e, GameObject card, string title, float x, Rgba colour, out Label? points, out Label? answered)
    {
        var box = Kit.Box(e, card, title, x, 590, 420, 430);
        Kit.Fill(box, Look.ReportTint(colour), Theme.TileRadius);
        MenuKit.Band(e, box, "Mode", title, 28, 60, Look.Font.Control, Look.Ink, bold: true);
        points = MenuKit.Band(e, box, "Best points", "0", 100, 120, Look.Font.Record, Look.Ink, bold: true);
        MenuKit.Band(e, box, "Points caption", "best points", 220, 46, Look.Font.Caption, Look.Ink);
        answered = MenuKit.Band(e, box, "Most answered", "0", 284, 74, Look.Font.Count, Look.Ink, bold: true);
        MenuKit.Band(e, box, "Answered caption", "most answered", 358, 46, Look.Font.Caption, Look.Ink);
    }
}
