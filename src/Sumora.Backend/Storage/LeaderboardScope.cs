namespace Sumora.Backend.Storage;

internal enum LeaderboardScope
{
    Global,
    // The player and the player's friends on the identity provider who have used the game.
    Friends,
    OnlySelf,
}
