/*
 * Builds the root object that carries FacebookScript and everything the script switches between.
 * The script is added first, since the buttons bind to its methods, and each panel is then stored
 * in one of its fields. The login area's panels lie on top of one another in one card, and of
 * these only the login button's panel is left active. The leaderboards panel is built before the
 * Friends panel, which takes it as an argument. Nothing here decides which panel is shown later;
 * the script holds the references for that.
 */
using Sumora.Game.Menus;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The object that carries <see cref="FacebookScript"/>: the login area of "Home" with its six
/// panels (the login button with the best points, logging in, the error, the success, the player's
/// name and picture with the week's points and the way to the Friends panel, the backend error),
/// the notice that the leaderboards need a login, the leaderboards panel and the Friends panel.
/// It is kept across scenes, so all of it is built here, above the scene's own canvas.
/// </summary>
public static class LoginAreaBuilder
{
    public const int SortOrder = Look.Layer.LoginArea;
    /// <summary>
    /// The panels' offsets are worked out by hand against 1000 by 210, so a new size means going
    /// through them again.
    /// </summary>
    public const float AreaTop = 525, AreaWidth = 1000, AreaHeight = 210;

    public static FacebookScript Build(Engine e, SoundBank sounds)
    {
        var root = Kit.Stretch(e, null, FacebookScript.ObjectName);
        root.SortOrder = SortOrder;
        root.AddComponent<AudioSource>().Clip = sounds.Click;
        var fb = root.AddComponent<FacebookScript>();

        var area = Kit.Card(e, root, "Login area", 0, AreaTop, AreaWidth, AreaHeight);
        area.AddComponent<CanvasGroup>();
        fb.authPanel = area;
        // Left active, unlike the other panels, so that the login button is what shows at the
        // start.
        fb.unauthed = Unauthed(e, area, fb);
        fb.fbLoading = Message(e, area, "Logging in", "Logging in\u2026", "Finish in the login window", Look.Ink);
        fb.fbError = Message(e, area, "Login error", FacebookScript.FailedText, null, Look.DangerInk);
        fb.fbSuccess = Message(e, area, "Login success", "Logged in!", "Getting your profile\u2026", Look.Ink);
        fb.accCreationError = Message(e, area, "Account error", "Your game account could not be reached.", "Try again in a moment.", Look.DangerInk);
        (fb.loggedInUser, fb.username, fb.userAvatar) = LoggedIn(e, area, fb);
        // A panel added to the area later must be listed here too, or it will start out on top of
        // the login button.
        foreach (var p in new[] { fb.fbLoading, fb.fbError, fb.fbSuccess, fb.accCreationError, fb.loggedInUser }) p.SetActive(false);

        var notice = MenuKit.Notice(e, "Login required notice", 1480);
        notice.text!.Text = "Log in to see the leaderboards.";
        // Hung under the root so that it is kept, and destroyed, together with the script that
        // refers to it.
        notice.GameObject.SetParent(root);
        fb.loginRequired = notice.GameObject;

        var boards = LeaderboardPanelBuilder.Build(e, sounds, root);
        fb.leaderboardObj = boards.GameObject;
        // Receives the finished leaderboards component, so the two builds cannot change places.
        fb.friendsObj = FriendsPanelBuilder.Build(e, sounds, root, boards).GameObject;
        return fb;
    }

    private static GameObject Unauthed(Engine e, GameObject area, FacebookScript fb)
    {
        var panel = Kit.Stretch(e, area, "Login button area");
        var stats = panel.AddComponent<UnathedStats>();
        stats.weeklyNumbersPts = Stat(e, panel, "Numbers", "Best \u00B7 Numbers", -360, Look.NumbersInk);
        stats.weeklySignsPts = Stat(e, panel, "Signs", "Best \u00B7 Signs", -110, Look.SignsInk);
        var button = Kit.Button(e, panel, "Login button", "Log in", new()
        {
            X = 270, Y = 30, Width = 400, Height = 150,
            Fill = Look.SignsAccent, TextSize = Look.Font.Count,
            OnClick = fb.LoginWithFacebook,
        });
        // Relies on Kit.Button naming its label object "Caption"; under another name the lookup
        // would fail here with a null reference. The caption is moved into the upper part of the
        // 150 high button to make room for the smaller line below it.
        var caption = button.GameObject.FindChild("Caption")!.GetComponent<Label>()!;
        caption.Transform.Stretch(20, 10, 20, 62);
        Kit.Text(e, button.GameObject, "Sub", "for the leaderboards", Look.Font.Fine, Look.OnAccent).Transform.Stretch(20, 86, 20, 12);
        return panel;
    }

