using Sumora.Game.Menus;
using Sumora.Platform;
using Sumora.Platform.Animation;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Scenes;

/// <summary>Builders the menu scenes share: the music keeper, modal cards, the mark of the default button and the self-hiding notice.</summary>
public static class MenuKit
{
    public const float NoticeSeconds = 2f;

    /// <summary>The background keeper with the looping tune; only the first copy of the app run stays.</summary>
    public static BackgroundRunning AddKeeper(Engine e, SoundBank sounds)
    {
        var go = Kit.Node(e, null, "Background running");
        var music = go.AddComponent<AudioSource>();
        music.Clip = sounds.Tune;
        music.Loop = true;
        music.Channel = SoundChannel.Music;
        music.Volume = 0.5f;
        return go.AddComponent<BackgroundRunning>();
    }

    /// <summary>The opening of every menu scene: the music keeper, then the canvas on the game's paper.</summary>
    public static GameObject Screen(Engine e, SoundBank sounds)
    {
        AddKeeper(e, sounds);
        var canvas = Kit.Stretch(e, null, "Canvas");
        Kit.Fill(Kit.Stretch(e, canvas, "Background"), Look.Paper);
        return canvas;
    }

    /// <summary>The button Enter presses: drawn with a ring so the player can see which one it is.</summary>
    public static Button MarkDefault(Button b)
    {
        var img = b.GetComponent<Image>();
        if (img != null)
        {
            img.Outline = OutlineStyle.Solid;
            img.OutlineThickness = 6;
            img.OutlineColor = Look.Mark;
        }
        return b;
    }

    /// <summary>A modal layer over the scene with a card on it; hidden until shown.</summary>
    public static (GameObject Layer, GameObject Card) Modal(Engine e, string name, int sortOrder, float y, float w, float h)
    {
        var layer = Kit.Overlay(e, name, sortOrder);
        var card = Kit.Card(e, layer, "Card", 0, y, w, h);
        layer.SetActive(false);
        return (layer, card);
    }

    /// <summary>Text in a band of its parent: <paramref name="top"/> from the parent's top, <paramref name="height"/> high, inset at the sides.</summary>
    public static Label Band(Engine e, GameObject parent, string name, string text, float top, float height, float size, Rgba color,
        bool bold = false, float inset = 40, HorizontalAlignment align = HorizontalAlignment.Center)
    {
        var l = Kit.Text(e, parent, name, text, size, color, bold, align);
        var t = l.Transform;
        t.AnchorMin = new System.Numerics.Vector2(0, 0);
        t.AnchorMax = new System.Numerics.Vector2(1, 0);
        t.Pivot = new System.Numerics.Vector2(0.5f, 0);
        t.SizeDelta = new System.Numerics.Vector2(-2 * inset, height);
        t.AnchoredPosition = new System.Numerics.Vector2(0, top);
        return l;
    }

    /// <summary>A notice that pops up, says one thing for three seconds and hides itself; presses go through it.</summary>
    public static LevelUnlocked Notice(Engine e, string name, float y)
    {
        var layer = Kit.Stretch(e, null, name);
        layer.SortOrder = Look.Layer.Notice;
        var card = Kit.Card(e, layer, "Card", 0, y, 940, 200);
        card.GetComponent<Panel>()!.Color = Look.NoticePaper;
        var text = Kit.Text(e, card, "Text", "", Look.Font.Control, Look.NoticeInk, bold: true);
        text.Transform.Stretch(40, 20, 40, 20);
        var animator = layer.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(LevelUnlocked.ShowClip, NoticeSeconds)
            .Add(Tween.Scale("Card", 0.85f, 1f, 0f, Theme.LongTween, Easing.EaseOut))
            .Add(Tween.Alpha("Card", 0f, 1f, 0f, Theme.ShortTween, Easing.EaseOut))
            .AtEnd(nameof(LevelUnlocked.OnAnimationComplete)));
        card.AddComponent<CanvasGroup>().IgnoresPointer = true;
        var notice = layer.AddComponent<LevelUnlocked>();
        notice.text = text;
        notice.animator = animator;
        layer.SetActive(false);
        return notice;
    }
}
