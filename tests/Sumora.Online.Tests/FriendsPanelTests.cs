/*
 * Eve plays through the game's own login and panel, while Ada, Ben, Cleo and Dev act over HTTP
 * through the seeder. A typical test arranges friends, requests and an invitation, opens the
 * panel, presses buttons in its rows and then checks twice: what the panel lists, and what the
 * identity provider answers when asked directly. The second check keeps a change made only on the
 * screen from passing. The arranging has to come before the panel opens, as the tests expect its
 * first reading to show everything.
 */
using Sumora.Contracts;
using Sumora.Game.Social;
using Sumora.Platform;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;
using static Sumora.Online.Tests.SocialSteps;

namespace Sumora.Online.Tests;

// The Friends panel of a logged-in player against other players of the same backend, who ask,
// accept and invite over the identity provider's own calls.
public sealed class FriendsPanelTests : IAsyncLifetime
{
    private readonly OnlineHarness game = new();
    private BackendSeeder seeder = null!;
    private BackendSeeder.Seeded ada = null!, ben = null!, cleo = null!, dev = null!;

    public async Task InitializeAsync()
    {
        await game.InitializeAsync();
        seeder = new BackendSeeder(game.BackendAddress);
        // The falling points give the players a fixed order on the leaderboards, which the last
        // test relies on.
        ada = await seeder.PlayerAsync("Ada", 500);
        ben = await seeder.PlayerAsync("Ben", 400);
        cleo = await seeder.PlayerAsync("Cleo", 300);
        dev = await seeder.PlayerAsync("Dev", 200);
    }

    public async Task DisposeAsync()
    {
        // The seeder goes first, as its calls are aimed at the backend that the harness runs.
        seeder.Dispose();
        await game.DisposeAsync();
    }

    /// <summary>
    /// Read anew on each use, because the token exists only after Eve has logged in.
    /// </summary>
    private string EveToken => game.Sdk().CurrentAccessToken!.TokenString;

    // Eve logs in; Cleo is her friend and has invited her; Ada and Ben have asked her.
    private async Task<FriendsPanel> EveWithFriendsAsync()
    {
        game.OpenHome();
        game.LogInNew("Eve");
        await seeder.FriendsAsync(EveToken, cleo);
        // An invitation is addressed by identity id, and Eve has no Seeded record, so her id is
        // looked up with her token.
        await seeder.InviteAsync(cleo, (await seeder.MeAsync(EveToken)).Id, LeaderBoard.InviteMessage);
        await seeder.AskAsync(EveToken, accept: false, ada, ben);
        return Open();
    }

    private FriendsPanel Open() => game.OpenFriends();

    /// <summary>
    /// Sorted, so that the comparisons do not depend on the order of the rows.
    /// </summary>
    private static List<string> Names(IEnumerable<GraphFriend> people) => people.Select(p => p.Name).Order(StringComparer.Ordinal).ToList();

    private void Press(FriendsPanel panel, string kind, string name, string button) => game.PressRow(panel, kind, name, button);

    private static string Caption(GameObject button) => button.FindChild("Caption")!.GetComponent<Label>()!.Text;

    [Fact]
    public async Task ThePanelShowsTheCodeTheFriendsTheRequestsAndTheInvitationAndEachAnswerAtOnce()
    {
        var panel = await EveWithFriendsAsync();
        var (_, code) = await seeder.MeAsync(EveToken);
        // The provider's code is compared in its formatted form, which is how the panel shows it.
        Assert.Equal(FriendCodes.Format(code), panel.codeText!.Text);
        Assert.Equal("Eve", panel.nameText!.Text);
        Assert.Equal(["Cleo"], Names(panel.Friends));
        Assert.Equal(["Ada", "Ben"], Names(panel.Received.Select(r => r.From)));
        Assert.Equal([("Cleo", LeaderBoard.InviteMessage)], panel.Invitations.Select(i => (i.From.Name, i.Message)));
        Assert.NotNull(panel.Row("Invitation", "Cleo"));

        // Accepted: a friend as soon as the provider has taken it, and kept by it.
        using (game.Requests.Hold("/accept"))
        {
            // While the answer is held back, the row stays but its button is disabled, so a second
            // press cannot accept twice. The end of the using block lets the request go on.
            Press(panel, "Request", "Ada", "Accept button");
            game.Driver.Step();
            Assert.False(panel.Row("Request", "Ada")!.FindChild("Accept button")!.GetComponent<Button>()!.Interactable);
        }
        game.Pump(() => panel.Row("Friend", "Ada") != null);
        Assert.Null(panel.Row("Request", "Ada"));
        game.Settle();
        // The friend row appears first; after settling, the full list must still agree with the
        // provider's.
        Assert.Equal(["Ada", "Cleo"], Names(panel.Friends));
        Assert.Equal(["Ada", "Cleo"], await seeder.FriendNamesAsync(EveToken));

        // Declined: gone, and Ben may not ask again for a while.
        Press(panel, "Request", "Ben", "Decline button");
        game.Settle();
        Assert.Empty(panel.Received);
        // Ben's new request is refused by the provider itself, so the decline was recorded there
        // and not just hidden in the panel.
        Assert.Equal((400, GraphFriendErrors.NotYet), await seeder.TryAskAsync(ben.Token, code));

        Press(panel, "Invitation", "Cleo", "Dismiss button");
        game.Settle();
        Assert.Empty(panel.Invitations);
        // Only the token of this record is read, so the id fields can stay empty.
        Assert.Empty(await seeder.AppRequestsAsync(new BackendSeeder.Seeded("Eve", "", "", EveToken)));

        // Removed after a second press.
        Press(panel, "Friend", "Cleo", "Remove button");
        Assert.Equal(FriendsPanel.ConfirmCaption, Caption(panel.Row("Friend", "Cleo")!.FindChild("Remove button")!));
        // The first press has changed only the caption; the provider still counts Cleo as a
        // friend.
        Assert.Equal(["Ada", "Cleo"], await seeder.FriendNamesAsync(EveToken));
        Press(panel, "Friend", "Cleo", "Remove button");
        game.Settle();
        Assert.Equal(["Ada"], Names(panel.Friends));
        Assert.Equal(["Ada"], await seeder.FriendNamesAsync(EveToken));
    }

