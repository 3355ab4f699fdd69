using System.Text;
using Sumora.Platform.App;

namespace Sumora.Platform.Online;

/// <summary>
/// A failed player-backend call: the backend's own error report (error, errorCode, errorMessage,
/// errorDetails) when it sent one, or a local reason. <see cref="ErrorCode"/> is the backend's
/// numeric code, 0 when there was no report.
/// </summary>
public sealed record PlayFabError
{
    public required string Operation { get; init; }
    public required ServiceFailureKind Kind { get; init; }
    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int HttpCode { get; init; }
    public string HttpStatus { get; init; } = "";
    public string Error { get; init; } = "";
    public int ErrorCode { get; init; }
    public string ErrorMessage { get; init; } = "";
    public IReadOnlyDictionary<string, string[]>? ErrorDetails { get; init; }

    /// <summary>Nothing was sent: the call failed before it left the game.</summary>
    public bool IsLocal => Kind is ServiceFailureKind.NotConfigured or ServiceFailureKind.NotLoggedIn;

    /// <summary>One line for the log; e-mail addresses the backend may have echoed are masked.</summary>
    public string GenerateErrorReport()
    {
        var b = new StringBuilder();
        b.Append(Operation).Append(": ");
        if (Kind == ServiceFailureKind.ServiceError) b.Append(Error).Append(" (").Append(ErrorCode).Append(')');
        else b.Append(Kind);
        if (HttpCode != 0) b.Append(", HTTP ").Append(HttpCode);
        if (ErrorMessage.Length > 0) b.Append(": ").Append(ErrorMessage);
        if (ErrorDetails != null)
            foreach (var (field, problems) in ErrorDetails)
                b.Append(" [").Append(field).Append(": ").Append(string.Join("; ", problems)).Append(']');
        return Redact.Emails(b.ToString());
    }
}
