using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Net;

/// <summary>
/// The engine's HTTP client. Every request goes through one shared <see cref="HttpClient"/>, runs on
/// the thread pool and is handed back to the main thread to complete (see <see cref="WebRequest"/>).
/// Logs name the scheme, host and path of an address only: query strings may carry tokens.
/// </summary>
public sealed class WebClient : IDisposable
{
    public static readonly TimeSpan StandardTimeout = TimeSpan.FromSeconds(30);

    private enum Body { Text, None, Picture, Bytes }

    /// <summary>The answer headers a bytes request reports: what caching and revalidation need.</summary>
    public static readonly IReadOnlyList<string> CachingHeaders = ["ETag", "Last-Modified", "Cache-Control", "Expires", "Age", "Date"];

    private readonly Action<Action> _post;
    private readonly HttpClient _http;
    private readonly ILogger _log;
    private readonly HashSet<WebRequest> _inFlight = new();
    private int _handedBack;
    private bool _disposed;

    public WebClient(Engine engine, HttpMessageHandler? handler = null)
        : this(engine.Post, handler, engine.Logging.CreateLogger("WebClient")) { }

    internal WebClient(Action<Action> post, HttpMessageHandler? handler, ILogger log)
    {
        _post = post;
        _log = log;
        var ownHandler = handler == null;
        handler ??= new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Renewed connections pick up DNS changes during a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time-outs are per request, so the shared client has none of its own.
        _http = new HttpClient(handler, disposeHandler: ownHandler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Time-out of GET and POST requests; zero or infinite for none.</summary>
    public TimeSpan DefaultTimeout { get; set; } = StandardTimeout;

    /// <summary>Requests sent and not yet completed on the main thread.</summary>
    public int InFlight { get { lock (_inFlight) return _inFlight.Count; } }

    /// <summary>Outcomes handed to the main thread so far, whether or not a frame has run them yet.</summary>
    internal int HandedBack => Volatile.Read(ref _handedBack);

    // Every request that reads a body reads at most maxBodyBytes of it (see BodyLimits); past that
    // it ends as a data processing error, logged once, without the rest being read.

    /// <summary>GET with the body as text.</summary>
    public WebRequest Get(string url, Component? owner = null, int maxBodyBytes = BodyLimits.Default) =>
        Send(HttpMethod.Get, url, DefaultTimeout, Body.Text, null, null, owner, maxBodyBytes);

    /// <summary>GET with extra headers (an Authorization header keeps a token out of the address).</summary>
    public WebRequest Get(string url, IDictionary<string, string>? headers, Component? owner = null, int maxBodyBytes = BodyLimits.Default) =>
        Send(HttpMethod.Get, url, DefaultTimeout, Body.Text, null, headers, owner, maxBodyBytes);

    /// <summary>HEAD with its own time-out (zero or infinite for none); a time-out is a connection error.</summary>
    public WebRequest Head(string url, TimeSpan timeout, Component? owner = null) =>
        Send(HttpMethod.Head, url, timeout, Body.None, null, null, owner, 0);

    /// <summary>GET of a picture, decoded into <see cref="WebRequest.Texture"/> off the main thread.</summary>
    public WebRequest GetTexture(string url, Component? owner = null, int maxBodyBytes = BodyLimits.Picture) =>
        Send(HttpMethod.Get, url, DefaultTimeout, Body.Picture, null, null, owner, maxBodyBytes);

    /// <summary>
    /// GET of the body as bytes (<see cref="WebRequest.Bytes"/>) with the answer's caching headers
    /// (<see cref="WebRequest.Headers"/>); <paramref name="headers"/> can make it conditional. A 304
    /// is a protocol error with code 304 and no body.
    /// </summary>
    public WebRequest GetBytes(string url, IDictionary<string, string>? headers, Component? owner = null, int maxBodyBytes = BodyLimits.Default) =>
        Send(HttpMethod.Get, url, DefaultTimeout, Body.Bytes, null, headers, owner, maxBodyBytes);

    /// <summary>POST of a JSON body with extra headers; the answer as text.</summary>
    public WebRequest Post(string url, string jsonBody, IDictionary<string, string>? headers = null, Component? owner = null,
        int maxBodyBytes = BodyLimits.Default) =>
        Send(HttpMethod.Post, url, DefaultTimeout, Body.Text, jsonBody ?? "", headers, owner, maxBodyBytes);

    /// <summary>DELETE with extra headers; the answer as text.</summary>
    public WebRequest Delete(string url, IDictionary<string, string>? headers = null, Component? owner = null, int maxBodyBytes = BodyLimits.Default) =>
        Send(HttpMethod.Delete, url, DefaultTimeout, Body.Text, null, headers, owner, maxBodyBytes);

    private WebRequest Send(HttpMethod method, string url, TimeSpan timeout, Body body, string? json,
        IDictionary<string, string>? headers, Component? owner, int maxBodyBytes)
    {
        var cts = new CancellationTokenSource();
        if (!TryParse(url, out var uri))
        {
            var bad = new WebRequest(method.Method, "(not an http or https address)", owner, cts, _log, Forget);
            _log.LogWarning("{Method} not sent: the address is not an absolute http or https address.", method.Method);
            HandBack(bad, WebOutcome.NoAnswer("The address is not an absolute http or https address."));
            return bad;
        }

        var request = new WebRequest(method.Method, SafeUrl(uri), owner, cts, _log, Forget);
        if (_disposed)
        {
            HandBack(request, WebOutcome.NoAnswer("The web client is shut down."));
            return request;
        }
        lock (_inFlight) _inFlight.Add(request);
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) cts.CancelAfter(timeout);
        var token = request.Token;
        var headerCopy = headers == null ? null : new List<KeyValuePair<string, string>>(headers);
        _ = Task.Run(async () =>
        {
            var outcome = await Exchange(method, uri, body, json, headerCopy, timeout, maxBodyBytes, token).ConfigureAwait(false);
            if (!request.IsCancelled) LogOutcome(request, outcome);
            HandBack(request, outcome);
        });
        return request;
    }

    private async Task<WebOutcome> Exchange(HttpMethod method, Uri uri, Body body, string? json,
        List<KeyValuePair<string, string>>? headers, TimeSpan timeout, int maxBodyBytes, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (json != null) message.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                    if (message.Content != null && message.Content.Headers.TryAddWithoutValidation(name, value)) continue;
                    return WebOutcome.NoAnswer($"The header '{name}' cannot be sent.");
                }
            }

            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            byte[] bytes = [];
            if (body != Body.None)
            {
                var declared = response.Content.Headers.ContentLength;
                var read = declared > maxBodyBytes ? null : await ReadBounded(response.Content, maxBodyBytes, token).ConfigureAwait(false);
                if (read == null)
                    return new WebOutcome(WebResult.DataProcessingError, code, "", null, declared > maxBodyBytes
                        ? $"The answer declares {declared} bytes, more than the {maxBodyBytes} this request reads; it was not read."
                        : $"The answer runs past the {maxBodyBytes} bytes this request reads; reading stopped there.");
                bytes = read;
            }
            if (body == Body.Bytes)
                return new WebOutcome(response.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError, code, "", null,
                    response.IsSuccessStatusCode ? "" : $"HTTP {code} {response.ReasonPhrase}".TrimEnd())
                { Bytes = bytes, Headers = Caching(response) };
            if (!response.IsSuccessStatusCode)
                return new WebOutcome(WebResult.ProtocolError, code, DecodeText(bytes, response.Content), null,
                    $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
            if (body != Body.Picture)
                return new WebOutcome(WebResult.Success, code, DecodeText(bytes, response.Content), null, "");

            if (PictureDecoder.ClaimedSizeTooLarge(bytes) is { } size)
                return new WebOutcome(WebResult.DataProcessingError, code, "", null,
                    $"The picture is {size.Width} x {size.Height} pixels, more than {BodyLimits.PictureSide} on a side; it was not decoded.");
            var texture = Texture.Decode(bytes);
            if (texture != null) return new WebOutcome(WebResult.Success, code, "", texture, "");
            var type = response.Content.Headers.ContentType?.MediaType ?? "no content type";
            return new WebOutcome(WebResult.DataProcessingError, code, DecodeText(bytes, response.Content), null,
                $"The answer is not a picture that can be decoded ({bytes.Length} bytes, {type}).");
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return WebOutcome.NoAnswer($"No answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            return WebOutcome.NoAnswer(e.InnerException is { } inner && !e.Message.Contains(inner.Message)
                ? $"{e.Message} {inner.Message}" : e.Message);
        }
        catch (Exception e)
        {
            return WebOutcome.NoAnswer($"The request failed: {e.Message}");
        }
    }

    private static Dictionary<string, string> Caching(HttpResponseMessage response)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in CachingHeaders)
        {
            if (response.Headers.TryGetValues(name, out var values) || response.Content.Headers.TryGetValues(name, out values))
                found[name] = string.Join(", ", values);
        }
        return found;
    }

    /// <summary>The body, read as a stream up to one byte past the limit; null when it runs past it.</summary>
    private static async Task<byte[]?> ReadBounded(HttpContent content, int limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var room = (int)Math.Min(chunk.Length, limit + 1L - kept.Length);
            var n = await stream.ReadAsync(chunk.AsMemory(0, room), token).ConfigureAwait(false);
            if (n == 0) return kept.ToArray();
            kept.Write(chunk, 0, n);
            if (kept.Length > limit) return null;
        }
    }

    private void LogOutcome(WebRequest request, WebOutcome outcome)
    {
        // A 304 answers a conditional request: the copy the caller holds is still good.
        if (outcome.Result == WebResult.Success || outcome.ResponseCode == 304)
            _log.LogDebug("{Method} {Url}: {Code}", request.Method, request.SafeUrl, outcome.ResponseCode);
        else
            _log.LogWarning("{Method} {Url} failed ({Result}, code {Code}): {Error}",
                request.Method, request.SafeUrl, outcome.Result, outcome.ResponseCode, outcome.Error);
    }

    private void HandBack(WebRequest request, WebOutcome outcome)
    {
        _post(() => request.Finish(outcome));
        Interlocked.Increment(ref _handedBack);
    }

    private void Forget(WebRequest request)
    {
        lock (_inFlight) _inFlight.Remove(request);
    }

    private static bool TryParse(string? url, out Uri uri)
    {
        if (url != null && Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    /// <summary>Scheme, host, port and path: no user info, query or fragment.</summary>
    public static string SafeUrl(Uri uri) =>
        uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    private static string DecodeText(byte[] bytes, HttpContent content)
    {
        if (bytes.Length == 0) return "";
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        var encoding = Encoding.UTF8;
        var charset = content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }

    /// <summary>Cancels every request in flight; none of them calls back.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        WebRequest[] pending;
        lock (_inFlight) pending = _inFlight.ToArray();
        foreach (var r in pending) r.Cancel();
        _http.Dispose();
    }
}
