namespace Sumora.Backend.Storage;

// A waiting friend request as one of its players sees it: the other player and when it was sent.
internal sealed record FriendRequestRow(string OtherId, string OtherName, DateTimeOffset Created);