    [Fact]
    public async Task ARequestTypedInTheFieldIsSentWithEnterAndCanBeTakenBackAndRefusalsSayWhyWithoutLosingTheText()
    {
        var panel = await EveWithFriendsAsync();
        // Tab walks the panel's controls in reading order and comes to the field under the code.
        for (int i = 0; i < 4 && !panel.field!.HasFocus; i++) game.Hit(Key.Tab);
        // The loop stops at the first Tab that reaches the field, and four are the most it may
        // take.
        Assert.True(panel.field!.HasFocus);
        game.Hit(Key.Enter);
        // Enter on an empty field gives a message of its own.
        Assert.Equal(FriendRules.Empty, panel.Status);

        game.TypeInto(panel.field, "KKKKK-KKKKK");
        game.Hit(Key.Enter);
        game.Settle();
        Assert.Equal("No player has that friend code or name.", panel.Status);
        // A refused text stays in the field so that the player can correct it; after a success,
        // further down, the field is empty.
        Assert.Equal("KKKKK-KKKKK", panel.field.Text);
        // Enter belongs to the field here and must not close the panel.
        Assert.True(Fb.friendsObj!.ActiveSelf);

        var (_, devCode) = await seeder.MeAsync(dev.Token);
        // The code is typed with its separator and in lower case, and has to find Dev all the
        // same.
        game.TypeInto(panel.field, FriendCodes.Format(devCode).ToLowerInvariant());
        game.Hit(Key.Enter);
        game.Pump(() => panel.Row("Sent", "Dev") != null);
        game.Settle();
        Assert.Equal("Friend request sent to Dev.", panel.Status);
        Assert.Equal("", panel.field.Text);
        Assert.Equal(["Dev"], Names(panel.Sent.Select(r => r.To)));

        // By exact name, as Ben, who had asked already: the two are friends at once.
        game.TypeInto(panel.field, "ben");
        // Sent with the button this time, so both ways of sending are covered; the lower-case name
        // still finds Ben.
        game.Click(panel.sendButton!);
        game.Settle();
        Assert.Equal("You and Ben are friends now.", panel.Status);
        Assert.Equal(["Ben", "Cleo"], Names(panel.Friends));

        Press(panel, "Sent", "Dev", "Cancel button");
        game.Settle();
        Assert.Empty(panel.Sent);
        // Dev never accepted, so taking the request back leaves the provider's friends as they
        // were.
        Assert.Equal(["Ben", "Cleo"], await seeder.FriendNamesAsync(EveToken));

        game.Hit(Key.Escape);
        Assert.False(Fb.friendsObj.ActiveSelf);
    }

