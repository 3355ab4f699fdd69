namespace Sumora.Platform.Online;

/// <summary>A failed identity-provider call: its error object (message, type, code) when it sent one, or a local reason.</summary>
public sealed record GraphFailure
{
    public required ServiceFailureKind Kind { get; init; }
    public int HttpCode { get; init; }
    public string Message { get; init; } = "";
    public string Type { get; init; } = "";
    /// <summary>The provider's code; 190 is a bad or expired token.</summary>
    public int Code { get; init; }
    /// <summary>The provider's finer reason, where it gives one (a refused friend request says why).</summary>
    public int? Subcode { get; init; }

    public override string ToString() =>
        Kind == ServiceFailureKind.ServiceError ? $"{Type} {Code} (HTTP {HttpCode}): {Message}" : $"{Kind}: {Message}";
}
