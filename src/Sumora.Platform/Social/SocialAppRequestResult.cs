namespace Sumora.Platform.Social;

/// <summary>How the app-request dialog ended: the request sent and to whom, or a cancel.</summary>
public sealed record SocialAppRequestResult
{
    public string RequestId { get; init; } = "";
    public IReadOnlyList<string> To { get; init; } = [];
    public bool Cancelled { get; init; }
    public string Error { get; init; } = "";
}