    // A player without friends is told how to get some; one whose friends cannot be read is not
    // told they have none.
    [Theory]
    [InlineData(false, "No friends yet. Tell a friend your code, or type theirs above.", "")]
    [InlineData(true, FriendsPanel.UnreadNote, "No connection. Check your internet and try again.")]
    public void AnEmptyListSaysWhetherThePlayerHasNoFriendsOrTheyCouldNotBeRead(bool unreachable, string note, string status)
    {
        game.OpenHome();
        game.LogInNew("Eve");
        // Changed only after the login, so the login succeeds and just the reading of friends
        // fails.
        if (unreachable) game.Engine.Settings.Set(Sumora.Platform.Online.ServiceAddresses.GraphApiBaseUrl, "http://127.0.0.1:1/graph/");
        var panel = Open();
        game.Settle();

        // Loaded is true after a failed reading too, so it says that the attempt is over, not that
        // there are friends to show.
        Assert.True(panel.Loaded);
        Assert.Empty(panel.Friends);
        var row = panel.Row("Note", "No friends");
        Assert.NotNull(row);
        Assert.Equal(note, row.FindChild("Text")!.GetComponent<Label>()!.Text);
        // The status line stays empty for a player who simply has no friends, and names the
        // connection only when the reading failed.
        Assert.Equal(status, panel.Status);
    }

    [Fact]
    public async Task ARemovalAskedForOnceIsForgottenWhenThePanelCloses()
    {
        var panel = await EveWithFriendsAsync();
        Press(panel, "Friend", "Cleo", "Remove button");
        Assert.Equal(FriendsPanel.ConfirmCaption, Caption(panel.Row("Friend", "Cleo")!.FindChild("Remove button")!));
        // Escape closes the panel between the two presses, and the pending confirmation has to go
        // with it.
        game.Hit(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
        game.Driver.StepSeconds(0.4);

        panel = Open();
        Assert.Equal(FriendsPanel.RemoveCaption, Caption(panel.Row("Friend", "Cleo")!.FindChild("Remove button")!));
        Press(panel, "Friend", "Cleo", "Remove button");
        game.Settle();
        // The press after reopening counts as a first one again, so Cleo is still a friend in the
        // panel and at the provider.
        Assert.Equal(["Cleo"], Names(panel.Friends));
        Assert.Equal(["Cleo"], await seeder.FriendNamesAsync(EveToken));
    }

    [Fact]
    public async Task TheCopyButtonPutsTheCodeOnTheClipboardAndSaysSoForAMoment()
    {
        var panel = await EveWithFriendsAsync();
        game.Click(panel.copyButton!);
        // The clipboard gets the code exactly as shown, separator included.
        Assert.Equal(panel.codeText!.Text, game.Driver.Input.Clipboard);
        Assert.Equal(FriendsPanel.CopiedCaption, Caption(panel.copyButton!.GameObject));
        // A tenth of a second beyond the limit, so that the caption has surely changed back.
        game.Driver.StepSeconds(FriendsPanel.CopiedSeconds + 0.1);
        Assert.Equal(FriendsPanel.CopyCaption, Caption(panel.copyButton.GameObject));
    }

    [Fact]
    public async Task AChangeOfFriendsHasTheFriendsBoardsReadAgainWhenTheyNextShow()
    {
        game.OpenHome();
        game.LogInNew("Eve");
        await seeder.FriendsAsync(EveToken, ada, ben);
        game.Click(game.Driver.Find("Leaderboards button"));
        var board = Fb.leaderboardObj!.GetComponent<LeaderBoard>()!;
        // Both conditions are needed: the boards have been loaded once, and no update is still
        // showing.
        game.Pump(() => LeaderBoard.leaderboardsLoaded && !board.updatingBoard!.ActiveSelf);
        game.Settle();
        // Destroyed rows can still be among the children and are left out. The names are joined in
        // the order of the rows, so the ranking is checked as well.
        string Shown() => string.Join(" ", board.nfwListingContainer!.Children.Where(c => !c.IsDestroyed)
            .Select(c => c.GetComponent<LeaderboardListing>()!.playerNameText!.Text));
        // Ada's 500 and Ben's 400 points put them ahead of Eve, who has not played.
        Assert.Equal("Ada Ben Eve", Shown());
        // The invite prompt first, then the boards.
        game.Hit(Key.Escape);
        game.Hit(Key.Escape);
        Assert.False(Fb.leaderboardObj.ActiveSelf);
        // A press just after a panel went from under the pointer would be held back as meant for it.
        game.Driver.StepSeconds(0.4);

        var panel = Open();
        Press(panel, "Friend", "Ben", "Remove button");
        // The second press confirms the first, so Ben is removed before the boards are shown
        // again.
        Press(panel, "Friend", "Ben", "Remove button");
        game.Settle();
        game.Hit(Key.Escape);
        game.Driver.StepSeconds(0.4);

        // Clears the record so that the count below covers only the second showing of the boards.
        game.Requests.Clear();
        game.Click(game.Driver.Find("Leaderboards button"));
        game.Pump(() => !board.updatingBoard!.ActiveSelf && Shown() == "Ada Eve");
        game.Settle();
        // The count is exact, so boards shown from the earlier reading, or read more than once,
        // would fail here.
        Assert.Equal(8, game.Requests.All.Count(r => r.Contains("Leaderboard")));
    }
}
