using Sumora.Platform.Rendering;

namespace Sumora.Platform.Net;

/// <summary>What a worker found out about a request, handed to the main thread in one piece.</summary>
internal readonly record struct WebOutcome(WebResult Result, long ResponseCode, string Text, Texture? Texture, string Error)
{
    public static WebOutcome NoAnswer(string error) => new(WebResult.ConnectionError, 0, "", null, error);
}
