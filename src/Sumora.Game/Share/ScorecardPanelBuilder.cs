using Sumora.Game.Scenes;
using Sumora.Game.State;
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
    public const int SortOrder = 540;

    public static ShareScorecard Build(Engine e, SoundBank sounds, Rgba accent)
    {
        var layer = Kit.Overlay(e, ObjectName, SortOrder);
        // Wide and tall enough to cover the game-over card under it, so the shared picture shows one card.
        var card = Kit.Card(e, layer, "Card", 0, 220, 980, 1470);
        var share = layer.AddComponent<ShareScorecard>();
        layer.AddComponent<AudioSource>().Clip = sounds.Click;

        MenuKit.Band(e, card, "Title", "Sumora", 50, 110, Theme.HeadingSize, Theme.Ink, bold: true);
        var picture = Kit.Box(e, card, "Picture", 0, 190, 260, 260);
        share.playerAvatar = Kit.Fill(picture, Theme.Track, 130);
        share.playerNameText = MenuKit.Band(e, card, "Name", DefaultName, 470, 90, 64, Theme.Ink, bold: true);

        Mode(e, card, "Missing Numbers", -225, Theme.NumbersAccent, out share.numbersPtsText, out share.numbersQsText);
        Mode(e, card, "Missing Signs", 225, Theme.SignsAccent, out share.signsPtsText, out share.signsQsText);
        MenuKit.Band(e, card, "Footer", "An arithmetic puzzle game", 1050, 60, 40, Theme.InkSecondary);

        var shareButton = MenuKit.MarkDefault(MenuKit.Pill(e, card, "Share scorecard button", "Share", -225, 1200, 420, 140, accent, share.ShotAndShare));
        var closeButton = MenuKit.Pill(e, card, "Close scorecard button", "Close", 225, 1200, 420, 140, Theme.Track, share.CloseSharePanel);
        share.shareBtn = shareButton.GameObject;
        share.closeBtn = closeButton.GameObject;

        var opening = layer.AddComponent<ScorecardOpening>();
        opening.shareBtn = share.shareBtn;
        opening.closeBtn = share.closeBtn;
        var animator = layer.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(ScorecardOpening.Clip, Theme.LongTween + 0.1f)
            .Add(Tween.Scale("Card", 0.9f, 1f, 0f, Theme.LongTween, Easing.EaseOut))
            .Add(Tween.Alpha("Card", 0f, 1f, 0f, Theme.ShortTween, Easing.EaseOut))
            .AddEvent(ScorecardOpening.ButtonsAt, nameof(ScorecardOpening.ShowButtons)));
        card.AddComponent<CanvasGroup>();

        share.failureNotice = MenuKit.Notice(e, "Share notice", 1500);
        layer.SetActive(false);
        return share;
    }

    private static void Mode(Engine e, GameObject card, string title, float x, Rgba colour, out Label? points, out Label? answered)
    {
        var box = Kit.Box(e, card, title, x, 590, 420, 430);
        Kit.Fill(box, colour.WithAlpha(0.3f), Theme.TileRadius);
        MenuKit.Band(e, box, "Mode", title, 28, 60, 44, Theme.Ink, bold: true);
        points = MenuKit.Band(e, box, "Best points", "0", 100, 120, 104, Theme.Ink, bold: true);
        MenuKit.Band(e, box, "Points caption", "best points", 220, 46, 36, Theme.Ink);
        answered = MenuKit.Band(e, box, "Most answered", "0", 284, 74, 64, Theme.Ink, bold: true);
        MenuKit.Band(e, box, "Answered caption", "most answered", 358, 46, 36, Theme.Ink);
    }
}
