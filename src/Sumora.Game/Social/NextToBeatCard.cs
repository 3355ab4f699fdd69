using System.Numerics;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The "Next to beat" card of the play scene: the target's picture, the caption, the target's name
/// or record label, and the points still needed. A copy of the last three lies under it for the
/// moment a player is passed; the card clips both, so the slide stays inside it.
/// </summary>
public static class NextToBeatCard
{
    public const string ObjectName = "Next to beat";
    public const string CaptionText = "Next to beat";
    public const float Width = 620, Height = 100;

    public static NextToBeat Build(Engine e, GameObject parent, float x, float y)
    {
        var card = Kit.Card(e, parent, ObjectName, x, y, Width, Height, Height / 2);
        card.AddComponent<RectMask>();
        var display = card.AddComponent<NextToBeat>();
        var passed = card.AddComponent<PassedPlayers>();
        display.passedPlayers = passed;

        var ghost = Kit.Stretch(e, card, "Passed");
        ghost.AddComponent<CanvasGroup>();
        Lines(e, ghost, out var ghostPicture, out _, out var ghostName, out var ghostPoints);
        ghost.SetActive(false);

        var content = Kit.Stretch(e, card, "Content");
        content.AddComponent<CanvasGroup>();
        Lines(e, content, out var picture, out var caption, out var name, out var points);
        name.Text = "\u2014";
        points.Text = "";

        display.playerNameText = name;
        display.ptsShortText = points;
        display.playerAvatar = picture;
        passed.caption = caption;
        passed.captionText = CaptionText;
        passed.captionColour = caption.Color;
        passed.passedColour = Look.SuccessInk;
        passed.nameText = name;
        passed.pointsText = points;
        passed.picture = picture;
        passed.ghost = ghost;
        passed.ghostName = ghostName;
        passed.ghostPoints = ghostPoints;
        passed.ghostPicture = ghostPicture;

        var animator = card.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(PassedPlayers.Clip, PassedPlayers.Seconds)
            .Add(Tween.Position("Passed", Vector2.Zero, new Vector2(-Width, 0), 0f, 0.25f, Easing.EaseIn))
            .Add(Tween.Alpha("Passed", 1f, 0f, 0f, 0.25f, Easing.EaseIn))
            .Add(Tween.Position("Content", new Vector2(Width, 0), Vector2.Zero, 0.1f, 0.35f, Easing.EaseOut))
            .Add(Tween.Alpha("Content", 0f, 1f, 0.1f, 0.35f, Easing.EaseOut))
            .AtEnd(nameof(PassedPlayers.OnPassShown)));
        // Played only when a player is passed, never when the card comes up.
        animator.DefaultClip = null;
        passed.animator = animator;
        return display;
    }

    private static void Lines(Engine e, GameObject parent, out Image picture, out Label caption, out Label name, out Label points)
    {
        var frame = Kit.Box(e, parent, "Picture", -Width / 2 + 24 + 36, 14, 72, 72);
        picture = Kit.Fill(frame, Look.Track, 36);
        caption = Kit.Text(e, parent, "Caption", CaptionText, Look.Font.Fine, Look.InkSecondary, align: HorizontalAlignment.Left);
        caption.Transform.Stretch(116, 4, 150, 54);
        name = Kit.Text(e, parent, "Name", "", Look.Font.Small, Look.Ink, bold: true, HorizontalAlignment.Left);
        name.Transform.Stretch(116, 42, 150, 4);
        points = Kit.Text(e, parent, "Points", "", Look.Font.Strong, Look.Ink, bold: true, HorizontalAlignment.Right);
        points.Transform.Stretch(470, 0, 28, 0);
    }
}
