/*
 * Selects the parts of a player's combined info; every flag is false unless the request sets it.
 */
namespace Sumora.Contracts;

public sealed record GetPlayerCombinedInfoRequestParams
{
    public bool GetPlayerProfile { get; init; }
    public bool GetPlayerStatistics { get; init; }
    public bool GetUserAccountInfo { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}
