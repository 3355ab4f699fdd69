using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Security;
using Sumora.Contracts;

namespace Sumora.Backend.Endpoints;

// The answers every endpoint of the identity provider shares: its error form, the refused token,
// the wait before another try, and the token a request carries.
internal static class GraphReplies
{
    // "Authorization: Bearer", or, as the real interface also allows, the access_token query parameter.
    public static string Token(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            ? header["Bearer ".Length..].Trim()
            : http.Request.Query["access_token"].ToString();
    }

    public static IResult InvalidToken() =>
        Error(400, "Invalid OAuth access token - Cannot parse access token", 190);

    public static IResult TooMany(HttpContext http, TimeSpan wait, string message, int code)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return Error(429, message, code);
    }

    public static IResult Error(int status, string message, int code, string type = "OAuthException", int? subcode = null) =>
        Results.Json(new GraphErrorAnswer
        {
            Error = new GraphError { Message = message, Type = type, Code = code, ErrorSubcode = subcode, TraceId = Secrets.NewId(8) },
        }, WireJson.Info<GraphErrorAnswer>(), statusCode: status);

    public static bool IsAccountId(string id) => id.Length is > 0 and <= 20 && id.All(char.IsAsciiDigit);

    /// <summary>
    /// The body of a call the interface takes as a form or as a JSON object, read by its content type.
    /// Not readable as either: logged under <paramref name="call"/> and false, for the caller to refuse in its own words.
    /// </summary>
    public static async Task<(bool Readable, T? Value)> FormOrJsonAsync<T>(HttpContext http, Func<IFormCollection, T> fromForm, ILogger log, string call)
        where T : class
    {
        try
        {
            return (true, http.Request.HasFormContentType
                ? fromForm(await http.Request.ReadFormAsync(http.RequestAborted))
                : await JsonSerializer.DeserializeAsync(http.Request.Body, WireJson.Info<T>(), http.RequestAborted));
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or InvalidDataException)
        {
            log.LogInformation("{Call}: unreadable request ({Problem})", call, e.GetType().Name);
            return (false, null);
        }
    }
}
