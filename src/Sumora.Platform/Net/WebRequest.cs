using Microsoft.Extensions.Logging;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Net;

/// <summary>
/// One request made through <see cref="WebClient"/>. It runs off the main thread; its outcome is
/// filled in, <see cref="IsDone"/> set and the callbacks run on the main thread, in the frame after
/// the answer arrived. A routine can wait for it with <c>yield return request;</c>.
/// A request with an owner that is destroyed before it completes, or one that is cancelled, never
/// calls back. A decoded <see cref="Texture"/> belongs to whoever takes it from a completed request.
/// </summary>
public sealed class WebRequest : IAsyncStep, IDisposable
{
    private readonly CancellationTokenSource _cts;
    private readonly Component? _owner;
    private readonly Action<WebRequest> _onRelease;
    private readonly ILogger _log;
    private Action<WebRequest>? _completed;
    private bool _cancelled;
    private bool _released;

    internal WebRequest(string method, string safeUrl, Component? owner, CancellationTokenSource cts, ILogger log, Action<WebRequest> onRelease)
    {
        Method = method;
        SafeUrl = safeUrl;
        _owner = owner;
        _cts = cts;
        _log = log;
        _onRelease = onRelease;
    }

    public string Method { get; }
    /// <summary>The address without query, fragment or user info: safe to log or show.</summary>
    public string SafeUrl { get; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>The HTTP status of the answer; 0 when there was none.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The body as text (also for an error status); empty for HEAD and for a decoded picture.</summary>
    public string Text { get; private set; } = "";
    public Texture? Texture { get; private set; }
    /// <summary>The body as bytes, for <see cref="WebClient.GetBytes"/>; empty otherwise.</summary>
    public byte[] Bytes { get; private set; } = [];
    /// <summary>The caching headers of the answer, for <see cref="WebClient.GetBytes"/>; empty otherwise.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; private set; } = NoHeaders;
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();
    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; private set; } = "";
    public bool IsCancelled => _cancelled;
    internal CancellationToken Token => _cts.Token;

    /// <summary>Runs on the main thread when the request completes; at once when it already has.</summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (value == null || _cancelled) return;
            if (IsDone) { Call(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    public WebRequest OnComplete(Action<WebRequest> callback)
    {
        Completed += callback;
        return this;
    }

    /// <summary>Stops a request in flight: it is done at once, as a connection error, and never calls back.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        _cancelled = true;
        _completed = null;
        IsDone = true;
        Result = WebResult.ConnectionError;
        Error = "The request was cancelled.";
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => Cancel();

    /// <summary>The outcome handed back from the worker; runs on the main thread.</summary>
    internal void Finish(WebOutcome outcome)
    {
        Release();
        if (_cancelled || (_owner != null && _owner.IsDestroyed))
        {
            // Nobody is left to take the picture, so it goes with the request.
            outcome.Texture?.Dispose();
            if (!IsDone)
            {
                _cancelled = true;
                IsDone = true;
                Result = WebResult.ConnectionError;
                Error = "The request's owner was destroyed.";
            }
            _completed = null;
            return;
        }
        Result = outcome.Result;
        ResponseCode = outcome.ResponseCode;
        Text = outcome.Text;
        Texture = outcome.Texture;
        Bytes = outcome.Bytes ?? [];
        Headers = outcome.Headers ?? NoHeaders;
        Error = outcome.Error;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks == null) return;
        foreach (var cb in callbacks.GetInvocationList()) Call((Action<WebRequest>)cb);
    }

    private void Release()
    {
        if (_released) return;
        _released = true;
        _cts.Dispose();
        _onRelease(this);
    }

    private void Call(Action<WebRequest> cb)
    {
        try { cb(this); }
        catch (Exception e) { _log.LogError(e, "A completion callback of {Method} {Url} failed: {Message}", Method, SafeUrl, e.Message); }
    }
}
