using System.Text.Json;
using Sumora.Contracts;
using Sumora.Platform.App;
using Sumora.Platform.Net;

namespace Sumora.Platform.Online;

// Friends on the identity provider beyond the friend list: the player's own friend code, the
// friend requests received and sent and the answers to them, and the app requests received.
// Other players are named by their ids; every call acts for the logged-in user only.
public sealed partial class GraphClient
{
    private const int MaxMessage = 200;

    /// <summary>The logged-in user's friend code, as stored ("K7MQ2XH9PD"); format it with <see cref="FriendCodes.Format"/>.</summary>
    public void FriendCode(Action<string>? onSuccess, Action<GraphFailure>? onError) =>
        Get("me?fields=friend_code", fields =>
        {
            if (fields.TryGetValue("friend_code", out var code) && FriendCodes.Normalize(code) is { } normal) onSuccess?.Invoke(normal);
            else Fail(onError, Malformed("The profile carries no friend code."));
        }, onError);

    /// <summary>The friend requests the logged-in user received and sent, names cut to a name's length.</summary>
    public void FriendRequests(Action<GraphFriendRequests>? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Get, "me/friendrequests", null, (GraphFriendRequests answer) => onSuccess?.Invoke(answer with
        {
            Received = answer.Received.Select(Bounded).ToList(),
            Sent = answer.Sent.Select(Bounded).ToList(),
        }), onError);

    /// <summary>A friend request to the player whose friend code or exact name <paramref name="to"/> is.</summary>
    public void SendFriendRequest(string to, Action<GraphFriendRequestResult>? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Post, "me/friendrequests", JsonSerializer.Serialize(new GraphFriendRequestAsk { To = to }, WireJson.Info<GraphFriendRequestAsk>()),
            (GraphFriendRequestResult result) => onSuccess?.Invoke(result with { To = Bounded(result.To) }), onError);

    public void AcceptFriendRequest(string fromId, Action? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Post, $"me/friendrequests/{Uri.EscapeDataString(fromId)}/accept", "{}", (GraphSuccess _) => onSuccess?.Invoke(), onError);

    public void DeclineFriendRequest(string fromId, Action? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Post, $"me/friendrequests/{Uri.EscapeDataString(fromId)}/decline", "{}", (GraphSuccess _) => onSuccess?.Invoke(), onError);

    /// <summary>Takes back the logged-in user's request to <paramref name="toId"/>.</summary>
    public void CancelFriendRequest(string toId, Action? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Delete, $"me/friendrequests/{Uri.EscapeDataString(toId)}", null, (GraphSuccess _) => onSuccess?.Invoke(), onError);

    public void RemoveFriend(string friendId, Action? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Delete, $"me/friends/{Uri.EscapeDataString(friendId)}", null, (GraphSuccess _) => onSuccess?.Invoke(), onError);

    /// <summary>The app requests (invitations) the logged-in user received, newest first.</summary>
    public void AppRequests(Action<IReadOnlyList<GraphReceivedAppRequest>>? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Get, "me/apprequests", null, (GraphReceivedAppRequests answer) => onSuccess?.Invoke(answer.Data.Select(r => r with
        {
            From = Bounded(r.From),
            Message = TextBound.Cut(r.Message, MaxMessage),
        }).ToList()), onError);

    /// <summary>Removes an app request the logged-in user received, by the id it was listed with.</summary>
    public void DismissAppRequest(string requestId, Action? onSuccess, Action<GraphFailure>? onError) =>
        Call(HttpMethod.Delete, Uri.EscapeDataString(requestId), null, (GraphSuccess _) => onSuccess?.Invoke(), onError);

    private static GraphFriend Bounded(GraphFriend friend) => friend with { Name = TextBound.Cut(friend.Name, TextBound.Name) };

    private static GraphFriendRequest Bounded(GraphFriendRequest request) => request with { From = Bounded(request.From), To = Bounded(request.To) };

    private void Call<T>(HttpMethod method, string path, string? body, Action<T> onSuccess, Action<GraphFailure>? onError) where T : class
    {
        if (!TryBase(onError, out var root) || !TryToken(onError, out var headers)) return;
        var url = root + path;
        var request = method == HttpMethod.Post ? _engine.Http.Post(url, body ?? "{}", headers, maxBodyBytes: BodyLimits.IdentityAnswer)
            : method == HttpMethod.Delete ? _engine.Http.Delete(url, headers, maxBodyBytes: BodyLimits.IdentityAnswer)
            : _engine.Http.Get(url, headers, maxBodyBytes: BodyLimits.IdentityAnswer);
        request.OnComplete(r =>
        {
            var answer = Read<T>(r, out var failure);
            if (answer == null) { Fail(onError, failure!); return; }
            onSuccess(answer);
        });
    }
}
