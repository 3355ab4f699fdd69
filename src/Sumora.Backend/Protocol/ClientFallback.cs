/*
 * Covers two kinds of failure: Map answers operations that no other route matches, and
 * UseErrorAnswers wraps the middleware added after it, so it must come early in the pipeline to
 * catch their exceptions.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Sumora.Backend.Protocol;

// Any /Client/ call not served here, and any fault inside a call, still answer in the
// protocol's error form.
internal static class ClientFallback
{
    public static void Map(WebApplication app)
    {
        // A catch-all route ranks below more specific ones, whatever the mapping order. Names over
        // 64 characters are echoed as "?".
        app.Map("/Client/{**operation}", (string? operation) =>
            ClientProtocol.Failure(ClientError.UnknownMethod(operation is { Length: <= 64 } ? operation : "?")));
    }

    public static void UseErrorAnswers(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Sumora.Backend.Errors");
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
            {
                log.LogError(e, "Request {Method} {Path} failed", http.Request.Method, http.Request.Path);
                // Once headers are sent, the status can no longer change.
                if (http.Response.HasStarted)
                    return;
                http.Response.Clear();
                await ClientProtocol.Failure(ClientError.Internal()).ExecuteAsync(http);
            }
        });
    }
}
