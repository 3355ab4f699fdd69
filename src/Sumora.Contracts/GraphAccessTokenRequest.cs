using System.Text.Json.Serialization;

namespace Sumora.Contracts;

// Log in to (or, on first use, create) an account of the local identity provider.
public sealed record GraphAccessTokenRequest
{
    [JsonPropertyName("name")] public string? Name { get; init; }
    [JsonPropertyName("email")] public string? Email { get; init; }
    [JsonPropertyName("password")] public string? Password { get; init; }
}
