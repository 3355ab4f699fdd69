using Microsoft.Extensions.Logging;
using Sumora.Platform.Rendering;

namespace Sumora.Platform.Net;

/// <summary>
/// A picture asked of the <see cref="PictureCache"/>. It completes on the main thread: with a
/// texture that the cache owns and shares (whoever shows it must not dispose it), or with the reason
/// there is none. A routine can wait for it with <c>yield return request;</c>.
/// </summary>
public sealed class PictureRequest : IAsyncStep
{
    private Action<PictureRequest>? _completed;

    internal PictureRequest(string safeUrl) => SafeUrl = safeUrl;

    /// <summary>The address without query, fragment or user info: safe to log.</summary>
    public string SafeUrl { get; }
    public bool IsDone { get; private set; }
    public Texture? Texture { get; private set; }
    /// <summary>Why there is no picture; empty when there is one.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Runs on the main thread when the picture is there or has failed; at once when it already is.</summary>
    public PictureRequest OnComplete(Action<PictureRequest> callback)
    {
        if (IsDone) callback(this);
        else _completed += callback;
        return this;
    }

    internal void Finish(Texture? texture, string error, ILogger log)
    {
        if (IsDone) return;
        Texture = texture;
        Error = texture == null ? (error.Length > 0 ? error : "No picture.") : "";
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks == null) return;
        foreach (var cb in callbacks.GetInvocationList())
        {
            try { ((Action<PictureRequest>)cb)(this); }
            catch (Exception e) { log.LogError(e, "A picture callback for {Url} failed: {Message}", SafeUrl, e.Message); }
        }
    }
}
