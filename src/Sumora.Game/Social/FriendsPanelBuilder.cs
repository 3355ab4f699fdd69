/*
 * Builds the Friends panel's objects and hands the ones that change later to a FriendsPanel
 * component. Build makes the component first, because the buttons and the field are wired to its
 * methods and its public fields are filled along the way; ProfileCard does the same for the
 * player's own card. Texts start empty: Open and Reload fill in the name, picture and code, and
 * Rebuild fills the list.
 */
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
    /// <summary>
    /// The status line ends at 612 + 64 = 676, just before the list, and the list ends at 690 + 900
    /// = 1590, just before the close button at 1780 - 175 = 1605. Changing one of these means
    /// checking its neighbours.
    /// </summary>
    public const float ListTop = 690, ListHeight = 900;
    public const int MaxAsk = 80;

    public static FriendsPanel Build(Engine e, SoundBank sounds, GameObject parent, LeaderBoard? leaderBoard)
    {
        var (layer, card) = MenuKit.Modal(e, "Friends", 0, CardTop, CardWidth, CardHeight);
        layer.SetParent(parent);
        // Must sit on the same object as the panel, whose Start looks for the AudioSource there.
        layer.AddComponent<AudioSource>().Clip = sounds.Click;
        var panel = layer.AddComponent<FriendsPanel>();
        panel.leaderBoard = leaderBoard;

        MenuKit.Band(e, card, "Title", "Friends", 34, 100, Look.Font.BoardTitle, Look.Ink, bold: true, inset: 50, align: HorizontalAlignment.Left);
        ProfileCard(e, card, panel);

        MenuKit.Band(e, card, "Add caption", "Add a friend", 430, 54, Look.Font.Small, Look.Ink, bold: true, inset: 50, align: HorizontalAlignment.Left);
        // X is the middle of a box: the field runs from -470 to 220 and the send button from 240
        // to 470, which leaves a gap of 20.
        var field = Kit.Box(e, card, "Friend field", -125, 490, 690, 112).AddComponent<TextField>();
        field.Placeholder = "Friend code or exact name";
        field.FontSize = Look.Font.Control;
        field.MaxLength = MaxAsk;
        // Submitting the field and pressing the button both end in Send, which ignores a second
        // call while one is under way.
        field.OnSubmit.AddListener(panel.Send);
        panel.field = field;
        panel.sendButton = MenuKit.MarkDefault(Kit.Button(e, card, "Send button", "Send", new()
        {
            X = 355, Y = 490, Width = 230, Height = 112,
            Fill = Look.NumbersAccent, TextSize = Look.Font.Control,
            OnClick = panel.Send,
        }));
        var status = MenuKit.Band(e, card, "Status", "", 612, 64, Look.Font.Caption, Look.Ink, inset: 50, align: HorizontalAlignment.Left);
        status.ShrinkToFit = true;
        panel.status = status;

        var view = Kit.Box(e, card, "Friend list", 0, ListTop, CardWidth - 60, ListHeight);
        var scroll = view.AddComponent<ScrollView>();
        scroll.WheelStep = FriendRows.PlayerHeight * 2;
        scroll.KeyStep = FriendRows.PlayerHeight;
        // Rebuild sets only the order of the rows, so placing them is left to this column.
        var column = scroll.Content.AddComponent<ColumnLayout>();
        column.ControlChildWidth = true;
        panel.list = scroll;

        Kit.Button(e, card, "Close button", "Close", new()
        {
            Y = CardHeight - 175, Width = 500, Height = 130,
            Fill = Look.Track,
            OnClick = panel.Close,
        });
        return panel;
    }

    private static void ProfileCard(Engine e, GameObject card, FriendsPanel panel)
    {
        var me = Kit.Box(e, card, "Profile card", 0, 160, CardWidth - 80, 240);
        Kit.Fill(me, Look.Paper, 30);
        // Half the card's width to the left, then a margin of 30 and half the picture's 160, gives
        // -460 + 30 + 80 = -350.
        var picture = Kit.Box(e, me, "Picture", -(CardWidth - 80) / 2 + 30 + 80, 40, 160, 160);
        panel.avatar = Kit.Fill(picture, Look.SlotFill, 20);
        var name = Kit.Text(e, me, "Name", "", Look.Font.Emphasis, Look.Ink, bold: true, HorizontalAlignment.Left);
        name.Transform.Stretch(220, 30, 40, 150);
        name.Wrap = false;
        name.ShrinkToFit = true;
        panel.nameText = name;
        Kit.Text(e, me, "Code caption", "Your friend code", Look.Font.Fine, Look.InkSecondary, align: HorizontalAlignment.Left)
            .Transform.Stretch(220, 100, 260, 96);
        var code = Kit.Text(e, me, "Code", "", Look.Font.Count, Look.Ink, bold: true, HorizontalAlignment.Left);
        code.Transform.Stretch(220, 144, 260, 30);
        code.Wrap = false;
        code.ShrinkToFit = true;
        panel.codeText = code;
        // The caption is the same constant that ResetCopy puts back after "Copied!".
        panel.copyButton = Kit.Button(e, me, "Copy code button", FriendsPanel.CopyCaption, new()
        {
            X = (CardWidth - 80) / 2 - 140, Y = 120, Width = 220, Height = 96,
            Fill = Look.SignsAccent, TextSize = Look.Font.Small,
            OnClick = panel.CopyCode,
        });
    }
}
