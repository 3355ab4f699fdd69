using Sumora.Platform.Rendering;

namespace Sumora.Platform.Net;

/// <summary>What a worker found out about a request, handed to the main thread in one piece.</summary>
internal readonly record struct WebOutcome(WebResult Result, long ResponseCode, string Text, Texture? Texture, string Error)
{
    /// <summary>The body as it came, for a request that asked for bytes.</summary>
    public byte[]? Bytes { get; init; }
    /// <summary>The answer's caching headers, for a request that asked for bytes.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    public static WebOutcome NoAnswer(string error) => new(WebResult.ConnectionError, 0, "", null, error);
}
