/*
 * Shows a friend picker over the game and hands one result, a sent request or a cancellation, to
 * the callback it was opened with. Open builds the controls and starts the friend query;
 * ShowFriends turns the answer into rows whose switches hold the selection, and Refresh derives
 * the Send button's state from them. Send posts the chosen ids and closes the sheet on success,
 * while a failure leaves it open for another try. Finish is the one exit: _finished lets it run
 * once and makes late graph answers harmless.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Platform.Input;
using Sumora.Platform.Ui;

namespace Sumora.Platform.Social;

/// <summary>
/// The social platform's app-request dialog, drawn over the game: the message, the player's friends
/// to pick from (all of them, or those the request names), Send and Cancel. A send that fails says
/// so and keeps the choice; Esc or Cancel ends it as cancelled.
/// </summary>
public sealed class AppRequestSheet : Component
{
    public const string ObjectName = "AppRequestSheet";
    private const float ListHeight = 640, RowHeight = 120;

    /// <summary>What the game asked the dialog for.</summary>
    internal sealed record Ask(string Message, IReadOnlyList<string>? To, IReadOnlyList<string>? Filters, IReadOnlyList<string>? ExcludeIds,
        int? MaxRecipients, string? Data, string? Title, bool FriendsAllowed);

    /// <summary>
    /// Open fills these three before it calls Build, which reads _ask, so the null-forgiving
    /// defaults are not seen by the other methods.
    /// </summary>
    private LocalSocialSdk _sdk = null!;
    private Ask _ask = null!;
    private Action<SocialAppRequestResult> _done = null!;
    /// <summary>
    /// _sending is cleared on failure alone: after a success _finished takes over, so no second
    /// request can start.
    /// </summary>
    private bool _finished, _sending;
    private ScrollView _list = null!;
    private Label _status = null!;
    private Button _send = null!, _all = null!;
    private readonly List<(GraphFriend Friend, Switch Toggle)> _rows = new();

    /// <summary>
    /// Also true when the friend permission was declined, with an empty list; it stays false while
    /// the query runs and after it failed.
    /// </summary>
    public bool Loaded { get; private set; }
    public IReadOnlyList<string> Friends => _rows.Select(r => r.Friend.Name).ToList();
    /// <summary>
    /// Read from the switches at the moment of the call, in the order the rows are listed; the
    /// result is a separate list that later toggles do not alter.
    /// </summary>
    public IReadOnlyList<string> Chosen => _rows.Where(r => r.Toggle.IsOn).Select(r => r.Friend.Id).ToList();
    public string Status => _status.Text;
    public Button SendButton => _send;
    public Button SelectAllButton => _all;
    /// <summary>
    /// Throws when no row has that name; of two friends with the same name it gives the one listed
    /// first.
    /// </summary>
    public Switch ToggleOf(string name) => _rows.First(r => r.Friend.Name == name).Toggle;

    /// <summary>
    /// The order matters: Build must come before the key bindings because it creates _send, and
    /// LoadFriends comes last because without the friend permission it fills the list and status at
    /// once.
    /// </summary>
    internal static AppRequestSheet Open(Engine engine, LocalSocialSdk sdk, Ask ask, Action<SocialAppRequestResult> done)
    {
        var (root, card) = SheetParts.Sheet(engine, ObjectName, 1340);
        engine.KeyboardOwner = root;
        var sheet = new AppRequestSheet { _sdk = sdk, _ask = ask, _done = done };
        sheet.Build(engine, card);
        root.AddComponent(sheet);
        var keys = root.GetComponent<FocusScope>()!;
        keys.Cancel = sheet.Cancel;
        keys.Default = sheet._send;
        root.SetActive(true);
        sheet.LoadFriends();
        return sheet;
    }

    private void Build(Engine e, GameObject card)
    {
        SheetParts.Text(e, card, "Title", string.IsNullOrWhiteSpace(_ask.Title) ? "Invite friends" : _ask.Title!, 50, 110, 80, Theme.Ink, bold: true);
        var bubble = SheetParts.Box(e, card, "Message", 0, 170, SheetParts.CardWidth - 2 * SheetParts.Inset, 120);
        var fill = bubble.AddComponent<Image>();
        fill.Color = Theme.SlotFill;
        fill.CornerRadius = 30;
        var text = SheetParts.Box(e, bubble, "Text", 0, 0, SheetParts.CardWidth - 2 * SheetParts.Inset - 60, 120).AddComponent<Label>();
        // The cut affects the display alone; Send passes on the whole message.
        text.Text = Sumora.Platform.App.TextBound.Cut(_ask.Message, 200);
        text.FontSize = 44;
        text.Color = Theme.Ink;

        SheetParts.Text(e, card, "Caption", "Send to", 320, 60, 40, Theme.Ink, bold: true, HorizontalAlignment.Left, 500).Transform.AnchoredPosition = new(-160, 320);
        _all = SheetParts.Button(e, card, "Select all button", "Select all", 250, 310, 300, 80, Theme.Track, SelectAll, 36);

        var list = SheetParts.Box(e, card, "Friends", 0, 410, SheetParts.CardWidth - 2 * SheetParts.Inset, ListHeight);
        var back = list.AddComponent<Image>();
        back.Color = Theme.Background;
        back.CornerRadius = 24;
        _list = list.AddComponent<ScrollView>();
        var column = _list.Content.AddComponent<ColumnLayout>();
        column.ControlChildWidth = true;
        column.Padding = new Padding(0, 10, 0, 10);

        _status = SheetParts.Text(e, card, "Status", "Loading your friends\u2026", 1060, 60, 38, Theme.Ink.WithAlpha(0.8f));
        _send = SheetParts.MarkDefault(SheetParts.Button(e, card, "Send button", "Send", -215, 1140, 400, 130, Theme.Accent, Send));
        SheetParts.Button(e, card, "Cancel button", "Cancel", 215, 1140, 400, 130, Theme.Track, Cancel);
        // Both stay disabled until ShowFriends has run, so a failed load leaves Cancel as the way
        // out.
        _send.Interactable = false;
        _all.Interactable = false;
    }

    private void LoadFriends()
    {
        if (!_ask.FriendsAllowed)
        {
            // No query is made here. The status is set after ShowFriends because that method
            // overwrites it, with an empty text in this case.
            ShowFriends([]);
            _status.Text = "You did not let Sumora see your friend list.";
            return;
        }
        // The answer may come after the sheet has closed, when rows must no longer be added, so
        // both callbacks test for that first.
        _sdk.Graph.Friends(friends => { if (!_finished && !IsDestroyed) ShowFriends(friends); }, failure =>
        {
            if (_finished || IsDestroyed) return;
            // Lets the client drop its login if the token itself was refused; the sheet stays open
            // and shows the message below.
            _sdk.Refused(failure);
            Log.LogWarning("The friend list could not be loaded: {Failure}", failure);
            _status.Text = "Your friends could not be loaded. Check the connection and try again.";
        });
    }

    private void ShowFriends(IReadOnlyList<GraphFriend> friends)
    {
        Loaded = true;
        var e = Engine;
        var shown = friends.Where(Allowed).OrderBy(f => f.Name, NameOrder.Instance).ToList();
        foreach (var f in shown)
        {
            var row = e.CreateObject("Friend " + f.Id, _list.Content);
            row.Transform.SizeDelta = new Vector2(0, RowHeight);
            var name = SheetParts.Box(e, row, "Name", -100, 0, 560, RowHeight).AddComponent<Label>();
            name.Text = f.Name;
            name.FontSize = 44;
            name.Color = Theme.Ink;
            name.HorizontalAlignment = HorizontalAlignment.Left;
            var toggle = SheetParts.Box(e, row, "Switch", 300, 22, 150, 76).AddComponent<Switch>();
            // To does not narrow the list, it preselects the friends it names. Changed is not run
            // for them; the Refresh after the loop takes them into account.
            toggle.SetIsOnWithoutNotify(_ask.To?.Contains(f.Id) == true);
            toggle.OnValueChanged.AddListener(_ => Changed(toggle));
            row.AddComponent<Button>().OnClick.AddListener(() => toggle.Toggle());
            row.GetComponent<Button>()!.PopOnPress = false;
            _rows.Add((f, toggle));
        }
        _status.Text = shown.Count == 0 && _ask.FriendsAllowed ? "No friends to invite yet: add friends with their friend code first." : "";
        _all.Interactable = shown.Count > 0;
        Refresh();
    }

    private bool Allowed(GraphFriend f)
    {
        // A null list excludes nobody, as the comparison with true shows; the same holds for
        // Filters.
        if (_ask.ExcludeIds?.Contains(f.Id) == true) return false;
        // Every friend the provider lists uses the app.
        if (_ask.Filters?.Contains("app_non_users") == true) return false;
        return true;
    }

    private void Changed(Switch toggle)
    {
        // The switch just turned on is already counted: with a maximum of 3, the fourth gives 4 >
        // 3 and is turned back off, silently so that Changed is not entered again.
        if (toggle.IsOn && _ask.MaxRecipients is int max && _rows.Count(r => r.Toggle.IsOn) > max)
        {
            toggle.SetIsOnWithoutNotify(false);
            _status.Text = $"You can pick at most {max}.";
        }
        Refresh();
    }

    public void SelectAll()
    {
        // No maximum is treated as int.MaxValue. With 2, the loop passes at 2 and 1 and stops at
        // 0, having turned on the first two rows.
        var room = _ask.MaxRecipients ?? int.MaxValue;
        foreach (var (_, t) in _rows)
        {
            if (room-- <= 0) break;
            t.SetIsOnWithoutNotify(true);
        }
        Refresh();
    }

    /// <summary>
    /// Must be called after a change to _sending or to a switch set without notification, or the
    /// button shows a stale state.
    /// </summary>
    private void Refresh() => _send.Interactable = !_sending && _rows.Any(r => r.Toggle.IsOn);

    public void Send()
    {
        var to = Chosen;
        // Checked here as well as through the button's Interactable, because this method is public
        // and can be called directly.
        if (_finished || _sending || to.Count == 0) return;
        _sending = true;
        Refresh();
        _status.Text = "Sending\u2026";
        _sdk.Graph.SendAppRequest(new GraphAppRequest { Message = _ask.Message, To = to.ToList(), Data = _ask.Data, Title = _ask.Title }, result =>
        {
            if (_finished || IsDestroyed) return;
            // The recipients reported are those in the provider's answer, not the ids that were
            // chosen.
            Finish(new SocialAppRequestResult { RequestId = result.Request, To = result.To });
        }, failure =>
        {
            if (_finished || IsDestroyed) return;
            _sdk.Refused(failure);
            // Cleared before Refresh, which would otherwise keep Send disabled and prevent a retry
            // with the same choice.
            _sending = false;
            Log.LogWarning("The app request was not sent: {Failure}", failure);
            _status.Text = "The invitation could not be sent. Try again.";
            Refresh();
        });
    }

    public void Cancel() => Finish(new SocialAppRequestResult { Cancelled = true });

    private void Finish(SocialAppRequestResult result)
    {
        if (_finished) return;
        // Set before Destroy, so that OnDestroy does not report a cancellation on top of this
        // result.
        _finished = true;
        Engine.Destroy(GameObject);
        _done(result);
    }

    protected internal override void OnDestroy()
    {
        // Covers a sheet destroyed from outside, such as with its scene: the caller still gets an
        // answer, and the client can uncover the game.
        if (!_finished) Finish(new SocialAppRequestResult { Cancelled = true });
    }
}
