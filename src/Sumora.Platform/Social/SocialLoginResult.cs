namespace Sumora.Platform.Social;

/// <summary>How a login ended: a token, the player's cancel, or an error text.</summary>
public sealed record SocialLoginResult
{
    public SocialAccessToken? AccessToken { get; init; }
    public bool Cancelled { get; init; }
    /// <summary>Empty unless the login failed.</summary>
    public string Error { get; init; } = "";
}
