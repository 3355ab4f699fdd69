/*
 * Keeps the rows on screen in step with the four lists the panel holds. Rebuild runs after each
 * answer and each action: it first writes down the rows wanted, each under a key, then destroys
 * the rows whose key is gone, makes the missing ones, puts them in order and refreshes them. _rows
 * remembers the live row of each key between runs. Person makes a player's row and fetches the
 * picture, and Wait locks a row's buttons while its id is in _busy.
 */
using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.Scenes;
using Sumora.Platform;
using Sumora.Platform.Net;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

// The panel's list: its rows built from what is known, kept while they stay, and their pictures.
public sealed partial class FriendsPanel
{
    /// <summary>The row of a kind ("Request", "Invitation", "Friend", "Sent") for a player's name, while the list shows it.</summary>
    public GameObject? Row(string kind, string name) =>
        list?.Content.Children.FirstOrDefault(r => !r.IsDestroyed && r.Name == $"{kind}: {name}");

    // The list again, from what is known now: requests received, invitations, friends, requests
    // sent. Rows that stay are kept as they are (their buttons brought up to date), so no button
    // vanishes from under the pointer because something else in the list changed.
    private void Rebuild()
    {
        if (list == null) return;
        var e = Engine;
        var content = list.Content;
        // Make runs only when no live row has the key, Refresh on every rebuild. Whatever can
        // change under an unchanged key must therefore be set in Refresh.
        var wanted = new List<(string Key, Func<GameObject> Make, Action<GameObject>? Refresh)>();
        // The text is part of the key, so when a count goes from 2 to 3 the old heading is
        // destroyed and a new one made; no refresh is needed.
        void Heading(string text) => wanted.Add(("heading|" + text, () => FriendRows.Heading(e, content, text), null));

        if (_received.Count > 0) Heading($"Friend requests \u00B7 {_received.Count}");
        foreach (var request in _received)
            wanted.Add(("request|" + request.From.Id, () => Person("Request", request.From, "wants to be your friend",
                ("Accept button", "Accept", Look.SignsAccent, () => Accept(request.From)),
                ("Decline button", "Decline", Look.Track, () => Decline(request.From))), row => Wait(row, request.From.Id)));
        if (_invitations.Count > 0) Heading($"Invitations \u00B7 {_invitations.Count}");
        foreach (var invitation in _invitations)
            wanted.Add(("invitation|" + invitation.Id, () => FriendRows.Invitation(e, content, invitation.From.Name, invitation.Message, () => Dismiss(invitation)),
                row => Wait(row, invitation.Id)));
        Heading(_friends.Count == 0 ? "Friends" : $"Friends \u00B7 {_friends.Count}");
        if (_friends.Count == 0)
        {
            // Loaded is asked first, so the other two notes appear only once all four parts of the
            // reading have answered.
            var note = !Loaded ? "Loading your friends\u2026"
                : _friendsUnread ? UnreadNote
                : "No friends yet. Tell a friend your code, or type theirs above.";
            wanted.Add(("note|" + note, () => FriendRows.Note(e, content, "No friends", note), null));
        }
        // Only the display is sorted; _friends keeps the order it was given.
        foreach (var friend in _friends.OrderBy(f => f.Name, NameOrder.Instance))
            wanted.Add(("friend|" + friend.Id, () => Person("Friend", friend, null, ("Remove button", RemoveCaption, Look.Track, () => Remove(friend))), row =>
            {
                // Remove only sets _confirming and rebuilds; the look of the button follows from
                // it here. A first press on another friend moves the id, and this row goes back to
                // its plain caption and colours in the same rebuild.
                var confirming = _confirming == friend.Id;
                if (row.FindChild("Remove button") is { } remove && remove.GetComponent<Button>() is { } button)
                {
                    FriendRows.SetCaption(button, confirming ? ConfirmCaption : RemoveCaption);
                    if (remove.GetComponent<Image>() is { } fill) fill.Color = confirming ? Look.NoticePaper : Look.Track;
                    if (remove.FindChild("Caption")?.GetComponent<Label>() is { } text) text.Color = confirming ? Look.NoticeInk : Look.Ink;
                }
                Wait(row, friend.Id);
            }));
        if (_sent.Count > 0) Heading($"Sent \u00B7 {_sent.Count}");
        foreach (var request in _sent)
            wanted.Add(("sent|" + request.To.Id, () => Person("Sent", request.To, "waiting for an answer",
                ("Cancel button", "Cancel", Look.Track, () => Cancel(request.To))), row => Wait(row, request.To.Id)));

        var keep = wanted.Select(w => w.Key).ToHashSet();
        // ToList gathers the outdated rows first, so taking them out of _rows does not disturb the
        // walk.
        foreach (var (key, row) in _rows.Where(r => !keep.Contains(r.Key)).ToList())
        {
            e.Destroy(row);
            _rows.Remove(key);
        }
        for (var i = 0; i < wanted.Count; i++)
        {
            var (key, make, refresh) = wanted[i];
            // A row destroyed from elsewhere still has its key in _rows, so it is made again
            // rather than reused.
            if (!_rows.TryGetValue(key, out var row) || row.IsDestroyed) _rows[key] = row = make();
            // Going up from 0, each step settles one place without moving the rows before it.
            if (row.SiblingIndex != i) row.SetSiblingIndex(i);
            refresh?.Invoke(row);
        }
    }

    private GameObject Person(string kind, GraphFriend who, string? detail, params (string Name, string Caption, Rgba Colour, Action Click)[] buttons)
    {
        var (row, picture) = FriendRows.Player(Engine, list!.Content, kind, who.Name, detail, buttons);
        var url = Graph.PictureUrl(who.Id);
        if (!LeaderBoard.FromIdentityProvider(Engine, url)) return row;
        var log = Log;
        // The row is returned at once and the picture follows later; if loading fails, the row
        // stays as it was made.
        PictureCache.For(Engine).Fetch(url, PictureSide).OnComplete(r =>
        {
            if (r.Texture == null) { log.LogDebug("A friend's picture could not be loaded: {Error}", r.Error); return; }
            // A rebuild may have destroyed the row while its picture was loading.
            if (picture.IsDestroyed) return;
            picture.Texture = r.Texture;
            picture.Color = Rgba.White;
        });
        return row;
    }

    // While an action on the row is under way its buttons cannot be pressed.
    private void Wait(GameObject row, string id)
    {
        // Sets the buttons both ways: Act rebuilds after adding the id and again after removing
        // it, which frees them.
        var busy = _busy.Contains(id);
        foreach (var child in row.Children)
            if (child.GetComponent<Button>() is { } b) b.Interactable = !busy;
    }
}
