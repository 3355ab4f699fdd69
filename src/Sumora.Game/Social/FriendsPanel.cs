using Microsoft.Extensions.Logging;
using Sumora.Contracts;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Net;
using Sumora.Platform.Online;
using Sumora.Platform.Social;
using Sumora.Platform.Ui;

namespace Sumora.Game.Social;

/// <summary>
/// The Friends panel of the login area: the player's own card with the friend code and a copy
/// button, a field to ask a player to be friends by code or exact name, and one list of what the
/// identity provider keeps for the player: requests received (accept or decline), invitations
/// (dismiss), friends (remove, after a second press) and requests sent (cancel). Every change is
/// shown as soon as the provider takes it and then read back from it, so what shows is what is
/// kept; a change of friends has the leaderboards read again when next shown.
/// </summary>
public sealed partial class FriendsPanel : Component
{
    public const string CopyCaption = "Copy", CopiedCaption = "Copied!", RemoveCaption = "Remove", ConfirmCaption = "Sure?";
    public const string UnreadNote = "Your friends could not be read just now.";
    public const float CopiedSeconds = 2f;
    public const int PictureSide = 128;

    public Label? nameText, codeText, status;
    public Image? avatar;
    public Button? copyButton, sendButton;
    public TextField? field;
    public ScrollView? list;
    public AudioSource? btnSound;
    public LeaderBoard? leaderBoard;

    private List<GraphFriend> _friends = new();
    private List<GraphFriendRequest> _received = new(), _sent = new();
    private List<GraphReceivedAppRequest> _invitations = new();
    private int _reload, _waiting;
    private bool _sending, _friendsUnread;
    private string? _confirming;
    private readonly HashSet<string> _busy = new();
    private readonly Dictionary<string, GameObject> _rows = new();

    public string Code { get; private set; } = "";
    public IReadOnlyList<GraphFriend> Friends => _friends;
    public IReadOnlyList<GraphFriendRequest> Received => _received;
    public IReadOnlyList<GraphFriendRequest> Sent => _sent;
    public IReadOnlyList<GraphReceivedAppRequest> Invitations => _invitations;
    /// <summary>Every part of the last reading has answered.</summary>
    public bool Loaded => _waiting == 0;
    public string Status => status?.Text ?? "";

    private GraphClient Graph => GraphClient.For(Engine);

    protected override void Start() => btnSound = GetComponent<AudioSource>();

    public void PlayBtnSound()
    {
        if (GameController.useEffects) btnSound?.Play();
    }

