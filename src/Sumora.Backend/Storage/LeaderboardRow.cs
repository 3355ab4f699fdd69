/*
 * Carries one board line; in LeaderboardStore.AroundAsync, position 0 is the top.
 */
namespace Sumora.Backend.Storage;

internal sealed record LeaderboardRow(string PlayerId, string? DisplayName, string? AvatarUrl, int Value, int Position);
