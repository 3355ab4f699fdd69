namespace Sumora.Backend.Storage;

internal enum LeaderboardScope
{
    Global,
    // On the local identity provider every account is a friend of every other, so the
    // friends of a player are all players bound to an identity account.
    Friends,
    OnlySelf,
}
