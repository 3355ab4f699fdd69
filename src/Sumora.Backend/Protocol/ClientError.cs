/*
 * Describes a failed call by HTTP status, protocol error code, message and optional details per
 * field. Code that detects a failure picks a factory method, which fixes the status and code that
 * belong together; an operation can return the result directly, since ClientOutcome converts from
 * it. ToWire then produces the ClientFailure that clients read.
 */
using Sumora.Contracts;

namespace Sumora.Backend.Protocol;

internal sealed record ClientError(int HttpStatus, ClientErrorCode Code, string Message,
    Dictionary<string, string[]>? Details = null)
{
    /// <summary>
    /// InvalidParams("Email", "too long") yields Details with the key Email and a one-element array
    /// holding "too long".
    /// </summary>
    public static ClientError InvalidParams(string field, string problem) =>
        new(400, ClientErrorCode.InvalidParams, "Invalid input parameters", new() { [field] = [problem] });

    public static ClientError InvalidRequest(string message) => new(400, ClientErrorCode.InvalidRequest, message);

    public static ClientError NotAuthenticated() =>
        new(401, ClientErrorCode.NotAuthenticated, "This API method requires a valid session ticket in X-Authorization.");

    public static ClientError InvalidSessionTicket() =>
        new(401, ClientErrorCode.InvalidSessionTicket, "The session ticket has expired; log in again.");

    /// <summary>
    /// Answered with 400, not 404; among these factories 404 is kept for an unknown method.
    /// </summary>
    public static ClientError AccountNotFound() => new(400, ClientErrorCode.AccountNotFound, "User not found");

    public static ClientError InvalidFacebookToken() =>
        new(400, ClientErrorCode.InvalidFacebookToken, "The access token is not valid or has expired.");

    public static ClientError ConstraintNotAllowed(string field) =>
        new(400, ClientErrorCode.RequestViewConstraintParamsNotAllowed,
            "Requested ProfileConstraints are not allowed for this title.", new() { [field] = ["not allowed"] });

    public static ClientError UnknownMethod(string operation) =>
        new(404, ClientErrorCode.InvalidAPIEndpoint, "The API method is not known.", new() { ["Method"] = [operation] });

    public static ClientError InvalidContentType() =>
        new(400, ClientErrorCode.InvalidContentType, "Content-Type must be application/json.");

    /// <summary>
    /// Shares its error code with InvalidRequest, so the 413 status and the message tell them
    /// apart.
    /// </summary>
    public static ClientError BodyTooLarge(long limit) =>
        new(413, ClientErrorCode.InvalidRequest, $"The request body is larger than {limit} bytes.");

    public static ClientError Internal() => new(500, ClientErrorCode.InternalServerError, "An internal error occurred.");

    /// <summary>
    /// On the wire Code is the HTTP status, while this record's Code supplies both Error, as the
    /// enum name, and ErrorCode, as its number.
    /// </summary>
    public ClientFailure ToWire() => new()
    {
        Code = HttpStatus,
        Status = StatusText(HttpStatus),
        Error = Code.ToString(),
        ErrorCode = (int)Code,
        ErrorMessage = Message,
        ErrorDetails = Details,
    };

    /// <summary>
    /// 400 gives "BadRequest"; a status without a known phrase gives an empty string.
    /// </summary>
    public static string StatusText(int status) =>
        Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status).Replace(" ", "");
}
