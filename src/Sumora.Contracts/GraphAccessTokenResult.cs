/*
 * Answers a token request under snake_case names set by attributes, since the wire options apply
 * no naming policy. Created tells whether the login made the account.
 */
using System.Text.Json.Serialization;

namespace Sumora.Contracts;

public sealed record GraphAccessTokenResult
{
    [JsonPropertyName("access_token")] public string AccessToken { get; init; } = "";
    [JsonPropertyName("token_type")] public string TokenType { get; init; } = "bearer";
    [JsonPropertyName("expires_in")] public long ExpiresIn { get; init; }
    [JsonPropertyName("user_id")] public string UserId { get; init; } = "";
    [JsonPropertyName("created")] public bool Created { get; init; }
}