    /// <summary>
    /// Returns only the label of the number, which starts at "0" until the stats component that
    /// holds it writes a value. The x is the centre of the column: -360 at a width of 250 runs from
    /// -485 to -235, and the next one at -110 begins where it ends.
    /// </summary>
    private static Label Stat(Engine e, GameObject parent, string name, string caption, float x, Rgba ink, float width = 250)
    {
        var box = Kit.Box(e, parent, name, x, 0, width, AreaHeight);
        MenuKit.Band(e, box, "Caption", caption, 34, 50, Look.Font.Fine, Look.InkSecondary, inset: 8);
        return MenuKit.Band(e, box, "Points", "0", 90, 86, Look.Font.Large, ink, bold: true, inset: 8);
    }

    /// <summary>
    /// Without a detail line the text gets the full height less 20 at top and bottom (170 of 210).
    /// With one, the text takes 80 from the top offset of 30, and the detail 65 below it.
    /// </summary>
    private static GameObject Message(Engine e, GameObject area, string name, string text, string? detail, Rgba ink)
    {
        var panel = Kit.Stretch(e, area, name);
        if (detail == null)
        {
            Kit.Text(e, panel, "Text", text, Look.Font.Body, ink, bold: true).Transform.Stretch(40, 20, 40, 20);
            return panel;
        }
        Kit.Text(e, panel, "Text", text, Look.Font.Strong, ink, bold: true).Transform.Stretch(40, 30, 40, 100);
        Kit.Text(e, panel, "Detail", detail, Look.Font.Detail, Look.InkSecondary).Transform.Stretch(40, 115, 40, 30);
        return panel;
    }

    /// <summary>
    /// Returns the name label and the picture along with the panel, because the script fills them
    /// in after the login; until then the name is empty and the picture a plain slot.
    /// </summary>
    private static (GameObject Panel, Label Name, Image Avatar) LoggedIn(Engine e, GameObject area, FacebookScript fb)
    {
        var panel = Kit.Stretch(e, area, "Logged-in player");
        var frame = Kit.Box(e, panel, "Picture", -390, 25, 160, 160);
        var avatar = Kit.Fill(frame, Look.SlotFill, 20);
        var name = Kit.Text(e, panel, "Name", "", Look.Font.Strong, Look.Ink, bold: true, HorizontalAlignment.Left);
        // The left offset of 215 clears the picture, which spans 30 to 190 from the area's left
        // edge, and the right offset of 420 keeps the name out of the points columns.
        name.Transform.Stretch(215, 22, 420, 118);
        name.Wrap = false;
        // With wrapping off, a long name is made smaller to fit its 365 wide box.
        name.ShrinkToFit = true;
        Kit.Button(e, panel, "Friends button", "Friends", new()
        {
            X = -AreaWidth / 2 + 215 + 120, Y = 108, Width = 240, Height = 80,
            Fill = Look.Track, TextSize = Look.Font.Small,
            OnClick = fb.DisplayFriends,
        });
        // Spans both points columns: it starts 585 from the left, and the columns run from 590 to
        // 995.
        Kit.Text(e, panel, "Caption", "This week", Look.Font.Fine, Look.InkSecondary).Transform.Stretch(AreaWidth - 415, 2, 10, AreaHeight - 40);
        var stats = panel.AddComponent<AuthedStats>();
        stats.weeklyNumbersPts = Stat(e, panel, "Numbers", "Numbers", 190, Look.NumbersInk, 200);
        stats.weeklySignsPts = Stat(e, panel, "Signs", "Signs", 395, Look.SignsInk, 200);
        return (panel, name, avatar);
    }
}
