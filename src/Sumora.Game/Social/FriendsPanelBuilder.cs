using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The Friends panel: the title, the player's own card (picture, name, friend code and its copy
/// button), the field and button that ask a player to be friends with the line that answers,
/// the scrolling list of requests, invitations and friends, and the close button. Hidden until
/// the login area shows it.
/// </summary>
public static class FriendsPanelBuilder
{
    public const float CardTop = 70, CardWidth = 1000, CardHeight = 1780;
    public const float ListTop = 690, ListHeight = 900;
    public const int MaxAsk = 80;

    public static FriendsPanel Build(Engine e, SoundBank sounds, GameObject parent, LeaderBoard? leaderBoard)
    {
        var (layer, card) = MenuKit.Modal(e, "Friends", 0, CardTop, CardWidth, CardHeight);
        layer.SetParent(parent);
        layer.AddComponent<AudioSource>().Clip = sounds.Click;
        var panel = layer.AddComponent<FriendsPanel>();
        panel.leaderBoard = leaderBoard;

        MenuKit.Band(e, card, "Title", "Friends", 34, 100, 76, Theme.Ink, bold: true, inset: 50, align: HorizontalAlignment.Left);
        ProfileCard(e, card, panel);

        MenuKit.Band(e, card, "Add caption", "Add a friend", 430, 54, 40, Theme.Ink, bold: true, inset: 50, align: HorizontalAlignment.Left);
        var field = Kit.Box(e, card, "Friend field", -125, 490, 690, 112).AddComponent<TextField>();
        field.Placeholder = "Friend code or exact name";
        field.FontSize = 44;
        field.MaxLength = MaxAsk;
        field.OnSubmit.AddListener(panel.Send);
        panel.field = field;
        panel.sendButton = MenuKit.MarkDefault(MenuKit.Pill(e, card, "Send button", "Send", 355, 490, 230, 112, Theme.NumbersAccent, panel.Send, 44));
        var status = MenuKit.Band(e, card, "Status", "", 612, 64, 36, Theme.Ink, inset: 50, align: HorizontalAlignment.Left);
        status.ShrinkToFit = true;
        panel.status = status;

        var view = Kit.Box(e, card, "Friend list", 0, ListTop, CardWidth - 60, ListHeight);
        var scroll = view.AddComponent<ScrollView>();
        scroll.WheelStep = FriendRows.PlayerHeight * 2;
        scroll.KeyStep = FriendRows.PlayerHeight;
        var column = scroll.Content.AddComponent<ColumnLayout>();
        column.ControlChildWidth = true;
        panel.list = scroll;

        MenuKit.Pill(e, card, "Close button", "Close", 0, CardHeight - 175, 500, 130, Theme.Track, panel.Close);
        return panel;
    }

    private static void ProfileCard(Engine e, GameObject card, FriendsPanel panel)
    {
        var me = Kit.Box(e, card, "Profile card", 0, 160, CardWidth - 80, 240);
        Kit.Fill(me, Theme.Background, 30);
        var picture = Kit.Box(e, me, "Picture", -(CardWidth - 80) / 2 + 30 + 80, 40, 160, 160);
        panel.avatar = Kit.Fill(picture, Theme.SlotFill, 20);
        var name = Kit.Text(e, me, "Name", "", 50, Theme.Ink, bold: true, HorizontalAlignment.Left);
        name.Transform.Stretch(220, 30, 40, 150);
        name.Wrap = false;
        name.ShrinkToFit = true;
        panel.nameText = name;
        Kit.Text(e, me, "Code caption", "Your friend code", 34, Theme.InkSecondary.Darken(0.25f), align: HorizontalAlignment.Left)
            .Transform.Stretch(220, 100, 260, 96);
        var code = Kit.Text(e, me, "Code", "", 58, Theme.Ink, bold: true, HorizontalAlignment.Left);
        code.Transform.Stretch(220, 144, 260, 30);
        code.Wrap = false;
        code.ShrinkToFit = true;
        panel.codeText = code;
        panel.copyButton = MenuKit.Pill(e, me, "Copy code button", FriendsPanel.CopyCaption, (CardWidth - 80) / 2 - 140, 120, 220, 96,
            Theme.SignsAccent, panel.CopyCode, 40);
    }
}
