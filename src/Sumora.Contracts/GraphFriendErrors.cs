namespace Sumora.Contracts;

// The error_subcode of a refused friend request or action, so that the game can say in its own
// words what went wrong; the error's message is for logs.
public static class GraphFriendErrors
{
    public const int NotFound = 2601;          // no player has that code or name
    public const int AmbiguousName = 2602;     // several players have that name
    public const int Self = 2603;              // the player's own code or name
    public const int AlreadyFriends = 2604;
    public const int NotYet = 2605;            // this player declined or removed the sender a short while ago
    public const int DailyLimit = 2606;        // as many requests as a day allows were sent today
    public const int TooManyFriends = 2607;    // one of the two has as many friends as a player may
    public const int TooManyPending = 2608;    // as many sent requests wait for an answer as may
    public const int NoSuchRequest = 2609;     // nothing to accept, decline, cancel, remove or dismiss
}
