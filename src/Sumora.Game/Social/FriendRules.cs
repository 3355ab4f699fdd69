/*
 * Turns the outcome of a friends call into the one line the panel's status label shows.
 * FriendsPanel.Send takes its texts for a blank field and for a request that went through from
 * here, and FriendsPanel.Failed puts each refused call through MessageFor. Nothing is kept between
 * calls.
 */
using Sumora.Contracts;
using Sumora.Platform.Online;

namespace Sumora.Game.Social;

/// <summary>What the Friends panel says when the identity provider refuses or cannot be reached, in the game's own words.</summary>
public static class FriendRules
{
    public const string Empty = "Type a friend code or a player's exact name.";

    public static string Sent(string name, bool friends) =>
        friends ? $"You and {name} are friends now." : $"Friend request sent to {name}.";

    /// <summary>
    /// The arms are tried from top to bottom, so the general causes win over the subcodes: a
    /// failure with HttpCode 429 and subcode NotFound says "Too many tries". A failure that fits no
    /// arm gets the last text, so the switch always has an answer.
    /// </summary>
    public static string MessageFor(GraphFailure failure) => failure switch
    {
        { Kind: ServiceFailureKind.NoConnection or ServiceFailureKind.NotConfigured } => "No connection. Check your internet and try again.",
        { Kind: ServiceFailureKind.NotLoggedIn } or { Code: 190 } => "Your login has ended. Log in again to see your friends.",
        { HttpCode: 429 } or { Code: 17 } => "Too many tries. Wait a minute, then try again.",
        { Subcode: GraphFriendErrors.NotFound } => "No player has that friend code or name.",
        { Subcode: GraphFriendErrors.AmbiguousName } => "Several players have that name. Ask for their friend code.",
        { Subcode: GraphFriendErrors.Self } => "That is you! Type a friend's code or name.",
        { Subcode: GraphFriendErrors.AlreadyFriends } => "You are friends already.",
        { Subcode: GraphFriendErrors.NotYet } => "You cannot ask this player again yet. Try again in a few days.",
        { Subcode: GraphFriendErrors.DailyLimit } => "You have sent all the friend requests you can today. Try again tomorrow.",
        { Subcode: GraphFriendErrors.TooManyFriends } => "One of you has as many friends as a player can have.",
        { Subcode: GraphFriendErrors.TooManyPending } => "Too many of your requests wait for an answer. Cancel some first.",
        { Subcode: GraphFriendErrors.NoSuchRequest } => "That is not there any more.",
        _ => "Something went wrong. Try again in a moment.",
    };
}
