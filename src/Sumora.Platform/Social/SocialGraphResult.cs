namespace Sumora.Platform.Social;

/// <summary>The answer of a graph request: its text fields, or an error text.</summary>
public sealed record SocialGraphResult
{
    /// <summary>Null when the request failed.</summary>
    public IReadOnlyDictionary<string, string>? ResultDictionary { get; init; }
    public string Error { get; init; } = "";
}
