namespace Sumora.Platform.Social;

/// <summary>An access token of the identity provider, with what the player allowed. Never logged or shown.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, DateTimeOffset ExpirationTime,
    IReadOnlyList<string> Permissions, IReadOnlyList<string> DeclinedPermissions)
{
    public override string ToString() => $"access token of {UserId}, {Sumora.Platform.App.Redact.Token(TokenString)}, until {ExpirationTime:u}";
}