    /// <summary>Shows the panel with the player's own card and reads everything again.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        var fb = FacebookScript.fb;
        if (nameText != null) nameText.Text = fb?.displayName ?? "";
        if (avatar != null && fb?.userAvatar?.Texture is { } picture)
        {
            avatar.Texture = picture;
            avatar.Color = Rgba.White;
        }
        SetStatus("");
        // A removal asked for before the panel last closed is not taken as asked for again.
        _confirming = null;
        Reload();
    }

    public void Close()
    {
        PlayBtnSound();
        GameObject.SetActive(false);
    }

    /// <summary>Reads the code, the friends, the friend requests and the invitations; an older reading's answers are dropped.</summary>
    public void Reload()
    {
        var reload = ++_reload;
        _waiting = 4;
        if (Code.Length == 0 && codeText != null) codeText.Text = "\u2026";
        var graph = Graph;
        bool Current() => reload == _reload && !IsDestroyed;
        void Part(Action apply)
        {
            if (!Current()) return;
            apply();
            _waiting--;
            Rebuild();
        }
        graph.FriendCode(code => Part(() =>
        {
            Code = code;
            if (codeText != null) codeText.Text = FriendCodes.Format(code);
        }), failure => Part(() => Failed(failure)));
        graph.Friends(friends => Part(() => (_friends, _friendsUnread) = (friends.ToList(), false)), failure => Part(() =>
        {
            _friendsUnread = true;
            Failed(failure);
        }));
        graph.FriendRequests(requests => Part(() => (_received, _sent) = (requests.Received, requests.Sent)), failure => Part(() => Failed(failure)));
        graph.AppRequests(invitations => Part(() => _invitations = invitations.ToList()), failure => Part(() => Failed(failure)));
    }

    /// <summary>Puts the friend code on the clipboard.</summary>
    public void CopyCode()
    {
        PlayBtnSound();
        if (Code.Length == 0) return;
        Engine.Input.SetClipboardText(FriendCodes.Format(Code));
        if (copyButton != null) FriendRows.SetCaption(copyButton, CopiedCaption);
        CancelInvoke(nameof(ResetCopy));
        Invoke(nameof(ResetCopy), CopiedSeconds);
    }

    public void ResetCopy()
    {
        if (copyButton != null) FriendRows.SetCaption(copyButton, CopyCaption);
    }

    /// <summary>Asks the player named in the field (by friend code or exact name) to be friends.</summary>
    public void Send()
    {
        PlayBtnSound();
        var to = field?.Text.Trim() ?? "";
        if (to.Length == 0)
        {
            SetStatus(FriendRules.Empty);
            field?.Focus();
            return;
        }
        if (_sending) return;
        _sending = true;
        if (sendButton != null) sendButton.Interactable = false;
        SetStatus("Sending\u2026");
        Graph.SendFriendRequest(to, result => Done(() =>
        {
            if (field != null) field.Text = "";
            SetStatus(FriendRules.Sent(result.To.Name, result.Friends));
            if (result.Friends)
            {
                _friends.Add(result.To);
                _received.RemoveAll(r => r.From.Id == result.To.Id);
                FriendsChanged();
            }
            else if (_sent.All(r => r.To.Id != result.To.Id))
                _sent.Insert(0, new GraphFriendRequest { To = result.To, CreatedTime = DateTime.UtcNow });
        }), failure => Done(() => Failed(failure)));

        void Done(Action then)
        {
            _sending = false;
            if (IsDestroyed) return;
            if (sendButton != null) sendButton.Interactable = true;
            then();
            Rebuild();
            Reload();
        }
    }

    public void Accept(GraphFriend from) => Act(from.Id, (g, ok, fail) => g.AcceptFriendRequest(from.Id, ok, fail), () =>
    {
        _received.RemoveAll(r => r.From.Id == from.Id);
        _friends.Add(from);
        FriendsChanged();
        SetStatus($"You and {from.Name} are friends now.");
    });

    public void Decline(GraphFriend from) => Act(from.Id, (g, ok, fail) => g.DeclineFriendRequest(from.Id, ok, fail), () =>
    {
        _received.RemoveAll(r => r.From.Id == from.Id);
        SetStatus($"Request from {from.Name} declined.");
    });

    public void Cancel(GraphFriend to) => Act(to.Id, (g, ok, fail) => g.CancelFriendRequest(to.Id, ok, fail), () =>
    {
        _sent.RemoveAll(r => r.To.Id == to.Id);
        SetStatus($"Request to {to.Name} taken back.");
    });

    /// <summary>The first press asks to press again; the second ends the friendship.</summary>
    public void Remove(GraphFriend friend)
    {
        if (_confirming != friend.Id)
        {
            PlayBtnSound();
            _confirming = friend.Id;
            Rebuild();
            return;
        }
        _confirming = null;
        Act(friend.Id, (g, ok, fail) => g.RemoveFriend(friend.Id, ok, fail), () =>
        {
            _friends.RemoveAll(f => f.Id == friend.Id);
            FriendsChanged();
            SetStatus($"{friend.Name} is no longer your friend.");
        });
    }

    public void Dismiss(GraphReceivedAppRequest invitation) => Act(invitation.Id, (g, ok, fail) => g.DismissAppRequest(invitation.Id, ok, fail),
        () => _invitations.RemoveAll(i => i.Id == invitation.Id));

    // One action on one row at a time; the row's buttons wait meanwhile.
    private void Act(string id, Action<GraphClient, Action, Action<GraphFailure>> call, Action done)
    {
        PlayBtnSound();
        if (!_busy.Add(id)) return;
        Rebuild();
        call(Graph, () => Finish(done), failure => Finish(() => Failed(failure)));

        void Finish(Action then)
        {
            _busy.Remove(id);
            if (IsDestroyed) return;
            then();
            Rebuild();
            Reload();
        }
    }

    private void FriendsChanged() => leaderBoard?.FriendsChanged();

    private void Failed(GraphFailure failure)
    {
        LocalSocialSdk.For(Engine).Refused(failure);
        Log.LogWarning("A friends call failed: {Failure}", failure);
        SetStatus(FriendRules.MessageFor(failure));
    }

    private void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }
}
