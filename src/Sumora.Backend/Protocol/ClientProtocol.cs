using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Sumora.Backend.Storage;
using Sumora.Contracts;

namespace Sumora.Backend.Protocol;

// The envelope of every /Client/{Operation} call: a JSON body of bounded size, the session
// ticket in X-Authorization on authenticated calls, and {code,status,data} or the error form
// back. Operations see only a parsed request and the player the ticket belongs to.
internal sealed class ClientProtocol(SessionStore sessions, BackendOptions options, ILogger<ClientProtocol> log)
{
    public void MapAnonymous<TRequest, TAnswer>(IEndpointRouteBuilder routes, string name,
        Func<TRequest, CancellationToken, Task<ClientOutcome<TAnswer>>> operation) where TRequest : class =>
        routes.MapPost("/Client/" + name, (Delegate)((HttpContext http) =>
            Run<TRequest, TAnswer>(http, authenticated: false, (_, request, ct) => operation(request, ct))));

    // The operation gets the id of the player whose ticket came with the call.
    public void MapAuthenticated<TRequest, TAnswer>(IEndpointRouteBuilder routes, string name,
        Func<string, TRequest, CancellationToken, Task<ClientOutcome<TAnswer>>> operation) where TRequest : class =>
        routes.MapPost("/Client/" + name, (Delegate)((HttpContext http) => Run(http, authenticated: true, operation)));

    public static IResult Answer<T>(ClientOutcome<T> outcome) => outcome.Error is { } error
        ? Failure(error)
        : Results.Json(new ClientSuccess<T> { Data = outcome.Data }, WireJson.Info<ClientSuccess<T>>());

    public static IResult Failure(ClientError error) => Results.Json(error.ToWire(), WireJson.Info<ClientFailure>(), statusCode: error.HttpStatus);

    private async Task<IResult> Run<TRequest, TAnswer>(HttpContext http, bool authenticated,
        Func<string, TRequest, CancellationToken, Task<ClientOutcome<TAnswer>>> operation) where TRequest : class
    {
        var operationName = http.Request.Path.Value ?? "";
        if (!IsJson(http.Request.ContentType))
        {
            log.LogInformation("{Operation}: refused, content type is not JSON", operationName);
            return Failure(ClientError.InvalidContentType());
        }
        if (http.Request.ContentLength > options.MaxRequestBodyBytes)
            return TooLarge(http, operationName);

        var playerId = "";
        if (authenticated)
        {
            var ticket = http.Request.Headers["X-Authorization"].ToString();
            var check = await sessions.ValidateAsync(ticket, http.RequestAborted);
            if (check.Error is { } authError)
            {
                log.LogInformation("{Operation}: refused, {Error}", operationName, authError.Code);
                return Failure(authError);
            }
            playerId = check.Data!;
        }

        var body = await ReadBodyAsync(http);
        if (body is null)
            return TooLarge(http, operationName);

        TRequest? request;
        try
        {
            CheckText(body);
            request = body.Length == 0 ? null : JsonSerializer.Deserialize(body, WireJson.Info<TRequest>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            log.LogInformation("{Operation}: malformed JSON body ({Problem})", operationName, e.Message);
            return Failure(ClientError.InvalidRequest("The request body is not valid JSON for this operation."));
        }
        if (request is null)
            return Failure(ClientError.InvalidRequest("The request body must be a JSON object."));

        return Answer(await operation(playerId, request, http.RequestAborted));
    }

    // The rest of the body stays unread, so the connection cannot carry another request.
    private IResult TooLarge(HttpContext http, string operationName)
    {
        http.Response.Headers.Connection = "close";
        log.LogInformation("{Operation}: refused, body larger than {Limit} bytes", operationName, options.MaxRequestBodyBytes);
        return Failure(ClientError.BodyTooLarge(options.MaxRequestBodyBytes));
    }

    // Reads at most the body limit; null when the body is longer.
    private async Task<byte[]?> ReadBodyAsync(HttpContext http)
    {
        var limit = options.MaxRequestBodyBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                if (buffer.Length + read > limit)
                    return null;
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return buffer.ToArray();
    }

    // Every name and text in the body must be readable text: an unpaired surrogate (escaped or
    // not) or bytes that are not UTF-8 are refused here, wherever they sit, instead of failing
    // later where that part is read.
    private static void CheckText(byte[] body)
    {
        var reader = new Utf8JsonReader(body);
        while (reader.Read())
            if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.String)
                reader.GetString();
    }

    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var media) &&
        string.Equals(media.MediaType, "application/json", StringComparison.OrdinalIgnoreCase);
}
